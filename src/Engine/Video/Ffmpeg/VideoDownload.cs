using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Engine.Core;
using Engine.Net;

namespace Engine.Video.Ffmpeg;

/// <summary>
/// A video by URL is downloaded like any content before it is decoded: certificates validated, http only to
/// loopback (each redirect too), bounded in size and time, into a cache file the decoders then read. ffmpeg
/// itself never opens a network address.
/// </summary>
internal static class VideoDownload
{
    /// <summary>Largest video downloaded.</summary>
    public const long MaxBytes = 512L << 20;

    /// <summary>Cached downloads kept; older ones are deleted when a new one arrives.</summary>
    public const int KeptFiles = 8;

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = TimeSpan.FromSeconds(10) })
        { Timeout = Timeout.InfiniteTimeSpan };

    // A URL downloaded once per run: seeks and loops of its players reuse the file.
    private static readonly ConcurrentDictionary<string, string> Fetched = new();

    /// <summary>The local file of the URL, downloading it first; throws <see cref="VideoException"/> with the reason.</summary>
    public static string Fetch(string url, CancellationToken stop)
    {
        if (Fetched.TryGetValue(url, out var known) && File.Exists(known)) return known;
        string folder = UserData.Folder("video-cache");
        string file = Path.Combine(folder, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..24].ToLowerInvariant() + ".video");
        string part = file + "." + Guid.NewGuid().ToString("N") + ".part";
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
        cts.CancelAfter(Limit);
        try
        {
            var target = new Uri(url);
            for (int hop = 0; ; hop++)
            {
                if (!HttpGet.IsAllowed(target.AbsoluteUri, out string why)) throw new VideoException($"video URL '{target}' refused: {why}");
                using var req = new HttpRequestMessage(HttpMethod.Get, target);
                using var resp = Client.Send(req, HttpCompletionOption.ResponseHeadersRead, cts.Token);
                int status = (int)resp.StatusCode;
                if (status is >= 300 and < 400 && resp.Headers.Location != null)
                {
                    if (hop >= HttpGet.MaxRedirects) throw new VideoException($"video URL '{url}': more than {HttpGet.MaxRedirects} redirects");
                    target = new Uri(target, resp.Headers.Location);
                    continue;
                }
                if (!resp.IsSuccessStatusCode) throw new VideoException($"video URL '{url}': HTTP {status} {resp.ReasonPhrase}");
                if (resp.Content.Headers.ContentLength > MaxBytes) throw new VideoException($"video URL '{url}' is {resp.Content.Headers.ContentLength} bytes; at most {MaxBytes} are downloaded");
                using (var body = resp.Content.ReadAsStream(cts.Token))
                using (var output = File.Create(part))
                {
                    var buffer = new byte[81920];
                    long total = 0;
                    int n;
                    while ((n = body.Read(buffer)) > 0)
                    {
                        cts.Token.ThrowIfCancellationRequested();
                        total += n;
                        if (total > MaxBytes) throw new VideoException($"video URL '{url}' is larger than {MaxBytes} bytes");
                        output.Write(buffer, 0, n);
                    }
                }
                File.Move(part, file, overwrite: true);
                Fetched[url] = file;
                Prune(folder, file);
                return file;
            }
        }
        catch (OperationCanceledException) { throw new VideoException(stop.IsCancellationRequested ? "stopped" : $"video URL '{url}' did not download within {Limit.TotalSeconds:F0} s"); }
        catch (HttpRequestException e) { throw new VideoException($"video URL '{url}' cannot be downloaded: {e.Message}"); }
        catch (IOException e) { throw new VideoException($"video URL '{url}' cannot be stored: {e.Message}"); }
        finally { TryDelete(part); }
    }

    private static void Prune(string folder, string keep)
    {
        var old = new DirectoryInfo(folder).GetFiles("*.video").Where(f => f.FullName != keep).OrderByDescending(f => f.LastWriteTimeUtc).Skip(KeptFiles - 1);
        foreach (var f in old) TryDelete(f.FullName);
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException e) { EngineLog.Warning($"VIDEO: cannot delete '{path}': {e.Message}"); }
        catch (UnauthorizedAccessException e) { EngineLog.Warning($"VIDEO: cannot delete '{path}': {e.Message}"); }
    }
}

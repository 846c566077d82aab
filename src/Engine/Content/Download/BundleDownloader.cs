using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Engine.Net;

namespace Engine.Content;

/// <summary>
/// Fetches one bundle into its partial file (resuming with a range request when part of it is there),
/// hashes it on the way, and moves it into the cache only when size and SHA-256 match the catalog.
/// </summary>
public sealed class BundleDownloader
{
    private const int BufferSize = 1 << 20;
    private readonly HttpClient _client;

    /// <summary>A read that brings no byte for this long fails the bundle.</summary>
    public TimeSpan IdleTimeout = TimeSpan.FromSeconds(30);

    public BundleDownloader(HttpClient client) { _client = client; }

    /// <summary>An HTTP client for bundle downloads: no automatic decompression, bounded connections per server.</summary>
    public static HttpClient CreateClient(int maxConnectionsPerServer) => new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        MaxConnectionsPerServer = Math.Max(1, maxConnectionsPerServer),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
    }) { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Downloads and verifies one bundle; reports each chunk's byte count; throws on failure.</summary>
    public async Task DownloadAsync(BundleRequestOptions bundle, string url, BundleCache cache, Action<long> onBytes, CancellationToken ct)
    {
        if (!HttpGet.IsAllowed(url, out string why)) throw new ContentException($"bundle '{bundle.BundleName}' URL '{url}' refused: {why}");
        string partial = cache.PartialPathOf(bundle.BundleName, bundle.Hash);
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        long have = File.Exists(partial) ? new FileInfo(partial).Length : 0;
        if (have > bundle.BundleSize) { File.Delete(partial); have = 0; }
        if (have == bundle.BundleSize && have > 0)
        {
            // A previous run was cut between the last byte and the move.
            if (await HashFileAsync(partial, ct) == bundle.Hash) { cache.Commit(partial, bundle.BundleName, bundle.Hash); return; }
            File.Delete(partial);
            have = 0;
        }

        using var req = new HttpRequestMessage(HttpMethod.Get, url);
        if (have > 0) req.Headers.Range = new RangeHeaderValue(have, null);
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(ct);
        idle.CancelAfter(IdleTimeout);
        using var resp = await _client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, idle.Token);
        long start;
        if (resp.StatusCode == HttpStatusCode.PartialContent && have > 0 && resp.Content.Headers.ContentRange?.From == have) start = have;
        else if (resp.StatusCode == HttpStatusCode.OK) start = 0;
        else if (resp.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            File.Delete(partial);
            throw new ContentException($"bundle '{bundle.BundleName}': server refused to resume at byte {have}; it restarts on the next attempt");
        }
        else throw new ContentException($"bundle '{bundle.BundleName}': HTTP {(int)resp.StatusCode} {resp.ReasonPhrase} from {url}");

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long written = start;
        var buffer = new byte[BufferSize];
        await using (var file = new FileStream(partial, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.Asynchronous))
        {
            if (start > 0) await HashPrefixAsync(file, start, hash, buffer, ct);
            file.SetLength(start);
            file.Position = start;
            await using var body = await resp.Content.ReadAsStreamAsync(idle.Token);
            while (true)
            {
                idle.CancelAfter(IdleTimeout);
                int n;
                try { n = await body.ReadAsync(buffer, idle.Token); }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested) { throw new ContentException($"bundle '{bundle.BundleName}': no data for {IdleTimeout.TotalSeconds:0} s"); }
                if (n == 0) break;
                if (written + n > bundle.BundleSize)
                {
                    file.SetLength(0);
                    throw new ContentException($"bundle '{bundle.BundleName}': server sent more than the catalog's {bundle.BundleSize} bytes");
                }
                hash.AppendData(buffer, 0, n);
                await file.WriteAsync(buffer.AsMemory(0, n), ct);
                written += n;
                onBytes(n);
            }
            // No fsync: a kill leaves the page cache intact, and a file torn by power loss fails its hash when opened and is fetched again.
            await file.FlushAsync(ct);
        }
        if (written < bundle.BundleSize)
            throw new ContentException($"bundle '{bundle.BundleName}': connection ended at byte {written} of {bundle.BundleSize}; it resumes on the next attempt");
        string got = Convert.ToHexStringLower(hash.GetHashAndReset());
        if (got != bundle.Hash)
        {
            File.Delete(partial);
            throw new ContentException($"bundle '{bundle.BundleName}': SHA-256 {got} does not match the catalog's {bundle.Hash}; discarded");
        }
        cache.Commit(partial, bundle.BundleName, bundle.Hash);
    }

    private static async Task HashPrefixAsync(FileStream file, long length, IncrementalHash hash, byte[] buffer, CancellationToken ct)
    {
        file.Position = 0;
        long left = length;
        while (left > 0)
        {
            int n = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), ct);
            if (n == 0) throw new ContentException("partial download shrank while resuming");
            hash.AppendData(buffer, 0, n);
            left -= n;
        }
    }

    /// <summary>Lower-case hex SHA-256 of a file.</summary>
    public static async Task<string> HashFileAsync(string path, CancellationToken ct)
    {
        await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, FileOptions.Asynchronous | FileOptions.SequentialScan);
        return Convert.ToHexStringLower(await SHA256.HashDataAsync(fs, ct));
    }
}

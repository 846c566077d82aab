using System.Net;
using System.Text;
using Engine.Core;

namespace Engine.Net;

/// <summary>Result of a blocking GET: the body, or the error that stopped it.</summary>
public readonly record struct HttpResult(bool Ok, int Status, string Body, string Error);

/// <summary>Blocking HTTP GET with a time-out; HTTPS certificates are validated, plain http only for loopback.</summary>
public static class HttpGet
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        // Redirects are followed here, so each hop passes the same https / loopback-http rule.
        AllowAutoRedirect = false,
    }) { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>True when the URL may be fetched: https anywhere, http only to a loopback host.</summary>
    public static bool IsAllowed(string url, out string why)
    {
        why = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { why = "not an absolute URL"; return false; }
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme == Uri.UriSchemeHttp && (uri.IsLoopback || IsLoopbackAddress(uri.Host))) return true;
        why = $"scheme '{uri.Scheme}' is not allowed (https, or http to loopback only)";
        return false;
    }

    private static bool IsLoopbackAddress(string host) => IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);

    /// <summary>Most redirects one GET follows.</summary>
    public const int MaxRedirects = 5;

    /// <summary>GETs the URL and reads the whole body as UTF-8 text; blocks until answered or timed out.</summary>
    public static HttpResult Get(string url, int timeoutMs, string contentType = null)
    {
        if (!IsAllowed(url, out string why)) return new HttpResult(false, 0, null, why);
        // A blocking call on the main thread must end: no "wait forever".
        if (timeoutMs <= 0) return new HttpResult(false, 0, null, $"time-out must be positive, got {timeoutMs} ms");
        using var cts = new CancellationTokenSource(timeoutMs);
        try
        {
            var target = new Uri(url);
            for (int hop = 0; ; hop++)
            {
                using var req = new HttpRequestMessage(HttpMethod.Get, target);
                if (contentType != null)
                {
                    // Sent as written: the parsed form would reformat it ("text/html; charset=UTF-8").
                    req.Content = new ByteArrayContent(Array.Empty<byte>());
                    if (!req.Content.Headers.TryAddWithoutValidation("Content-Type", contentType))
                        return new HttpResult(false, 0, null, $"content type '{contentType}' is not a valid header value");
                }
                using var resp = Client.Send(req, HttpCompletionOption.ResponseContentRead, cts.Token);
                int status = (int)resp.StatusCode;
                if (status is >= 300 and < 400 && resp.Headers.Location != null)
                {
                    var next = new Uri(target, resp.Headers.Location);
                    if (hop >= MaxRedirects) return new HttpResult(false, status, null, $"more than {MaxRedirects} redirects");
                    if (!IsAllowed(next.AbsoluteUri, out why)) return new HttpResult(false, status, null, $"redirect to '{next}' refused: {why}");
                    target = next;
                    continue;
                }
                using var stream = resp.Content.ReadAsStream(cts.Token);
                using var reader = new StreamReader(stream, new UTF8Encoding(false));
                string body = reader.ReadToEnd();
                if (!resp.IsSuccessStatusCode) return new HttpResult(false, status, body, $"HTTP {status} {resp.ReasonPhrase}");
                return new HttpResult(true, status, body, null);
            }
        }
        catch (OperationCanceledException) { return new HttpResult(false, 0, null, $"timed out after {timeoutMs} ms"); }
        catch (HttpRequestException e) { return new HttpResult(false, (int?)e.StatusCode ?? 0, null, Describe(e)); }
        catch (IOException e) { return new HttpResult(false, 0, null, e.Message); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or UriFormatException or FormatException) { return new HttpResult(false, 0, null, e.Message); }
    }

    // For certificate failures the outer message ("The SSL connection could not be established") hides the cause.
    private static string Describe(HttpRequestException e) =>
        e.InnerException is System.Security.Authentication.AuthenticationException a ? $"{e.Message} ({a.Message})" : e.Message;
}

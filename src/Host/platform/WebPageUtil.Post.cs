using System.Net.Http.Headers;
using System.Text;

namespace Host;

public sealed partial class WebPageUtil
{
    /// <summary>Time-out of a form POST, in milliseconds.</summary>
    public const int POST_TIMEOUT_MS = 10000;

    /// <summary>Largest answer read; a longer one is a failure.</summary>
    public const int MaxAnswerBytes = 1024 * 1024;

    private static readonly HttpClient PostClient = new() { Timeout = TimeSpan.FromMilliseconds(POST_TIMEOUT_MS) };

    /// <summary>Blocking form POST of name=value pairs (inserted unchanged, sent as ASCII); the answer's text, or absent with a logged error.</summary>
    public string PostRequest(string url, string[] paramName, string[] paramValue)
    {
        try
        {
            if (paramName == null || paramName.Length == 0) throw new ArgumentException("no parameter names");
            if (paramValue == null || paramValue.Length < paramName.Length)
                throw new ArgumentException($"{paramName.Length} names but {paramValue?.Length ?? 0} values");
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)))
                throw new ArgumentException($"'{url}' is neither https nor http to a loopback address");
            var body = new StringBuilder(paramName[0]).Append('=').Append(paramValue[0]);
            for (int i = 1; i < paramName.Length; i++) body.Append('&').Append(paramName[i]).Append('=').Append(paramValue[i]);
            byte[] bytes = Encoding.ASCII.GetBytes(body.ToString());
            using var content = new ByteArrayContent(bytes);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            content.Headers.ContentLength = bytes.Length;
            using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
            using var response = PostClient.Send(request, HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            return ReadAnswer(response);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or ArgumentException or InvalidOperationException)
        {
            Log.Error(e is TaskCanceledException ? $"the request timed out after {POST_TIMEOUT_MS} ms" : e.Message);
            return null;
        }
    }

    private static string ReadAnswer(HttpResponseMessage response)
    {
        if (response.Content.Headers.ContentLength > MaxAnswerBytes) throw new IOException($"the answer is longer than {MaxAnswerBytes} bytes");
        using var stream = response.Content.ReadAsStream();
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = stream.Read(chunk)) > 0)
        {
            if (buffer.Length + n > MaxAnswerBytes) throw new IOException($"the answer is longer than {MaxAnswerBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}

using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Host.Channel;

/// <summary>The account service's client: JSON POSTs off the main thread; https, or http to a loopback address only.</summary>
public static class AccountClient
{
    /// <summary>Longest wait for one answer.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>Largest answer read; a longer one is a failure.</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    private static readonly HttpClient Http = new() { Timeout = Timeout };

    /// <summary>The outcome of one request: the answer's JSON, or an error record.</summary>
    public readonly record struct Answer(JsonObject Body, ChannelError Error);

    /// <summary>The service's base URL: the setting when given, else "account/" under the configuration server the game started from.</summary>
    public static string BaseUrl()
    {
        string set = ChannelSettings.AccountServiceUrl;
        if (!string.IsNullOrEmpty(set)) return set.EndsWith('/') ? set : set + "/";
        string config = Main.mChannelsConfigDomain;
        return string.IsNullOrEmpty(config) ? "" : config.TrimEnd('/') + "/account/";
    }

    /// <summary>Posts body to route; never throws: every failure becomes an error record.</summary>
    public static async Task<Answer> Post(string route, JsonObject body)
    {
        string baseUrl = BaseUrl();
        if (!Uri.TryCreate(baseUrl + route, UriKind.Absolute, out var uri) || !Allowed(uri))
            return Fail("unreachable", $"the account service address '{baseUrl}' is not https or a loopback http address");
        try
        {
            using var content = new StringContent(body.ToJsonString(), Encoding.UTF8);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var response = await Http.PostAsync(uri, content).ConfigureAwait(false);
            var json = await ReadLimited(response).ConfigureAwait(false);
            if (response.IsSuccessStatusCode && json != null) return new Answer(json, null);
            string code = json?["error"]?.GetValue<string>() ?? "http_" + (int)response.StatusCode;
            string message = json?["message"]?.GetValue<string>() ?? "the account service answered " + (int)response.StatusCode;
            return Fail(code, message);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or JsonException or InvalidOperationException or FormatException)
        {
            return Fail("unreachable", "the account service cannot be reached (" + e.GetType().Name + ")");
        }
    }

    private static Answer Fail(string code, string message) => new(null, new ChannelError(code, message));

    private static bool Allowed(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);

    private static async Task<JsonObject> ReadLimited(HttpResponseMessage response)
    {
        if (response.Content.Headers.ContentLength > MaxAnswerBytes) return null;
        await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        var buffer = new byte[MaxAnswerBytes + 1];
        int n = 0, got;
        while (n < buffer.Length && (got = await stream.ReadAsync(buffer.AsMemory(n)).ConfigureAwait(false)) > 0) n += got;
        if (n == 0 || n > MaxAnswerBytes) return null;
        return JsonNode.Parse(buffer.AsSpan(0, n)) as JsonObject;
    }

    /// <summary>The user record of a login or registration answer, or null when a field is missing.</summary>
    public static ChannelUser UserOf(JsonObject body)
    {
        string id = Text(body, "userId"), name = Text(body, "userName"), token = Text(body, "token");
        if (id == null || name == null || token == null) return null;
        ReportScrubber.Remember(token); // a crash report must never carry it
        return new ChannelUser { userId = id, userName = name, token = token };
    }

    private static string Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out string s) ? s : null;
}

/// <summary>Deployment values of the channel SDK.</summary>
public static class ChannelSettings
{
    /// <summary>The account service's base URL; empty: under the channel-configuration server.</summary>
    public static string AccountServiceUrl = "";

    static ChannelSettings() => HostState.Join(typeof(ChannelSettings));
}

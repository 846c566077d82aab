using Engine.Net;

namespace Host;

/// <summary>The blocking HTTP GET used for the channel configuration and offered to the scripts.</summary>
public static class WebRequest
{
    /// <summary>Time-out of one request.</summary>
    public const int DefaultTimeoutMs = 10000;

    /// <summary>Current time-out; tests shorten it.</summary>
    internal static int TimeoutMs = DefaultTimeoutMs;

    static WebRequest() => HostState.Join(typeof(WebRequest));

    /// <summary>One GET; the body as UTF-8 text, or null after logging the failure.</summary>
    public static string Get(string url)
    {
        var r = HttpGet.Get(url, TimeoutMs, "text/html;charset=UTF-8");
        if (r.Ok) return r.Body;
        Log.Error(url + ". Fail Request.");
        Log.Error(r.Error);
        return null;
    }
}

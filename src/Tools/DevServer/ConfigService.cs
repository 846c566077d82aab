using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>How the configuration server answers; switched by tests and by the control route.</summary>
public enum ConfigFault { None, Slow, Fail, NonJson, Array }

/// <summary>Serves the channel-configuration document, with switchable faults for tests.</summary>
public sealed class ConfigService : IDevHttpService
{
    /// <summary>Path the host requests (it doubles the slash after the base URL).</summary>
    public const string ConfigPath = "download/ORLBBuild/Config/ChannelsConfig.json";

    /// <summary>Replaced by this server's own base URL (ending in "/") in the served document.</summary>
    public const string BaseUrlPlaceholder = "${DevServerBaseUrl}";

    /// <summary>Replaced by the sample game server's bound port in the served document.</summary>
    public const string GamePortPlaceholder = "${DevServerGamePort}";

    /// <summary>The sample game server's bound port, set once it listens.</summary>
    public volatile int GamePort;

    private readonly string _file;
    private int _requests;

    /// <summary>The current fault mode.</summary>
    public volatile ConfigFault Fault = ConfigFault.None;

    /// <summary>Delay of the slow mode, in milliseconds.</summary>
    public int SlowMilliseconds = 15000;

    /// <summary>Overrides the file's text when set (tests serve their own documents).</summary>
    public volatile string Document;

    /// <summary>How many configuration requests arrived.</summary>
    public int Requests => Volatile.Read(ref _requests);

    public ConfigService(string file) { _file = file; }

    public void Map(WebApplication app)
    {
        // The host's URL builder produces "//download/..."; routes cannot hold "//", so collapse it before routing.
        app.Use((ctx, next) =>
        {
            string p = ctx.Request.Path.Value;
            if (p != null && p.StartsWith("//", StringComparison.Ordinal)) ctx.Request.Path = p[1..];
            return next(ctx);
        });
        app.UseRouting();
        app.MapGet("/" + ConfigPath, (Delegate)Serve);
        app.MapPost("/_control/config", (HttpContext ctx) =>
        {
            Fault = Enum.TryParse<ConfigFault>(ctx.Request.Query["fault"], true, out var f) ? f : ConfigFault.None;
            return Results.Text("fault=" + Fault);
        });
    }

    private async Task<IResult> Serve(HttpContext ctx)
    {
        Interlocked.Increment(ref _requests);
        switch (Fault)
        {
            case ConfigFault.Fail: return Results.StatusCode(500);
            case ConfigFault.NonJson: return Results.Text("<html>maintenance</html>", "text/html");
            case ConfigFault.Array: return Results.Text("[1,2,3]", "application/json");
            case ConfigFault.Slow: await Task.Delay(SlowMilliseconds, ctx.RequestAborted).ContinueWith(_ => { }); break;
        }
        string text = Document ?? await File.ReadAllTextAsync(_file);
        // The sample document names its own servers with placeholders, so any ports work.
        string self = $"{ctx.Request.Scheme}://{ctx.Request.Host}/";
        text = text.Replace(BaseUrlPlaceholder, self).Replace(GamePortPlaceholder, GamePort.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Results.Text(text, "application/json; charset=utf-8");
    }
}

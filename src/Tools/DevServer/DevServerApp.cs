using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using System.Net.Sockets;

namespace DevServer;

/// <summary>The local dev servers in one process: HTTP (configuration, content) and the sample game server.</summary>
public sealed class DevServerApp : IAsyncDisposable
{
    private WebApplication _web;
    private readonly List<IDevTcpService> _tcp = new();

    /// <summary>The channel-configuration service.</summary>
    public ConfigService Config { get; private set; }

    /// <summary>The content service (catalog, hash file, bundles under "/content/").</summary>
    public ContentService Content { get; private set; }

    /// <summary>The channel's account service.</summary>
    public Accounts.AccountService Accounts { get; private set; }

    /// <summary>The in-app web pages (phone binding, real name).</summary>
    public WebPageService WebPages { get; private set; }
    /// <summary>The event-analytics receiver.</summary>
    public AnalyticsReceiver Analytics { get; private set; }

    /// <summary>The crash-report receiver.</summary>
    public CrashReceiver Crashes { get; private set; }

    /// <summary>A DSN for the crash-report receiver of this server.</summary>
    public string CrashDsn => $"http://7c2e81a06b@127.0.0.1:{HttpPort}/1";

    /// <summary>The sample game server.</summary>
    public GameServer.GameServer Game { get; private set; }

    /// <summary>The HTTP port actually bound.</summary>
    public int HttpPort { get; private set; }

    /// <summary>Base URL of the HTTP server, ending with "/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{HttpPort}/";

    /// <summary>What start-up had to change, one line each (a busy port replaced by a free one).</summary>
    public readonly List<string> Notes = new();

    /// <summary>Set to false to keep request lines out of the console (tests).</summary>
    public static bool LogRequests = true;

    /// <summary>Starts every service on 127.0.0.1.</summary>
    public static async Task<DevServerApp> StartAsync(DevServerOptions options)
    {
        var app = new DevServerApp();
        try { await app.StartInternal(options); }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        return app;
    }

    private async Task StartInternal(DevServerOptions o)
    {
        Config = new ConfigService(o.Resolve(o.ChannelsConfigPath));
        Content = new ContentService(o.Resolve(o.ContentPath));
        Accounts = new Accounts.AccountService();
        WebPages = new WebPageService();
        Analytics = new AnalyticsReceiver();
        Crashes = new CrashReceiver();
        // A configured port another program (or a second run) holds is replaced by a free one; callers read the bound ports.
        try { await StartWeb(o.HttpPort); }
        catch (IOException e) when (o.HttpPort != 0 && IsAddressInUse(e))
        {
            await _web.DisposeAsync();
            await StartWeb(0);
            Notes.Add($"http port {o.HttpPort} is busy; listening on {HttpPort} instead");
        }

        Game = new GameServer.GameServer(o.GamePort, Accounts.Store);
        try { await Game.StartAsync(); }
        catch (SocketException e) when (o.GamePort != 0 && e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            await Game.DisposeAsync();
            Game = new GameServer.GameServer(0, Accounts.Store);
            await Game.StartAsync();
            Notes.Add($"game port {o.GamePort} is busy; listening on {Game.Port} instead");
        }
        _tcp.Add(Game);
        Config.GamePort = Game.Port;
    }

    private async Task StartWeb(int port)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, port));
        _web = builder.Build();
        _web.Use(async (ctx, next) =>
        {
            await next();
            if (LogRequests) Console.WriteLine($"{ctx.Request.Method} {ctx.Request.Path}{ctx.Request.QueryString} -> {ctx.Response.StatusCode}");
        });
        foreach (var s in new IDevHttpService[] { Config, Content, Accounts, WebPages, Analytics, Crashes }) s.Map(_web);
        await _web.StartAsync();
        var addresses = _web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        HttpPort = new Uri(addresses.Addresses.First()).Port;
    }

    private static bool IsAddressInUse(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
            if (x is Microsoft.AspNetCore.Connections.AddressInUseException || x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }) return true;
        return false;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var t in _tcp) await t.DisposeAsync();
        if (Game != null && !_tcp.Contains(Game)) await Game.DisposeAsync();
        if (_web != null) await _web.DisposeAsync();
    }
}

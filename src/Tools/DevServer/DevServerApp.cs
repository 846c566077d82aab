using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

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

    /// <summary>The sample game server.</summary>
    public GameServer.GameServer Game { get; private set; }

    /// <summary>The HTTP port actually bound.</summary>
    public int HttpPort { get; private set; }

    /// <summary>Base URL of the HTTP server, ending with "/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{HttpPort}/";

    /// <summary>Set to false to keep request lines out of the console (tests).</summary>
    public static bool LogRequests = true;

    /// <summary>Starts every service on 127.0.0.1.</summary>
    public static async Task<DevServerApp> StartAsync(DevServerOptions options)
    {
        var app = new DevServerApp();
        await app.StartInternal(options);
        return app;
    }

    private async Task StartInternal(DevServerOptions o)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, o.HttpPort));
        _web = builder.Build();
        _web.Use(async (ctx, next) =>
        {
            await next();
            if (LogRequests) Console.WriteLine($"{ctx.Request.Method} {ctx.Request.Path}{ctx.Request.QueryString} -> {ctx.Response.StatusCode}");
        });

        Config = new ConfigService(o.Resolve(o.ChannelsConfigPath));
        Content = new ContentService(o.Resolve(o.ContentPath));
        var http = new List<IDevHttpService> { Config, Content };
        foreach (var s in http) s.Map(_web);

        await _web.StartAsync();
        var addresses = _web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        HttpPort = new Uri(addresses.Addresses.First()).Port;

        Game = new GameServer.GameServer(o.GamePort);
        _tcp.Add(Game);
        foreach (var t in _tcp) await t.StartAsync();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var t in _tcp) await t.DisposeAsync();
        if (_web != null) await _web.DisposeAsync();
    }
}

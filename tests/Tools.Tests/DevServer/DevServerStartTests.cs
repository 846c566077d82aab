using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using DevServer;
using Xunit;

namespace Tools.Tests.DevServerStart;

public class DevServerStartTests
{
    private static readonly string SampleConfig = Path.Combine(RepoRoot(), "sample", "config", "ChannelsConfig.json");

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.sln"))) dir = dir.Parent;
        return dir!.FullName;
    }

    private static TcpListener Occupy()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return l;
    }

    private static int PortOf(TcpListener l) => ((IPEndPoint)l.LocalEndpoint).Port;

    [Fact]
    public async Task Busy_ports_are_replaced_by_free_ones_and_the_configuration_names_the_bound_ones()
    {
        DevServerApp.LogRequests = false;
        using var http = Occupy();
        using var game = Occupy();
        await using var app = await DevServerApp.StartAsync(new DevServerOptions
        {
            HttpPort = PortOf(http), GamePort = PortOf(game), ChannelsConfigPath = SampleConfig,
        });
        Assert.NotEqual(PortOf(http), app.HttpPort);
        Assert.NotEqual(PortOf(game), app.Game.Port);
        Assert.Equal(2, app.Notes.Count);
        Assert.Contains($"http port {PortOf(http)} is busy", app.Notes[0]);

        using var client = new HttpClient();
        var doc = JsonDocument.Parse(await client.GetStringAsync(app.BaseUrl + "/" + ConfigService.ConfigPath)).RootElement;
        Assert.Equal(app.Game.Port.ToString(), doc.GetProperty("GameServerPort").GetString());
        Assert.Equal(app.BaseUrl + "content/", doc.GetProperty("AssetsUpdateAddress").GetString());
    }

    [Fact]
    public async Task The_ready_line_names_the_bound_addresses()
    {
        DevServerApp.LogRequests = false;
        var output = new StringWriter();
        var error = new StringWriter();
        int status = await DevServer.Program.Run(new[] { "--http-port", "0", "--game-port", "0" }, output, error, Task.CompletedTask);
        Assert.Equal(0, status);
        Assert.Matches(@"^DevServer ready: http http://127\.0\.0\.1:\d+/ game 127\.0\.0\.1:\d+\r?\n$", output.ToString());
        Assert.Equal("", error.ToString());
    }

    [Theory]
    [InlineData("--http-port", "eighty", "--http-port needs a port number")]
    [InlineData("--game-port", "70000", "GamePort 70000 is not a port")]
    [InlineData("--settings", "/nonexistent/settings.json", "settings.json")]
    public async Task When_it_cannot_start_one_line_says_why(string option, string value, string said)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int status = await DevServer.Program.Run(new[] { option, value }, output, error, Task.CompletedTask);
        Assert.Equal(1, status);
        string line = error.ToString();
        Assert.StartsWith("DevServer: cannot start: ", line);
        Assert.Contains(said, line);
        Assert.Single(line.TrimEnd().Split('\n'));
        Assert.Equal("", output.ToString());
    }
}

using System.Text.Json;
using DevServer;
using StbImageSharp;
using Xunit;

namespace EndToEnd;

/// <summary>The real host boots against the dev servers: the loading screen is drawn and described by the UI dump.</summary>
public class BootScreenTests : IAsyncLifetime
{
    private DevServerApp _server;
    private readonly string _dir = Directory.CreateTempSubdirectory("e2e-boot").FullName;

    public async Task InitializeAsync()
    {
        DevServerApp.LogRequests = false;
        _server = await DevServerApp.StartAsync(new DevServerOptions { HttpPort = 0, GamePort = 0, Root = HostProcess.RepoRoot });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string[] Args(params string[] extra) => new[]
    {
        "--config-url", _server.BaseUrl, "--user-data", Path.Combine(_dir, "user"), "--dump-ui", Path.Combine(_dir, "ui.json"), "--fixed-step", "0.016",
    }.Concat(extra).ToArray();

    private JsonElement Dump() => JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "ui.json"))).RootElement;

    private static IEnumerable<string> Texts(JsonElement dump) => dump.GetProperty("texts").EnumerateArray().Select(t => t.GetProperty("text").GetString());

    [Fact]
    public void The_window_shows_the_loading_screen_with_its_texts()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("skipped: no DISPLAY (./test runs this suite under xvfb-run)");
            return;
        }
        string shot = Path.Combine(_dir, "boot.png");
        var r = HostProcess.Run(Args("--screenshot", shot, "--frames", "90"), TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.True(_server.Config.Requests >= 1, "the host never asked for the channel configuration");

        var dump = Dump();
        Assert.Contains("三国 · Three Kingdoms", Texts(dump));
        // The loading screen and the box draw over every class of game panel (the in-game content check shows both).
        var orders = dump.GetProperty("canvases").EnumerateArray().ToDictionary(c => c.GetProperty("name").GetString(), c => c.GetProperty("sortingOrder").GetInt32());
        Assert.True(orders["Loading"] > 30000, $"loading screen order {orders["Loading"]}");
        Assert.True(orders["MessageBox"] > orders["Loading"], $"message box order {orders["MessageBox"]}");

        // A first start finds content to fetch, so the size box is up over the loading screen.
        Assert.Contains(Texts(dump), t => t.StartsWith("New content is available (") && t.EndsWith("MB). Download now?"));
        Assert.Contains(dump.GetProperty("buttons").EnumerateArray(), b => b.GetProperty("label").GetString() == "OK");

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        (int r, int g, int b) Px(int x, int y) { int i = (y * img.Width + x) * 3; return (img.Data[i], img.Data[i + 1], img.Data[i + 2]); }
        Assert.Equal(1280, img.Width);
        // Warm background at the edges, the box's dark panel in the middle, its red confirm button below.
        var edge = Px(20, 360);
        Assert.True(edge.r > edge.b, $"background pixel {edge}");
        var panel = Px(640, 330);
        Assert.True(panel.r < 70 && panel.r >= panel.b, $"panel pixel {panel}");
        var ok = Px(600, 500);
        Assert.True(ok.r > 110 && ok.g < 80, $"confirm button pixel {ok}");
        // The billboard's light text runs along its line inside the panel.
        Assert.Contains(Enumerable.Range(310, 580), x => Px(x, 214).r > 200);
    }

    [Fact]
    public void A_headless_run_boots_and_exits_cleanly()
    {
        var r = HostProcess.Run(Args("--headless", "--frames", "30"), TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.True(_server.Config.Requests >= 1);
        Assert.Contains("三国 · Three Kingdoms", Texts(Dump()));
    }

    [Fact]
    public void Without_a_display_the_window_fails_with_a_clear_message()
    {
        var r = HostProcess.Run(Args("--frames", "5"), TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("display", r.Output, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("Unhandled exception", r.Output);
    }

    [Fact]
    public void Help_lists_the_options()
    {
        var r = HostProcess.Run(new[] { "--help" }, TimeSpan.FromSeconds(60));
        Assert.Equal(0, r.ExitCode);
        foreach (var opt in new[] { "--headless", "--frames", "--screenshot", "--config-url", "--user-data", "--dump-ui", "--lua", "--play", "--watch", "--watch-build" })
            Assert.Contains(opt, r.Output);
    }
}

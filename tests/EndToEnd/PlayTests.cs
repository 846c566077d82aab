using DevServer;
using Xunit;

namespace EndToEnd;

/// <summary>The host driven by step files (--play) as a person would: the boot screens against the dev servers, and the gallery.</summary>
public class PlayTests : IAsyncLifetime
{
    private DevServerApp _server;
    private readonly string _dir = Directory.CreateTempSubdirectory("e2e-play").FullName;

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

    private PlayRun Play(string play, params string[] options) => new PlayRun(_dir).Run(play, options);

    private string[] Boot(params string[] extra) => new[] { "--config-url", _server.BaseUrl, "--fixed-step", "0.016" }.Concat(extra).ToArray();

    [Fact]
    public void The_consent_box_is_confirmed_with_a_click_and_the_content_downloads()
    {
        if (!PlayRun.HasDisplay) { Console.WriteLine("skipped: no DISPLAY (./test runs this suite under xvfb-run)"); return; }
        var run = Play("boot_consent.play", Boot());
        Assert.True(run.Result.ExitCode == 0, run.Result.Output);
        Assert.Contains("play: all 9 steps passed", run.Result.Output);

        Assert.Contains(run.Texts("consent.json"), t => t.StartsWith("New content is available (") && t.EndsWith("MB). Download now?"));
        var shot = run.Screenshot("consent.png");
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The confirm button the step clicked is red, inside the box's dark panel, over the warm loading screen.
        var ok = run.ButtonRect("consent.json", "OK");
        var okPx = shot[ok.X + ok.W / 2, ok.Y + 4];
        Assert.True(okPx.r > 110 && okPx.g < 80, $"confirm button pixel {okPx}");
        var panel = shot[640, 330];
        Assert.True(panel.r < 70 && panel.r >= panel.b, $"panel pixel {panel}");
        var edge = shot[20, 360];
        Assert.True(edge.r > edge.b, $"background pixel {edge}");

        // Confirmed: the box and the download are gone, and the bundles were fetched.
        Assert.DoesNotContain(run.Texts("after.json"), t => t.Contains("Download now?") || t.StartsWith("Downloading"));
        Assert.Contains(_server.Content.Requests.Keys, k => k.EndsWith(".bundle"));
    }

    [Fact]
    public void A_headless_play_runs_the_same_steps_and_skips_the_screenshot()
    {
        var run = Play("boot_consent.play", Boot("--headless"));
        Assert.True(run.Result.ExitCode == 0, run.Result.Output);
        Assert.Contains("screenshot 'consent.png' skipped: a headless run draws nothing", run.Result.Output);
        Assert.False(File.Exists(Path.Combine(_dir, "consent.png")));
        Assert.Contains(run.Texts("consent.json"), t => t.EndsWith("MB). Download now?"));
    }

    [Fact]
    public void The_gallery_is_scrolled_clicked_typed_into_and_shows_it()
    {
        if (!PlayRun.HasDisplay) { Console.WriteLine("skipped: no DISPLAY (./test runs this suite under xvfb-run)"); return; }
        var run = Play("gallery_click.play", "--gallery");
        Assert.True(run.Result.ExitCode == 0, run.Result.Output);
        Assert.Contains("Clicks: 1", run.Texts("clicked.json"));
        Assert.Contains("刘备 Liu Bei", run.Texts("typed.json"));

        // The clicked button is drawn where the dump says, light on the dark page, its counter's text beside it.
        var shot = run.Screenshot("clicked.png");
        var button = run.RectOf("clicked.json", "buttons", "ClickButton");
        var face = shot[button.X + button.W / 2, button.Y + 6];
        Assert.True(face.r > 180 && face.g > 180 && face.b > 180, $"button face {face}");
        var page = shot[button.X + button.W / 2, button.Y - 12];
        Assert.True(page.r < 60 && page.g < 60, $"page pixel {page}");
        var counter = run.RectOf("clicked.json", "texts", "ClickCounter");
        Assert.Contains(Enumerable.Range(counter.X, counter.W), x => shot[x, counter.Y + counter.H / 2].r > 200);
    }

    [Fact]
    public void A_failing_step_ends_the_run_with_its_name_and_what_was_visible()
    {
        var run = Play("gallery_fails.play", "--gallery", "--headless");
        Assert.Equal(1, run.Result.ExitCode);
        Assert.Contains("play: FAILED step 2/3 (gallery_fails.play:4: click Gallery/**/NoSuchButton): Gallery/**/NoSuchButton not on the screen after 1 s", run.Result.Output);
        Assert.Contains("visible texts:", run.Result.Output);
        Assert.Contains("\"UI gallery — every component", run.Result.Output);
        Assert.False(File.Exists(Path.Combine(_dir, "never.json")));
    }

    [Fact]
    public void A_bad_step_file_is_refused_before_a_window_opens()
    {
        File.WriteAllText(Path.Combine(_dir, "bad.play"), "wait-visible \"x\"\nclik UIRoot/btn\n");
        var r = HostProcess.Run(new[] { "--play", "bad.play", "--frames", "5" }, TimeSpan.FromSeconds(60),
            new Dictionary<string, string> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, _dir);
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("bad.play:2: unknown step 'clik'", r.Output);
        Assert.DoesNotContain("display", r.Output, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_play_cut_short_by_the_frame_limit_fails()
    {
        var run = Play("boot_consent.play", Boot("--headless", "--frames", "3"));
        Assert.Equal(1, run.Result.ExitCode);
        Assert.Contains("the frame limit was reached before the step finished", run.Result.Output);
    }
}

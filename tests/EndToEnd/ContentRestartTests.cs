using System.Text.RegularExpressions;
using DevServer;
using Xunit;

namespace EndToEnd;

/// <summary>
/// The in-game content check restarts the scripts with new content: a scratch copy of the sample content, built into
/// a folder its own dev server serves, is rebuilt with a changed script while the game runs.
/// </summary>
public class ContentRestartTests : IAsyncLifetime
{
    private const string Config = "LuaScripts/Common/GameConfig.lua";
    private readonly string _dir = Directory.CreateTempSubdirectory("e2e-restart").FullName;
    private SampleContent _content;
    private string _config;
    private DevServerApp _server;

    public async Task InitializeAsync()
    {
        _content = new SampleContent(_dir);
        _config = _content.Read(Config);
        Mark("A");
        _content.Build();
        DevServerApp.LogRequests = false;
        _server = await DevServerApp.StartAsync(new DevServerOptions { HttpPort = 0, GamePort = 0, Root = HostProcess.RepoRoot, ContentPath = _content.Output });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // The game's version, a script value the login panel shows, is the content's mark.
    private void Mark(string version)
    {
        var changed = Regex.Replace(_config, @"version = ""[^""]*""", $@"version = ""e2e-{version}""");
        Assert.NotEqual(_config, changed);
        _content.Write(Config, changed);
    }

    private List<string> Args(string play, params string[] extra) => new[]
    {
        "--play", PlayRun.PlayFile(play), "--user-data", Path.Combine(_dir, "user"), "--config-url", _server.BaseUrl,
        "--watch", _content.Source, "--watch-build", _content.BuildCommand,
    }.Concat(extra).ToList();

    [Fact]
    public void F5_rebuilds_and_the_check_restarts_the_scripts_with_the_new_content()
    {
        bool window = PlayRun.HasDisplay;
        Mark("B");
        var r = HostProcess.Run(Args("content_restart_f5.play", window ? Array.Empty<string>() : new[] { "--headless" }), TimeSpan.FromSeconds(240), workingDir: _dir);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("watch: F5; building the content", r.Output);
        Assert.Contains("watch: new content found; the scripts restart with it", r.Output);
        var run = new PlayRun(_dir);
        Assert.Contains("Version e2e-A", run.Texts("before.json"));
        Assert.Contains("Version e2e-B", run.Texts("after.json"));
        Assert.DoesNotContain("Version e2e-A", run.Texts("after.json"));
        // The new catalog and the changed scripts' bundle were fetched by the in-game run.
        Assert.True(_server.Content.RequestsFor("catalog.hash") >= 2, "the catalog was checked once only");
        if (!window) return;
        // The login panel's version line is drawn where the dump puts it.
        var shot = run.Screenshot("after.png");
        var mark = run.RectOf("after.json", "texts", "Panel_Login/Version");
        Assert.Contains(Enumerable.Range(mark.X, mark.W), x => Bright(shot[x, mark.Y + mark.H / 2]));
    }

    [Fact]
    public void Saving_a_watched_script_rebuilds_the_content_and_restarts_the_scripts()
    {
        using var host = HostProcess.Start(Args("content_restart_watch.play", "--headless"), workingDir: _dir);
        Assert.True(host.WaitForOutput("play: ok step 3/5", TimeSpan.FromSeconds(120)), host.Output);
        Mark("B");
        var r = host.Wait(TimeSpan.FromSeconds(180));
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("watch: changed: ", r.Output);
        Assert.Contains("Version e2e-B", new PlayRun(_dir).Texts("after.json"));
    }

    [Fact]
    public void A_broken_script_saved_under_watch_stops_the_scripts_and_the_fixed_one_brings_them_back()
    {
        using var host = HostProcess.Start(Args("content_fix_watch.play", "--headless"), workingDir: _dir);
        Assert.True(host.WaitForOutput("play: ok step 3/7", TimeSpan.FromSeconds(120)), host.Output);
        _content.Write(Config, "return {\n    version = \"e2e-broken\",,\n}\n");
        Assert.True(host.WaitForOutput("play: ok step 4/7", TimeSpan.FromSeconds(120)), host.Output);
        Mark("B");
        var r = host.Wait(TimeSpan.FromSeconds(180));
        Assert.True(r.ExitCode == 0, r.Output);
        var run = new PlayRun(_dir);
        Assert.Contains(run.Texts("broken.json"), t => t.Contains("LuaScripts/Common/GameConfig"));
        Assert.Contains("Version e2e-B", run.Texts("fixed.json"));
        Assert.DoesNotContain(run.Texts("fixed.json"), t => t.Contains("GameConfig"));
    }

    [Fact]
    public void The_settings_check_asks_downloads_and_restarts_the_scripts_with_the_new_content()
    {
        // The new content is built beside the served one and put in its place while the player has the settings open.
        Mark("B");
        string staged = _content.Output + "-B";
        _content.Build(staged);
        var args = new List<string> { "--play", PlayRun.PlayFile("game_content_check.play"), "--user-data", Path.Combine(_dir, "user"), "--config-url", _server.BaseUrl };
        if (!PlayRun.HasDisplay) args.Add("--headless");
        using var host = HostProcess.Start(args, workingDir: _dir);
        Assert.True(host.WaitForOutput("Panel_Settings/**/btn_check)", TimeSpan.FromSeconds(120)), host.Output);
        Directory.Move(_content.Output, _content.Output + "-A");
        Directory.Move(staged, _content.Output);

        var r = host.Wait(TimeSpan.FromSeconds(180));
        Assert.True(r.ExitCode == 0, r.Output);
        var run = new PlayRun(_dir);
        Assert.Contains(run.Texts("check.json"), t => t.EndsWith("MB). Download now?"));
        var after = run.Texts("restarted.json").ToList();
        Assert.Contains("Version e2e-B", after);
        Assert.Contains("Enter the game", after);
        Assert.DoesNotContain("Version e2e-A", after);
        if (!PlayRun.HasDisplay) return;
        var shot = run.Screenshot("restarted.png");
        var mark = run.RectOf("restarted.json", "texts", "Panel_Login/Version");
        Assert.Contains(Enumerable.Range(mark.X, mark.W), x => Bright(shot[x, mark.Y + mark.H / 2]));
    }

    private static bool Bright((int r, int g, int b) p) => p.r > 150 && p.g > 150 && p.b > 150;
}

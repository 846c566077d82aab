using DevServer;
using Xunit;

namespace EndToEnd;

/// <summary>The sample game played through its panels (--play) against the dev servers and the sample game server.</summary>
public class GamePlayTests : IAsyncLifetime
{
    private DevServerApp _server;
    private readonly string _dir = Directory.CreateTempSubdirectory("e2e-game").FullName;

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

    private PlayRun Play(string play) =>
        new PlayRun(_dir).Run(play, PlayRun.HasDisplay ? new[] { "--config-url", _server.BaseUrl } : new[] { "--config-url", _server.BaseUrl, "--headless" });

    [Fact]
    public void After_the_consent_box_the_login_panel_appears_and_takes_an_account_name()
    {
        var run = Play("game_login.play");
        Assert.True(run.Result.ExitCode == 0, run.Result.Output);
        Assert.Contains("Enter the game", run.Texts("login.json"));
        Assert.Contains(run.Texts("login.json"), t => t.Contains("三国"));
        Assert.Contains("关羽", run.Texts("sent.json"));
        if (!PlayRun.HasDisplay) return;

        // The title's light letters along its line, the input field light, the button inside the dark box.
        var shot = run.Screenshot("login.png");
        var title = run.RectOf("login.json", "texts", "Panel_Login/Title");
        Assert.Contains(Enumerable.Range(title.X, title.W), x => { var p = shot[x, title.Y + title.H / 2]; return p.r > 200 && p.g > 180; });
        var field = run.RectOf("login.json", "texts", "AccountInput/Placeholder");
        var fieldPx = shot[field.X + field.W - 8, field.Y + field.H / 2];
        Assert.True(fieldPx.r > 190 && fieldPx.g > 190 && fieldPx.b > 170, $"input field pixel {fieldPx}");
        var button = run.ButtonRect("login.json", "Enter the game");
        var between = shot[button.X - 20, button.Y + button.H / 2];
        Assert.True(between.r < 90 && between.g < 70, $"box pixel {between}");
    }
}

using DevServer;
using Xunit;

namespace EndToEnd;

/// <summary>The channel SDK played through its windows (--play) against the DevServer's account service.</summary>
public class ChannelSdkPlayTests : GameServerPlay
{
    private readonly List<string> _tokens = new();

    public ChannelSdkPlayTests() : base("sdk") { }

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Server.Accounts.Store.TokenIssued += t => { lock (_tokens) _tokens.Add(t); };
        Server.WebPages.AutoPhone = "13800138000";
    }

    [Fact]
    public void First_start_registers_reports_the_role_logs_out_logs_in_again_and_binds_a_phone()
    {
        var run = PlayGame("channel_accounts.play");
        Assert.True(run.Result.ExitCode == 0, run.Result.Output);

        Assert.Contains(run.Texts("usercenter.json"), t => t.Contains("关羽"));
        Assert.Contains(run.Texts("wrong.json"), t => t.Contains("Wrong password"));
        Assert.Contains("关羽", run.Texts("again.json"));
        // The role: created once, entered at each of the two logins.
        Assert.Equal(new[] { "create", "enter", "enter" }, Server.Accounts.Store.RolesOf("关羽").Select(r => r.Kind));
        Assert.Equal("1", Server.Accounts.Store.RolesOf("关羽")[0].Fields["roleLevel"]);

        // The phone page posted its form to the DevServer and told the game.
        Assert.Contains(("phone", "13800138000"), Server.WebPages.Submissions);
        Assert.Contains("Phone bound: 13800138000", run.Texts("phone.json"));

        // Two logins, two tokens; neither reached the host's log or its console.
        string log = File.ReadAllText(Path.Combine(Dir, "user", "logs", "host.log"));
        lock (_tokens)
        {
            Assert.Equal(2, _tokens.Count);
            foreach (var t in _tokens)
            {
                Assert.DoesNotContain(t, log);
                Assert.DoesNotContain(t, run.Result.Output);
            }
        }
        if (!PlayRun.HasDisplay) return;
        // The user centre is drawn: its light title over the dark panel.
        var shot = run.Screenshot("usercenter.png");
        var title = run.RectOf("usercenter.json", "texts", "ChannelSdk/UserCenter/Title");
        Assert.Contains(Enumerable.Range(title.X, title.W), x => { var p = shot[x, title.Y + title.H / 2]; return p.r > 200 && p.g > 180; });
    }

    [Fact]
    public void Refusing_the_privacy_agreement_ends_the_game_and_stores_nothing()
    {
        var options = PlayRun.HasDisplay ? new[] { "--config-url", Server.BaseUrl } : new[] { "--config-url", Server.BaseUrl, "--headless" };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var run = new PlayRun(Dir).Run("privacy_refuse.play", options);
        // The game closed itself during the last step's wait, long before the wait's 30 s were up.
        Assert.True(run.Result.ExitCode == 1, run.Result.Output);
        Assert.Contains("FAILED step 5/5", run.Result.Output);
        Assert.Contains("before the step finished", run.Result.Output);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the game did not end");
        string prefs = Path.Combine(Dir, "user", "prefs.json");
        Assert.True(!File.Exists(prefs) || !File.ReadAllText(prefs).Contains("PrivaceAgree"), "the refusal was stored as an agreement");
    }
}

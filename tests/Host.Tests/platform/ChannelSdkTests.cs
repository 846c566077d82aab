using Engine.Core;
using Engine.Prefs;
using Host.Channel;
using Host.Tests.sample;
using Xunit;

namespace Host.Tests.platform;

/// <summary>The channel SDK in the sample game against the DevServer's account service: agreement, login, user centres, logout, exit.</summary>
public sealed class ChannelSdkTests : IAsyncLifetime
{
    private readonly SampleWorld _s = new();

    public Task InitializeAsync() => _s.Start();

    public Task DisposeAsync() => _s.DisposeAsync().AsTask();

    private int Count(string line)
    {
        lock (_s.U.W.Lines) return _s.U.W.Lines.Count(l => l == line);
    }


    [Fact]
    public void With_the_agreement_stored_it_never_shows_and_a_second_login_request_does_nothing()
    {
        _s.U.RunUntil(() => _s.Sdk != null && _s.Sdk.IsLoginShown);
        Assert.False(_s.Sdk.privacy.activeSelf);
        Assert.True(SDKManager.sbShowSDKLoginPanel);
        SDKManager.SDKLogin();
        SDKManager.SDKLogin();
        _s.U.Frames(3);
        Assert.Equal(1, Count("[SDKManager] SDKLogin]"));
    }

    public static TheoryData<string, string, bool, string> BadLogins => new()
    {
        { "nobody", "whatever", false, "No such account: press Register to create it" },
        { "caocao", "wrong-password", false, "Wrong password" },
        { "caocao", "other-password", true, "This account name is taken" },
        { "caocao", "abc", true, "passwords 4–64" },
    };

    [Theory]
    [MemberData(nameof(BadLogins))]
    public void A_refused_login_says_why_keeps_the_window_open_and_reaches_onLoginFailed(string name, string password, bool register, string why)
    {
                _s.App.Accounts.Store.Register("caocao", "wei-password", out _);
        _s.SdkSignIn(name, password, register);
        _s.U.RunUntil(() => _s.Sdk.loginStatus.text.Contains(why, StringComparison.Ordinal));
        Assert.True(_s.Sdk.IsLoginShown);
        Assert.False(SDKManager.sbLogin);
        _s.U.RunUntil(() => _s.U.Logged("[SDK] loginFailed"));
        Assert.Equal(0, _s.Server.Accepted);
    }

    [Fact]
    public void The_account_service_down_is_said_and_retry_gets_in_once_it_is_back()
    {
                string real = ChannelSettings.AccountServiceUrl;
        using var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        ChannelSettings.AccountServiceUrl = $"http://127.0.0.1:{port}/account/";
        _s.SdkSignIn("liubei");
        _s.U.RunUntil(() => _s.Sdk.loginStatus.text.Contains("cannot be reached", StringComparison.Ordinal));
        Assert.Equal("重试 / Retry", _s.Sdk.loginButtonText.text);
        Assert.True(_s.Sdk.loginButton.interactable);

        ChannelSettings.AccountServiceUrl = real;
        _s.U.Click(_s.Sdk.registerButton.gameObject);
        _s.WaitOpen("UI/Panel_MainCity");
    }

    [Fact]
    public void User_centres_logout_and_the_getters_follow_the_session_and_the_token_never_reaches_the_log()
    {
                _s.LogIn("liubei");
        string token = SDKManager.GetSDKLoginToken();
        Assert.True(token.Length >= 32);
        Assert.Equal("liubei", SDKManager.GetSDKUserName());
        Assert.Equal("955", SDKManager.GetSDKChannelID());
        Assert.Equal("zorvelstore", SDKManager.GetSDKChannelTraits());

        SDKManager.OpenUserCenter(0);
        Assert.True(_s.Sdk.floating.activeSelf);
        Assert.False(_s.Sdk.userCenter.activeSelf);
        _s.Sdk.floating.SetActive(false);
        SDKManager.OpenUserCenter(2);
        Assert.True(_s.Sdk.floating.activeSelf);
        Assert.False(_s.Sdk.userCenter.activeSelf);
        SDKManager.OpenUserCenter(1);
        Assert.True(_s.Sdk.userCenter.activeSelf);
        Assert.Contains("liubei", _s.Sdk.userCenterInfo.text);

        // The user centre's log out: the session ends, the scripts go back to the login, which asks the channel again.
        _s.U.Click(_s.Sdk.logoutButton.gameObject);
        _s.U.RunUntil(() => !SDKManager.sbLogin);
        Assert.Equal("", SDKManager.GetSDKUserID());
        Assert.Equal("", SDKManager.GetSDKLoginToken());
        Assert.Equal("", SDKManager.GetSDKUserName());
        _s.WaitOpen("UI/Panel_Login");
        _s.U.RunUntil(() => _s.Sdk.IsLoginShown);
        Assert.Null(_s.App.Accounts.Store.Verify(token));

        lock (_s.U.W.Lines) Assert.DoesNotContain(_s.U.W.Lines, l => l.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void A_flood_of_role_reports_keeps_their_order_and_a_bounded_number_waiting()
    {
        _s.LogIn("liubei");
        _s.U.RunUntil(() => _s.App.Accounts.Store.RolesOf("liubei").Count >= 2);
        for (int i = 0; i < 1000; i++) DesktopChannel.ReportRole(RoleReportKind.Update, new ChannelRole { roleLevel = i.ToString() });
        // Every report ends in one event: sent, or refused because too many were waiting.
        int Outcomes(string what) { lock (_s.U.W.Lines) return _s.U.W.Lines.Count(l => l.Contains("role report update" + what, StringComparison.Ordinal)); }
        _s.U.RunUntil(() => Outcomes("") >= 1000);
        int refused = Outcomes(": too many reports waiting");
        Assert.InRange(refused, 1, 1000 - 32);
        var sent = _s.App.Accounts.Store.RolesOf("liubei");
        Assert.Equal(new[] { "create", "enter" }, sent.Take(2).Select(r => r.Kind));
        var levels = sent.Skip(2).Where(r => r.Kind == "update").Select(r => int.Parse(r.Fields["roleLevel"])).ToList();
        Assert.Equal(1000 - refused, levels.Count);
        Assert.Equal(levels.OrderBy(l => l), levels); // one after another, in the order made
    }

    [Fact]
    public void An_account_switch_in_the_user_centre_enters_the_game_as_the_other_account()
    {
                _s.LogIn("liubei");
        SDKManager.OpenUserCenter(1);
        _s.U.Click(_s.Sdk.switchButton.gameObject);
        Assert.True(_s.Sdk.IsLoginShown);
        _s.SdkSignIn("sunquan");
        _s.U.RunUntil(() => _s.U.Logged("[SDK] switch"));
        _s.WaitOpen("UI/Panel_MainCity");
        _s.U.RunUntil(() => _s.UI.IsHaveLayerName("UI/Panel_MainCity") && _s.TextAt("UI/Panel_MainCity", "TopBarAnchor/TopBar/PlayerName") == "sunquan");
        Assert.Equal("sunquan", SDKManager.GetSDKUserName());
    }

    [Fact]
    public void The_back_key_opens_the_channels_exit_dialog_whose_cancel_keeps_the_game_and_quit_ends_it()
    {
        _s.U.RunUntil(() => SDKManager.sbInitialized);
        SDKManager.ExitSDK();
        Assert.True(_s.Sdk.exit.activeSelf);
        _s.U.Click(_s.Sdk.exitNo.gameObject);
        _s.U.Frames(3);
        Assert.False(Application.IsQuitting);
        SDKManager.ExitSDK();
        _s.U.Click(_s.Sdk.exitYes.gameObject);
        _s.U.RunUntil(() => Application.IsQuitting);
    }
}

/// <summary>The channel SDK on a first start, before the privacy agreement is stored (refusing it, which ends the process, is played end to end).</summary>
public sealed class ChannelPrivacyTests : IAsyncLifetime
{
    private readonly SampleWorld _s = new();

    public Task InitializeAsync() => _s.Start(privacyAgreed: false);

    public Task DisposeAsync() => _s.DisposeAsync().AsTask();

    private int Count(string line)
    {
        lock (_s.U.W.Lines) return _s.U.W.Lines.Count(l => l == line);
    }

    [Fact]
    public void The_first_start_shows_the_agreement_and_accepting_stores_it_and_initialises()
    {
                _s.U.Frames(3);
        Assert.True(_s.Sdk.privacy.activeSelf);
        Assert.False(SDKManager.sbInitialized);
        Assert.False(_s.Sdk.IsLoginShown);
        _s.U.Click(_s.Sdk.privacyAgree.gameObject);
        _s.U.RunUntil(() => SDKManager.sbInitialized);
        Assert.Equal(1, PlayerPrefs.GetInt("PrivaceAgree"));
        // The login panel asks for the channel's login as soon as the SDK is up.
        _s.U.RunUntil(() => _s.Sdk.IsLoginShown);
        Assert.False(Application.IsQuitting);
    }

    [Fact]
    public void Operations_before_the_sdk_is_up_or_logged_in_do_nothing()
    {
                SDKManager.ExitSDK();
        SDKManager.SDKLogin();
        SDKManager.OpenUserCenter(1);
        SDKManager.SDKLogout();
        SDKManager.CreateRole("0", "1", "1", "x", "", "1", "s", "0", "0", "", "", "", "", "", "", "", "");
        _s.U.Frames(3);
        Assert.False(_s.Sdk.exit.activeSelf);
        Assert.False(_s.Sdk.IsLoginShown);
        Assert.False(_s.Sdk.userCenter.activeSelf);
        Assert.Equal("", SDKManager.GetSDKUserID());
        Assert.Equal(0, Count("[SDKManager] ExitSDK]") + Count("[SDKManager] SDKLogin]") + Count("[SDKManager] CreateRole]"));
    }
}

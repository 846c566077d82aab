using DevServer;
using Host.Tests.script;
using Lua.Binding;
using Xunit;

namespace Host.Tests.platform;

/// <summary>The platform services as the running script host uses them.</summary>
public sealed class PlatformScriptTests : IDisposable
{
    private readonly ScriptWorld _w = new();
    private readonly DevServerApp _server;

    public PlatformScriptTests()
    {
        DevServerApp.LogRequests = false;
        _server = DevServerApp.StartAsync(new DevServerOptions { HttpPort = 0, GamePort = 0, Root = Path.GetTempPath() }).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        _w.Dispose();
        HostState.Reset();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private const string Report = """
        function IsInGameScene() return true end
        function GetGuestKey() return 'GUEST-9d8c7b6a' end
        function GetLoginToken() return 'TOKEN-1f2e3d4c5b' end
        function GetPlayerUid() return 'player-42' end
        function ShowExceptionPopupWindow() end
        function main() end
        function onDestroy() end
        function fail() error('the shop broke with TOKEN-1f2e3d4c5b', 0) end
        """;

    private LuaManager Started()
    {
        _w.Scripts["LuaScripts/Main"] = Report;
        _w.BuildContent();
        var m = _w.LoadHost();
        m.Start();
        return m;
    }

    [Fact]
    public void A_script_error_becomes_a_crash_report_named_LuaException_with_the_header_and_no_secret()
    {
        CrashReportAPI.Dsn = _server.CrashDsn;
        CrashReportAPI.CacheFolder = Path.Combine(_w.Root, "crash-cache");
        var m = Started();
        m.LuaEnv.DoString("CS.CrashReportAPI.Init()");
        Assert.Throws<LuaException>(() => m.LuaEnv.DoString("fail()"));
        CrashReportAPI.Flush(TimeSpan.FromSeconds(2));
        Assert.True(ReceiverWorld.WaitFor(() => _server.Crashes.Reports.Count == 1));
        var r = _server.Crashes.Reports[0];
        Assert.Contains("LuaException: desktop_dev    player-42    1.0.0    7    the shop broke with [Filtered]", r.Summary);
        Assert.DoesNotContain("TOKEN-1f2e3d4c5b", r.Envelope);
        Assert.DoesNotContain("GUEST-9d8c7b6a", r.Envelope);
        Assert.DoesNotContain(_w.Lines, l => l.Contains("TOKEN-1f2e3d4c5b"));
    }

    [Fact]
    public void ShowDialog_shows_the_message_box_with_its_button_text_and_a_click_logs_clicked()
    {
        var m = Started();
        _w.Box.confirmButtonText ??= _w.Box.text.gameObject.AddComponent<Engine.Ui.Text>();
        _w.Box.confirmButtonText.text = "OK";
        m.LuaEnv.DoString("CS.AndroidPlugin.ShowDialog('Notice', 'The server restarts soon', 'Got it')");
        Assert.True(_w.Box.IsShown);
        Assert.Equal("Notice\nThe server restarts soon", _w.Box.text.text);
        Assert.Equal("Got it", _w.Box.confirmButtonText.text);
        _w.Box.OnConfirm();
        Assert.False(_w.Box.IsShown);
        Assert.True(_w.Logged("clicked"));
        Assert.Equal("OK", _w.Box.confirmButtonText.text);
    }

    [Fact]
    public void The_scripts_read_the_analytics_state_and_call_every_operation()
    {
        var m = Started();
        m.LuaEnv.DoString($$"""
            local A = CS.EventAnalyticsAPI
            A.Init('app', '{{_server.BaseUrl}}analytics/sync', false)
            A.Login('acct-1')
            A.Track('shop_open', '{"from":"city"}')
            A.Logout()
            loggedOut = A.ssLoginAccountId
            initialised = A.sbInitialized
            device = A.GetDeviceId()
            CS.GameAnalyticsAPI.Init('x', 'y')
            gaDevice = CS.GameAnalyticsAPI.GetDeviceId()
            """);
        Assert.Equal("", m.LuaEnv.GetGlobal("loggedOut"));
        Assert.Equal(true, m.LuaEnv.GetGlobal("initialised"));
        Assert.Equal(EventAnalyticsAPI.GetDeviceId(), m.LuaEnv.GetGlobal("device"));
        Assert.Equal("", m.LuaEnv.GetGlobal("gaDevice"));
        Assert.True(ReceiverWorld.WaitFor(() => _server.Analytics.Events.Count == 1));
        Assert.Equal("acct-1", (string)_server.Analytics.Events[0]["#account_id"]);
    }
}

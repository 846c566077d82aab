using Lua.Binding;
using Xunit;

namespace Host.Tests.script;

public sealed class LuaErrorReportTests : IDisposable
{
    private readonly ScriptWorld _w = new();

    public void Dispose() => _w.Dispose();

    // The five report functions; the popup counts its calls, the uid comes from a global.
    private const string ReportFunctions = """
        popups = 0
        uid = 'player-42'
        function IsInGameScene() return true end
        function GetGuestKey() return 'GUEST-SECRET' end
        function GetLoginToken() return 'TOKEN-SECRET' end
        function GetPlayerUid() return uid end
        function ShowExceptionPopupWindow() popups = popups + 1 end
        function main() end
        function onDestroy() end
        function fail(v) error(v, 0) end
        """;

    private LuaManager Started(string extra = "")
    {
        _w.Scripts["LuaScripts/Main"] = ReportFunctions + "\n" + extra;
        _w.BuildContent();
        var m = _w.LoadHost();
        m.Start();
        return m;
    }

    private static LuaException Fail(LuaManager m, string call) =>
        Assert.Throws<LuaException>(() => m.LuaEnv.DoString(call));

    private long Popups(LuaManager m) => (long)m.LuaEnv.GetGlobal("popups");

    [Fact]
    public void A_reported_error_shows_the_popup_once_and_logs_the_header_without_guest_key_or_token()
    {
        var m = Started();
        var e = Fail(m, "fail('bad thing')");
        Assert.Equal("bad thing", e.Message);
        Assert.Equal(1, Popups(m));
        Assert.True(_w.Logged("player-42    1.0.0    7    "));
        Assert.True(_w.Logged("CRASHREPORT: LuaException: desktop_dev    player-42    1.0.0    7    bad thing"));
        Assert.DoesNotContain(_w.Lines, l => l.Contains("GUEST-SECRET") || l.Contains("TOKEN-SECRET"));
    }

    [Theory]
    [InlineData("uid = nil", "nullPlayerUid    1.0.0    7    ")]
    [InlineData("function GetPlayerUid() error('uid broken') end", "nullPlayerUid    1.0.0    7    ")]
    public void A_player_id_that_is_nil_or_fails_reads_nullPlayerUid(string script, string header)
    {
        var m = Started(script);
        Fail(m, "fail('x')");
        Assert.True(_w.Logged(header));
        Assert.Equal(1, Popups(m));
    }

    [Fact]
    public void In_the_editor_the_revisions_are_empty()
    {
        var m = Started();
        Main.isEditor = true;
        Fail(m, "fail('x')");
        Assert.True(_w.Logged("player-42            "));
    }

    [Fact]
    public void A_nil_error_value_reads_Unknown_Lua_Error()
    {
        var m = Started();
        var e = Fail(m, "fail(nil)");
        Assert.Equal("Unknown Lua Error", e.Message);
        Assert.True(_w.Logged("player-42    1.0.0    7    Unknown Lua Error"));
    }

    [Fact]
    public void An_error_before_the_report_functions_are_fetched_has_no_popup_log_or_report()
    {
        _w.Scripts["LuaScripts/Main"] = ReportFunctions;
        _w.BuildContent();
        var m = _w.LoadHost();
        Fail(m, "fail('too early')");
        Assert.Equal(0, Popups(m));
        Assert.False(_w.Logged("CRASHREPORT"));
        Assert.False(_w.Logged("player-42"));
    }

    [Fact]
    public void Without_one_of_the_five_functions_nothing_is_reported()
    {
        var m = Started("GetLoginToken = nil");
        Fail(m, "fail('x')");
        Assert.Equal(0, Popups(m));
        Assert.False(_w.Logged("CRASHREPORT"));
    }

    [Fact]
    public void A_host_exception_passing_back_through_Lua_is_raised_unchanged_with_no_report()
    {
        var m = Started();
        m.LuaEnv.SetGlobal("hostFails", (Action)(() => throw new InvalidOperationException("host side broke")));
        var e = Fail(m, "hostFails()");
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Equal(0, Popups(m));
        Assert.False(_w.Logged("CRASHREPORT"));
    }

    [Fact]
    public void A_popup_that_fails_is_logged_and_the_report_still_goes_out_once()
    {
        var m = Started("function ShowExceptionPopupWindow() popups = popups + 1 error('popup broke') end");
        Fail(m, "fail('first')");
        Assert.Equal(1, Popups(m));
        Assert.True(_w.Logged("SCRIPT: ShowExceptionPopupWindow failed: "));
        Assert.Single(_w.Lines, l => l.StartsWith("CRASHREPORT"));
    }

    [Fact]
    public void A_memory_bomb_is_reported_like_any_Lua_error_and_the_state_goes_on()
    {
        HostLuaClasses.MemoryLimitBytes = 16L * 1024 * 1024;
        var m = Started();
        Assert.Equal(16L * 1024 * 1024, m.LuaEnv.MemoryLimit);
        var e = Fail(m, "local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 1024) .. i end");
        Assert.Contains("not enough memory", e.Message);
        Assert.Equal(1, Popups(m));
        m.LuaEnv.Collect();
        Assert.Equal(3L, m.LuaEnv.DoString("return 1 + 2")[0]);
    }

    // Every fetched function the host calls: a Lua error in it reaches the caller as a LuaException and is reported once.
    public static TheoryData<string, Action<LuaManager>> FetchedCalls => new()
    {
        { "GetStringTextPool", m => m.GetTextInPool("id") },
        { "GarbageCollectLua", m => m.GC() },
        { "GestureScale", m => m.GestureScale(2f) },
        { "GesturePan", m => m.GesturePan(1f, 2f) },
        { "Camera3DRenderOn", m => m.Camera3DRenderOn() },
        { "Camera3DRenderOff", m => m.Camera3DRenderOff() },
        { "SendShowTooltipEvent", m => m.SendShowTooltipEvent(null) },
        { "SendHideTooltipEvent", m => m.SendHideTooltipEvent(null) },
        { "UIButtonClicked", m => m.UiButtonClicked("a", "b", 1) },
        { "RecordUIReport", m => m.RecordUIReport("r") },
        { "SaveBindingPhoneNumber", m => m.SaveBindingPhoneNumber("1") },
        { "SaveRealNameAuthed", m => m.SaveRealNameAuthed("n") },
        { "UIOpened", m => m.UIOpened("p") },
        { "UIClosed", m => m.UIClosed("p") },
        { "GetCityHyperLinkColor", m => m.GetCityHyperLinkColor() },
        { "HyperlinkClicked", m => m.HyperlinkClicked("a", "b", "c") },
        { "sendShowItemToolTipEvent", m => m.SendShowItemToolTipEvent(null) },
        { "sendHideItemToolTipEvent", m => m.SendHideItemToolTipEvent(null) },
    };

    [Theory]
    [MemberData(nameof(FetchedCalls))]
    public void An_error_in_a_fetched_function_reaches_its_caller_and_is_reported_once(string global, Action<LuaManager> call)
    {
        var m = Started($"function {global}() error('{global} broke') end");
        var e = Assert.Throws<LuaException>(() => call(m));
        Assert.Contains(global + " broke", e.Message);
        Assert.Equal(1, Popups(m));
        Assert.Single(_w.Lines, l => l.StartsWith("CRASHREPORT") && l.Contains(global + " broke"));
    }

    [Fact]
    public void An_error_in_OnApplicationPause_ends_only_that_notification()
    {
        var m = Started("function OnApplicationPause(p) error('pause broke') end");
        ((IScriptHost)m).OnApplicationPause(true);
        Assert.True(_w.Logged("SCRIPT: OnApplicationPause failed: "));
        Assert.Equal(1, Popups(m));
    }
}

using Lua.Binding;
using Xunit;

namespace Host.Tests.script;

public sealed class LuaManagerTests : IDisposable
{
    private readonly ScriptWorld _w = new();

    public void Dispose() => _w.Dispose();

    private LuaManager Load(string main, params (string Address, string Text)[] others)
    {
        _w.Scripts["LuaScripts/Main"] = main;
        foreach (var (a, t) in others) _w.Scripts[a] = t;
        _w.BuildContent();
        return _w.LoadHost();
    }

    private static object Global(LuaManager m, string name) => m.LuaEnv.GetGlobal(name);

    [Fact]
    public void Every_script_is_loaded_with_the_progress_bar_before_the_entry_script_runs()
    {
        var progress = new List<float>();
        _w.Loading.slider.onValueChanged.AddListener(progress.Add);
        var m = Load("""
            seen = CS.Loading.Instance.slider.value
            util = require 'LuaScripts/Common/Util'
            last = require 'LuaScripts/Z'
            function main() end
            function onDestroy() end
            """, ("LuaScripts/Common/Util", "return { name = 'util' }"), ("LuaScripts/Z", "return 'z'"));
        Assert.Equal(1, _w.Completions);
        Assert.Equal(new[] { 1f / 3, 2f / 3, 1f }, progress.Where(p => p > 0));
        Assert.Equal(1.0, Global(m, "seen"));
        Assert.Equal("z", Global(m, "last"));
        Assert.Equal(3, m.ScriptCount);
        Assert.False(_w.Loading.isHide());
        Assert.Equal("Initialising", _w.Loading.text.text);
        Assert.Equal("return 'z'", System.Text.Encoding.UTF8.GetString(m.GetLuaScript("LuaScripts/Z")));
        Assert.Null(m.GetLuaScript("LuaScripts/Nope"));
    }

    [Fact]
    public void Init_returns_before_any_script_is_loaded_and_shows_the_loading_screen()
    {
        _w.Scripts["LuaScripts/Main"] = "function main() end";
        _w.BuildContent();
        var m = _w.StartHost();
        Assert.Equal(0, m.ScriptCount);
        Assert.True(_w.Loading.isHide());
        Assert.Equal(0f, _w.Loading.slider.value);
        Assert.Equal(0, _w.Completions);
        _w.RunUntil(() => _w.Completions == 1);
    }

    [Theory]
    [InlineData("LuaScripts.Common.Util", "no host script 'LuaScripts.Common.Util'")]
    [InlineData("LuaScripts/Common/Util.lua", "no host script 'LuaScripts/Common/Util.lua'")]
    [InlineData("Common/Util", "no host script 'Common/Util'")]
    public void Require_finds_a_script_only_by_its_exact_address(string name, string message)
    {
        var m = Load("function main() end", ("LuaScripts/Common/Util", "return 1"));
        var r = m.LuaEnv.DoString($"local ok, e = pcall(require, '{name}') return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]);
        Assert.Equal(1L, m.LuaEnv.DoString("return require 'LuaScripts/Common/Util'")[0]);
    }

    [Fact]
    public void The_games_state_loads_no_code_from_the_disk()
    {
        string dir = Path.Combine(_w.Root, "disk");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "evil.lua"), "return 'loaded from disk'");
        var m = Load("function main() end");
        var r = m.LuaEnv.DoString($$"""
            package.path = '{{dir}}/?.lua'
            local ok, e = pcall(require, 'evil')
            return ok, e, #package.searchers, dofile, loadfile, package.loadlib, require 'pb' ~= nil, require 'rapidjson' ~= nil
            """);
        Assert.Equal(false, r[0]);
        Assert.DoesNotContain("loaded from disk", (string)r[1]);
        Assert.Equal(2L, r[2]);
        Assert.Null(r[3]);
        Assert.Null(r[4]);
        Assert.Null(r[5]);
        Assert.Equal(true, r[6]);
        Assert.Equal(true, r[7]);
    }

    [Fact]
    public void Start_calls_main_and_fetches_the_script_functions_that_exist()
    {
        var m = Load("""
            calls = {}
            function main() calls[#calls + 1] = 'main' end
            function GetStringTextPool(id) return 'text ' .. id end
            function UIButtonClicked(obj, var, sound) calls[#calls + 1] = obj .. '/' .. var .. '/' .. sound end
            function UIOpened(name) calls[#calls + 1] = 'opened ' .. name end
            function IsCityNameExisted(n) return n == 'Luoyang' end
            function GestureScale(s) scale = s end
            function OnApplicationPause(p) paused = p end
            function GarbageCollectLua() calls[#calls + 1] = 'gc' end
            function onDestroy() end
            """);
        Assert.Null(m.GetTextInPool);
        m.Start();
        Assert.Equal("text 12", m.GetTextInPool("12"));
        m.UiButtonClicked("Btn", "close", 3);
        m.UIOpened("Panel_Login");
        m.GC();
        Assert.True(m.IsCityNameExisted("Luoyang"));
        m.GestureScale(1.5f);
        ((IScriptHost)m).OnApplicationPause(true);
        Assert.Equal(1.5, Global(m, "scale"));
        Assert.Equal(true, Global(m, "paused"));
        Assert.Equal(new object[] { "main", "Btn/close/3", "opened Panel_Login", "gc" }, ((LuaTable)Global(m, "calls")).Pairs().Select(p => p.Value));
        Assert.Null(m.UIClosed);
        Assert.Null(m.Camera3DRenderOn);
        Assert.Null(m.ShowExceptionPopupWindow);
    }

    [Fact]
    public void A_tick_comes_at_most_every_tenth_of_a_second_of_game_time()
    {
        var m = Load("function main() end");
        Engine.Core.Time.fixedStep = 0.03f;
        _w.RunUntil(() => { m.Update(); return m.TickCount > 0; });
        var ticks = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            _w.Frames(1);
            m.Update();
            ticks.Add(m.TickCount);
        }
        // 0.03 s per frame: 0.09 s after a tick is too early, 0.12 s is not.
        Assert.Equal(new[] { 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4 }, ticks);
    }

    [Fact]
    public void OnUpdate_runs_every_update_and_its_error_ends_only_that_call()
    {
        var m = Load("""
            n = 0
            function main() end
            function onUpdate() n = n + 1 if n == 2 then error('boom at two') end end
            """);
        for (int i = 0; i < 4; i++) m.Update();
        Assert.Equal(4L, Global(m, "n"));
        Assert.True(_w.Logged("SCRIPT: onUpdate failed: "));
        Assert.True(_w.Logged("boom at two"));
    }

    [Fact]
    public void Panel_tables_read_globals_through_index_and_keep_their_own_names()
    {
        var m = Load("shared = 'global' function main() end", ("LuaScripts/UI/Login", "mine = shared .. ' seen' function awake() return 'awake' end"));
        m.CreateUITable("LuaScripts/UI/Login", out var table, out var script);
        Assert.NotNull(table);
        Assert.Equal(m.GetLuaScript("LuaScripts/UI/Login"), script);
        m.LuaEnv.DoBytes(script, "LuaScripts/UI/Login", table);
        Assert.Equal("global seen", table["mine"]);
        Assert.IsType<LuaFunction>(table["awake"]);
        Assert.Null(Global(m, "mine"));
        Assert.Null(table["shared"]);
        Assert.Equal(1, m.UITableCount);
        m.ReleaseUITable(table);
        Assert.Equal(0, m.UITableCount);
        Assert.False(_w.Logged("Release ui view table failed."));
    }

    [Fact]
    public void Unknown_panel_scripts_and_foreign_tables_are_refused_with_their_messages()
    {
        var m = Load("function main() end");
        m.CreateUITable("LuaScripts/UI/Missing", out var table, out var script);
        Assert.Null(table);
        Assert.Null(script);
        Assert.True(_w.Logged("Cannot find ui lua. LuaScripts/UI/Missing"));
        using var foreign = m.LuaEnv.NewTable();
        m.ReleaseUITable(foreign);
        Assert.True(_w.Logged("Release ui view table failed."));
    }

    [Fact]
    public void After_Destroy_no_tables_are_handed_out_and_nothing_is_written()
    {
        var m = Load("function main() end function onDestroy() end", ("LuaScripts/UI/Login", "x = 1"));
        m.CreateUITable("LuaScripts/UI/Login", out var kept, out _);
        m.Destroy();
        int lines = _w.Lines.Count;
        m.CreateUITable("LuaScripts/UI/Login", out var table, out var script);
        m.ReleaseUITable(kept);
        Assert.Null(table);
        Assert.Null(script);
        Assert.Null(m.GetLuaScript("LuaScripts/UI/Login"));
        Assert.Equal(lines, _w.Lines.Count);
    }

    [Fact]
    public void Destroy_calls_onDestroy_and_drops_the_state_the_tables_and_the_instance()
    {
        var m = Load("function main() end function onDestroy() CS.Log.Error('onDestroy ran') end", ("LuaScripts/UI/A", "y = 1"));
        m.Start();
        m.CreateUITable("LuaScripts/UI/A", out _, out _);
        var lua = m.LuaEnv;
        Assert.Same(m, LuaManager.Instance);
        m.Destroy();
        Assert.True(_w.Logged("onDestroy ran"));
        Assert.Null(LuaManager.Instance);
        Assert.Null(m.LuaEnv);
        Assert.True(lua.IsClosed);
        Assert.Equal(0, m.UITableCount);
        Assert.Equal(0, m.ScriptCount);
        Assert.Null(m.GetTextInPool);
    }

    [Fact]
    public void A_second_host_is_not_registered()
    {
        var first = new LuaManager();
        var second = new LuaManager();
        Assert.Same(first, LuaManager.Instance);
        Assert.NotSame(second, LuaManager.Instance);
        Assert.True(_w.Logged("LuaManager is Singleton. Instancing Fail."));
    }

    [Fact]
    public void CS_GetComponent_setAnimator_switches_the_objects_animator_and_passes_over_objects_without_one()
    {
        var animator = new Engine.Scene.GameObject("lamp").AddComponent<Engine.Animation.Animator>();
        var m = Load("function main() local c = CS.CS_GetComponent.Instance c:setAnimator(CS.GameObject('plain'), false) c:setAnimator(nil, false) " +
            "c:setAnimator(CS.GameObject.Find('lamp'), false) end");
        m.Start();
        Assert.False(animator.enabled);
        m.LuaEnv.DoString("CS.CS_GetComponent.Instance:setAnimator(CS.GameObject.Find('lamp'), true)");
        Assert.True(animator.enabled);
    }

    [Fact]
    public void Frames_go_to_the_running_hosts_Protocol_Receive()
    {
        var m = Load("got = {} function main() end function Protocol_Receive(bytes, length, id) got[#got + 1] = bytes .. '/' .. length .. '/' .. id end");
        var receiver = ClientNet.ProtocolReceiverHost.Lookup();
        receiver.Protocol_Receive("hello world"u8.ToArray(), 5, 42);
        Assert.Equal("hello/5/42", ((LuaTable)Global(m, "got"))[1L]);
        m.Destroy();
        Assert.Null(ClientNet.ProtocolReceiverHost.Lookup());
    }

    [Fact]
    public void The_developers_lua_runner_keeps_the_disk_loaders()
    {
        string dir = Path.Combine(_w.Root, "runner");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "helper.lua"), "return 'from disk'");
        File.WriteAllText(Path.Combine(dir, "main.lua"), "assert(require 'helper' == 'from disk') assert(dofile ~= nil) print('ok')");
        var output = new StringWriter();
        int code = Lua.ScriptRunner.Run(Path.Combine(dir, "main.lua"), Array.Empty<string>(), HostLuaClasses.Register, output, new StringWriter());
        Assert.Equal(0, code);
        Assert.Equal("ok", output.ToString().Trim());
    }

    [Theory]
    [InlineData("return CS.Time.BeginFrame")]
    [InlineData("return CS.Time.Reset")]
    [InlineData("CS.Time.fixedStep = 1")]
    [InlineData("CS.Time.targetFrameRate = 5")]
    [InlineData("return CS.PlayerPrefs.FilePath")]
    [InlineData("return CS.LayerMask.SetName")]
    [InlineData("return CS.CS_GetComponent.FindAnimator")]
    public void Host_only_members_are_out_of_the_scripts_reach(string code)
    {
        var m = Load("function main() end");
        var r = m.LuaEnv.DoString($"local ok, v = pcall(function() {code} end) return ok, v");
        Assert.True(r[0] is false || r[1] == null, code + " reached " + r[1]);
        Assert.Equal(60, Engine.Core.Time.targetFrameRate);
    }
}

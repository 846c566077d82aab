using Lua.Binding;
using Xunit;

namespace Host.Tests.script;

public sealed class LuaRoutineTests : IDisposable
{
    private readonly ScriptWorld _w = new();

    public void Dispose() => _w.Dispose();

    private LuaManager Run(string main)
    {
        _w.Scripts["LuaScripts/Main"] = """
            log = {}
            function note(s) log[#log + 1] = s end
            runner = CS.RoutineRunner.Instance
            popups = 0
            function IsInGameScene() return true end
            function GetGuestKey() return '' end
            function GetLoginToken() return '' end
            function GetPlayerUid() return 'p' end
            function ShowExceptionPopupWindow() popups = popups + 1 end
            function onDestroy() end
            """ + "\n" + main;
        _w.BuildContent();
        var m = _w.LoadHost();
        m.Start();
        return m;
    }

    private static string[] Log(LuaManager m) => ((LuaTable)m.LuaEnv.GetGlobal("log")).Pairs().Select(p => (string)p.Value).ToArray();

    [Fact]
    public void A_Lua_coroutine_waits_for_the_next_frame_seconds_the_end_of_the_frame_and_a_nested_routine()
    {
        var m = Run("""
            function main()
              runner:StartLuaRoutine(function()
                note('start')
                local f = CS.Time.frameCount
                coroutine.yield(nil)
                note('next frame ' .. (CS.Time.frameCount - f))
                local t = CS.Time.time
                coroutine.yield(CS.WaitForSeconds(0.5))
                note('seconds ' .. string.format('%.2f', CS.Time.time - t))
                coroutine.yield(CS.WaitForEndOfFrame())
                note('end of frame')
                local inner = runner:StartLuaRoutine(function()
                  coroutine.yield(CS.WaitForSeconds(0.2))
                  note('inner done')
                end)
                coroutine.yield(inner)
                note('after inner')
              end)
            end
            """);
        Assert.Equal(new[] { "start" }, Log(m));
        _w.RunUntil(() => Log(m).Length == 6, 3000);
        Assert.Equal(new[] { "start", "next frame 1", "seconds 0.50", "end of frame", "inner done", "after inner" }, Log(m));
        Assert.Equal(0, LuaRoutines.RunningCount(m.LuaEnv));
    }

    [Fact]
    public void An_error_in_a_routine_ends_that_routine_only_and_is_reported_once()
    {
        var m = Run("""
            function main()
              runner:StartLuaRoutine(function() coroutine.yield(nil) error('routine broke') end)
              runner:StartLuaRoutine(function() for i = 1, 3 do coroutine.yield(nil) end note('other finished') end)
            end
            """);
        _w.Frames(5);
        Assert.Equal(new[] { "other finished" }, Log(m));
        Assert.Equal(1L, m.LuaEnv.GetGlobal("popups"));
        Assert.Single(_w.Lines, l => l.StartsWith("CRASHREPORT") && l.Contains("routine broke"));
        Assert.True(_w.Logged("ENGINE: routine on 'Routines' failed"));
    }

    [Fact]
    public void Routines_stop_when_the_host_is_destroyed()
    {
        var m = Run("""
            function main()
              runner:StartLuaRoutine(function() while true do coroutine.yield(nil) note('tick') end end)
            end
            """);
        _w.Frames(2);
        var lua = m.LuaEnv;
        Assert.Equal(1, LuaRoutines.RunningCount(lua));
        m.Destroy();
        int errors = _w.Errors.Count;
        _w.Frames(3);
        Assert.Equal(errors, _w.Errors.Count);
        Assert.Equal(0, LuaRoutines.RunningCount(lua));
    }

    [Fact]
    public void A_routine_can_be_stopped_and_a_runaway_number_of_routines_is_refused()
    {
        var m = Run("""
            function main()
              local co = runner:StartLuaRoutine(function() coroutine.yield(nil) note('not stopped') end)
              runner:StopLuaRoutine(co)
            end
            function flood()
              for i = 1, 20000 do runner:StartLuaRoutine(function() coroutine.yield(CS.WaitForSeconds(100)) end) end
            end
            """);
        _w.Frames(2);
        Assert.Empty(Log(m));
        var e = Assert.Throws<LuaException>(() => m.LuaEnv.DoString("flood()"));
        Assert.Contains("too many routines running (at most 10000)", e.Message);
        Assert.Equal(LuaRoutines.MaxRunning, LuaRoutines.RunningCount(m.LuaEnv));
    }
}

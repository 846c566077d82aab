using Lua.Binding;

namespace Lua.Tests.Binding;

/// <summary>A watched state's stuck script is stopped once the check says so, however it tries to keep running; until the state is armed nothing is asked.</summary>
public class InterruptTests : IDisposable
{
    private readonly LuaState lua = TestLua.NewState();
    private int asked;

    public void Dispose() { lua.Adopt(); lua.Dispose(); } // the runner may end a test on another thread

    private void WatchStoppingAfter(int asks) => lua.Watch(() => ++asked > asks ? LuaInterrupt.Stop : LuaInterrupt.Continue, 1000);

    [Theory]
    [InlineData("while true do end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("while true do pcall(pcall, pcall, function() while true do end end) end")]
    [InlineData("local co = coroutine.wrap(function() while true do end end) while true do pcall(co) end")]
    [InlineData("local co = coroutine.create(function() while true do coroutine.yield() end end) while true do coroutine.resume(co) end")]
    public void An_endless_script_on_an_armed_state_is_stopped_once_the_check_says_so(string script)
    {
        WatchStoppingAfter(3);
        Assert.True(LuaState.ArmWatched());
        var e = Assert.Throws<LuaException>(() => lua.DoString(script));
        Assert.Contains(LuaState.InterruptedMessage, e.Message);
        Assert.True(asked > 3);
    }

    [Theory]
    [InlineData("while true do end")]
    [InlineData("local co = coroutine.wrap(function() while true do end end) co()")]
    [InlineData("local co = coroutine.create(function() local inner = coroutine.wrap(function() while true do end end) inner() end) local ok, e = coroutine.resume(co) error(e, 0)")]
    public void A_loop_already_running_is_reached_when_another_thread_arms_the_state(string script)
    {
        WatchStoppingAfter(2);
        var armer = new Thread(() => { Thread.Sleep(200); LuaState.ArmWatched(); }) { IsBackground = true };
        armer.Start();
        var e = Assert.Throws<LuaException>(() => lua.DoString(script));
        Assert.Contains(LuaState.InterruptedMessage, e.Message);
    }

    [Fact]
    public void Code_is_not_asked_until_armed_and_stops_asking_when_disarmed()
    {
        var answer = LuaInterrupt.Continue;
        lua.Watch(() => { asked++; return answer; }, 1000);
        lua.DoString("local n = 0 for i = 1, 300000 do n = n + 1 end");
        Assert.Equal(0, asked);
        lua.DoString("local co = coroutine.wrap(function() local n = 0 for i = 1, 300000 do n = n + 1 end end) co()");
        Assert.Equal(0, asked);
        LuaState.ArmWatched();
        answer = LuaInterrupt.Disarm;
        lua.DoString("local n = 0 for i = 1, 300000 do n = n + 1 end");
        Assert.Equal(1, asked);
    }

    [Fact]
    public void Watched_coroutines_keep_the_library_behaviour()
    {
        lua.Watch(() => LuaInterrupt.Continue, 1000);
        var r = lua.DoString("""
            local co = coroutine.create(function(a, b) local c = coroutine.yield(a + b) return c * 2 end)
            local _, first = coroutine.resume(co, 1, 2)
            local _, second = coroutine.resume(co, 10)
            local ok, dead = coroutine.resume(co)
            local w = coroutine.wrap(function() error('inside') end)
            local wok, werr = pcall(w)
            local g = coroutine.wrap(function() for i = 1, 3 do coroutine.yield(i) end end)
            return first, second, ok, dead, wok, werr, g() + g() + g(), coroutine.status(co), pcall(coroutine.create, 5)
            """);
        Assert.Equal(new object[] { 3L, 20L, false, "cannot resume dead coroutine", false }, r.Take(5).ToArray());
        Assert.Matches(":5: inside$", (string)r[5]);
        Assert.Equal(6L, r[6]);
        Assert.Equal("dead", r[7]);
        Assert.Equal(false, r[8]);
    }

    [Fact]
    public void A_closed_state_is_no_longer_watched_and_a_throwing_check_is_taken_as_continue()
    {
        using (var other = TestLua.NewState())
        {
            other.Watch(() => throw new InvalidOperationException("broken check"), 100);
            Assert.True(LuaState.ArmWatched());
            Assert.Equal(3L, other.DoString("local n = 0 for i = 1, 3000 do n = i end return n // 1000")[0]);
        }
        Assert.False(LuaState.ArmWatched());
    }
}

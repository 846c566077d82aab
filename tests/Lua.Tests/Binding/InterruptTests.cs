using Lua.Binding;

namespace Lua.Tests.Binding;

/// <summary>A script that does not return is stopped once the interrupt check says so, however it tries to keep running.</summary>
public class InterruptTests : IDisposable
{
    private readonly LuaState lua = TestLua.NewState();

    public void Dispose() => lua.Dispose();

    [Theory]
    [InlineData("while true do end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("while true do pcall(pcall, pcall, function() while true do end end) end")]
    [InlineData("local co = coroutine.wrap(function() while true do end end) while true do pcall(co) end")]
    [InlineData("local co = coroutine.create(function() while true do coroutine.yield() end end) while true do coroutine.resume(co) end")]
    public void An_endless_script_is_stopped_once_the_check_says_so(string script)
    {
        int asked = 0;
        lua.SetInterruptCheck(() => ++asked > 3, 1000);
        var e = Assert.Throws<LuaException>(() => lua.DoString(script));
        Assert.Contains(LuaState.InterruptedMessage, e.Message);
        Assert.True(asked > 3);
    }

    [Fact]
    public void While_the_check_says_no_scripts_run_to_their_end_and_are_asked_by_instruction_count()
    {
        int asked = 0;
        lua.SetInterruptCheck(() => { asked++; return false; }, 1000);
        Assert.Equal(500000L, lua.DoString("local n = 0 for i = 1, 500000 do n = n + 1 end return n")[0]);
        Assert.InRange(asked, 1000, 3000);
        lua.SetInterruptCheck(null, 0);
        asked = 0;
        lua.DoString("for i = 1, 100000 do end");
        Assert.Equal(0, asked);
    }

    [Fact]
    public void A_check_that_throws_is_taken_as_no()
    {
        lua.SetInterruptCheck(() => throw new InvalidOperationException("broken check"), 100);
        Assert.Equal(3L, lua.DoString("local n = 0 for i = 1, 3000 do n = i end return n // 1000")[0]);
    }
}

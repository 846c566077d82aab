using Lua.Binding;

namespace Lua.Tests.Binding;

/// <summary>Objects keep the methods they used in their own table; the fast call path takes exact arguments and leaves the rest to the general one.</summary>
public class MethodCacheTests
{
    [Fact]
    public void Cached_methods_properties_and_misses_behave_as_before()
    {
        using var s = new LuaState(true);
        s.Register(Registry.Classes());
        var r = s.DoString(@"
            local t, u = CS.Game.Thing('t'), CS.Game.Thing('u')
            local a = t:Add(1, 2) + t:Add(3, 4)          -- second call finds the cached method
            local f = t.Add
            local b = f(u, 5, 6)                          -- a cached method still checks its self
            t.Count = 7
            local ok, e = pcall(function() return t.Nope end)
            return a, b, t.Count, t.Ints[2], u:Describe(), rawequal(t.Add, u.Add), ok, e", "c");
        Assert.Equal(new object[] { 10L, 11L, 7L, 3L, "thing u", true, false, "c:7: 'Thing' has no member 'Nope'" }, r);
    }

    [Fact]
    public void A_destroyed_object_refuses_a_method_it_had_cached()
    {
        using var s = TestLua.NewState();
        var t = new Thing("gone");
        s.SetGlobal("t", t);
        Assert.Equal("thing gone", s.Eval("t:Describe()"));
        t.IsDestroyed = true;
        var e = Assert.Throws<LuaException>(() => s.DoString("t:Describe()"));
        Assert.Contains("attempt to use 'Thing.Describe' on a destroyed Thing", e.Message);
    }

    [Theory]
    [InlineData("t:Add(2.0, 3)", 5L)]
    [InlineData("t:Add(2)", 12L)]
    [InlineData("CS.Game.Thing.Square(3.0)", 9L)]
    [InlineData("t:Describe(nil)", "string ")]
    [InlineData("CS.Factory.Make(nil):Describe()", "thing ")]
    [InlineData("t:Apply(function(x) return x * 3 end, 2)", 6L)]
    public void Arguments_the_fast_path_does_not_take_still_convert(string expr, object expected)
    {
        using var s = TestLua.NewState();
        s.SetGlobal("t", new Thing("t"));
        Assert.Equal(expected, s.Eval(expr));
    }

    [Theory]
    [InlineData("t:Add(1, 2, 3)", "wrong number of arguments to 'Thing.Add'")]
    [InlineData("CS.Game.Thing.Square('3')", "bad argument #1 'x' to 'Thing.Square' (integer expected, got string)")]
    [InlineData("t:Describe(CS.Factory.MakeHidden())", "no overload of 'Thing.Describe' takes (userdata)")]
    public void Arguments_that_fit_no_path_are_the_general_errors(string code, string message)
    {
        using var s = TestLua.NewState();
        s.SetGlobal("t", new Thing("t"));
        var e = Assert.Throws<LuaException>(() => s.DoString(code));
        Assert.Contains(message, e.Message);
    }
}

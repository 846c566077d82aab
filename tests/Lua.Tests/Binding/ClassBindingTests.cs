using Lua.Binding;

namespace Lua.Tests.Binding;

public class ClassBindingTests : IDisposable
{
    private readonly LuaState lua = TestLua.NewState();

    public void Dispose() { lua.Adopt(); lua.Dispose(); } // the runner may end a test on another thread

    [Theory]
    [InlineData("CS.Game.Thing('a'):Describe()", "thing a")]
    [InlineData("CS.Game.Thing():Describe(3)", "int 3")]
    [InlineData("CS.Game.Thing():Describe(2.5)", "double 2.5")]
    [InlineData("CS.Game.Thing():Describe('s')", "string s")]
    [InlineData("CS.Game.Thing():Describe(CS.Game.Thing('b'))", "thing b")]
    [InlineData("CS.Game.Thing():Add(1)", 11L)]
    [InlineData("CS.Game.Thing():Add(1, 2)", 3L)]
    [InlineData("CS.Game.Thing():Sum()", 0L)]
    [InlineData("CS.Game.Thing():Sum(1, 2, 3)", 6L)]
    [InlineData("CS.Game.Thing():Join('-', 1, 'a', true)", "1-a-True")]
    [InlineData("CS.Game.Thing.Square(7)", 49L)]
    [InlineData("CS.Game.Thing.Hello()", "hello")]
    [InlineData("CS.Game.Thing.Motto", "hi")]
    [InlineData("CS.Game.Thing.Max", 99L)]
    [InlineData("CS.Engine.Shade.Blue", 4L)]
    [InlineData("CS.Game.Thing().Shade", 2L)]
    [InlineData("CS.Game.Thing().Maybe", null)]
    [InlineData("CS.Game.Special():Extra() .. CS.Game.Special():Describe()", "extrathing special")]
    [InlineData("CS.Game.Thing():Total({1, 2, 3})", 6L)]
    [InlineData("CS.Game.Thing():TotalLong({1, 2, 3})", 6L)]
    [InlineData("CS.Game.Thing():Words({'a', 'b'})", "a,b")]
    [InlineData("CS.Game.Thing():CountObjects({1, 'x', {}})", 3L)]
    [InlineData("CS.Game.Thing():ArrLen({'a', 'b'})", 2L)]
    [InlineData("CS.Game.Thing().Ints[1]", 2L)]
    [InlineData("CS.Game.Thing().Ints.Count", 3L)]
    [InlineData("CS.Game.Thing():Apply(function(x) return x + 1 end, 4)", 5L)]
    [InlineData("CS.Game.Thing():ApplyCombine(function(a, b) return a * 10 + #b end)", 21L)]
    [InlineData("CS.Game.Thing():Doubler()(21)", 42L)]
    [InlineData("CS.Game.Thing():CallBack(function(x) return x * 3 end)", 15L)]
    [InlineData("tostring(CS.Game.Thing('t'))", "Thing(t)")]
    [InlineData("CS.Engine.Vec2(3, 4).Length", 5.0)]
    [InlineData("CS.Engine.Vec2.Add(CS.Engine.Vec2(1, 2), CS.Engine.Vec2(3, 4)).y", 6.0)]
    [InlineData("CS.Engine.Vec2().x", 0.0)]
    [InlineData("CS.Engine.Vec2(1, 2) == CS.Engine.Vec2(1, 2)", true)]
    public void Calls_convert_arguments_and_results(string expr, object expected)
    {
        Assert.Equal(expected, lua.Eval(expr));
    }

    [Fact]
    public void Properties_fields_and_statics_can_be_written()
    {
        lua.DoString(@"
            t = CS.Game.Thing('x')
            t.Count = 5
            t.Name = 'renamed'
            t.Shade = CS.Engine.Shade.Blue
            t.Maybe = 3
            t.Ints[0] = 10
            CS.Game.Thing.Motto = 'bye'
            t.Position = CS.Engine.Vec2(1, 1)
            t:Move(CS.Engine.Vec2(1, 2))");
        var t = (Thing)lua.GetGlobal("t");
        Assert.Equal(5, t.Count);
        Assert.Equal("renamed", t.Name);
        Assert.Equal(Shade.Blue, t.Shade);
        Assert.Equal(3, t.Maybe);
        Assert.Equal(10, t.Ints[0]);
        Assert.Equal("bye", Thing.Motto);
        Assert.Equal(new Vec2(2, 3), t.Position);
        Thing.Motto = "hi";
    }

    [Fact]
    public void Struct_fields_set_in_place_and_copies_are_values()
    {
        var r = lua.DoString("local v = CS.Engine.Vec2(1, 2); local t = CS.Game.Thing(); t.Position = v; v.x = 9; return v.x, t.Position.x");
        Assert.Equal(new object[] { 9.0, 1.0 }, r);
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results()
    {
        Assert.Equal(new object[] { true, 42L }, lua.DoString("return CS.Game.Thing():TryParse('42')"));
        Assert.Equal(new object[] { false, 0L }, lua.DoString("return CS.Game.Thing():TryParse('x')"));
        Assert.Equal(new object[] { 8L }, lua.DoString("return CS.Game.Thing():Twice(4)"));
    }

    [Fact]
    public void Same_object_gives_same_userdata_while_lua_holds_it()
    {
        var t = new Thing("same");
        lua.SetGlobal("a", t);
        lua.SetGlobal("b", t);
        Assert.Equal(true, lua.Eval("rawequal(a, b) and a:Self() == a"));
        Assert.Equal(false, lua.Eval("a:Other() == a:Other()"));
    }

    [Fact]
    public void Userdata_is_freed_by_collection()
    {
        int before = lua.Objects.Count;
        lua.DoString("for i = 1, 100 do local t = CS.Game.Thing() end");
        lua.Collect();
        lua.Collect();
        Assert.Equal(before, lua.Objects.Count);
    }

    [Fact]
    public void Events_accept_lua_functions_and_remove_them_again()
    {
        var r = lua.DoString(@"
            local t, seen = CS.Game.Thing(), {}
            local f = function(v) seen[#seen + 1] = v end
            t:add_Changed(f)
            t:Fire('one')
            t:remove_Changed(f)
            t:Fire('two')
            return #seen, seen[1]");
        Assert.Equal(new object[] { 1L, "one" }, r);
    }

    [Fact]
    public void Destroyed_objects_test_null_and_refuse_calls()
    {
        var t = new Thing("gone");
        lua.SetGlobal("t", t);
        lua.SetGlobal("u", t);
        Assert.Equal(false, lua.Eval("t:IsNull() or CS.IsNull(t)"));
        t.IsDestroyed = true;
        Assert.Equal(true, lua.Eval("t:IsNull() and CS.IsNull(t) and CS.IsNull(nil) and t == u"));
        var e = Assert.Throws<LuaException>(() => lua.DoString("t:Describe()"));
        Assert.Contains("destroyed Thing", e.Message);
        Assert.Contains("Thing.Describe", e.Message);
    }

    [Fact]
    public void Unregistered_types_are_opaque()
    {
        Assert.Equal("Lua.Tests.Binding.Hidden", lua.Eval("tostring(CS.Factory.MakeHidden())"));
        var e = Assert.Throws<LuaException>(() => lua.DoString("CS.Factory.MakeHidden():Secret()"));
        Assert.Contains("has no member 'Secret'", e.Message);
    }

    [Theory]
    [InlineData("CS.Game.Thing():Add('x')", "bad argument #1 'a' to 'Thing.Add' (integer expected, got string)")]
    [InlineData("CS.Game.Thing():Add()", "wrong number of arguments to 'Thing.Add' (1 to 2 expected, got 0)")]
    [InlineData("CS.Game.Thing():Add(1.5)", "bad argument #1 'a' to 'Thing.Add'")]
    [InlineData("CS.Game.Thing():Describe(true)", "no overload of 'Thing.Describe' takes (boolean)")]
    [InlineData("local t = CS.Game.Thing(); t.Describe(1)", "calling 'Thing.Describe' on bad self")]
    [InlineData("CS.Game.Thing().Count = 'x'", "bad value for 'Thing.Count' (integer expected, got string)")]
    [InlineData("CS.Game.Thing().Nope = 1", "cannot set 'Nope' on 'Thing'")]
    [InlineData("return CS.Game.Thing().Ints[7]", "index 7 out of range")]
    [InlineData("return CS.Game.Thing.Nope", "'CS.Game.Thing' has no member 'Nope'")]
    public void Bad_arguments_name_the_method_and_parameter(string code, string message)
    {
        var e = Assert.Throws<LuaException>(() => lua.DoString(code));
        Assert.Contains(message, e.Message);
        Assert.Contains("chunk:1:", e.Message);
    }

    [Fact]
    public void Host_exception_is_a_catchable_lua_error_and_the_inner_exception_outside()
    {
        Assert.Equal(true, lua.Eval("(function() local ok, e = pcall(CS.Game.Thing().Throw, CS.Game.Thing(), 'boom'); return not ok and e:find('Thing.Throw: InvalidOperationException: boom') ~= nil end)()"));
        var e = Assert.Throws<LuaException>(() => lua.DoString("local function f() CS.Game.Thing():Throw('deep') end f()"));
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Equal("deep", e.InnerException.Message);
    }

    [Fact]
    public void Typed_globals_are_callable_delegates()
    {
        lua.DoString("function add(a, b) return a + b end function greet(n) return 'hi ' .. n end");
        Assert.Equal(5, lua.GetGlobal<Func<int, int, int>>("add")(2, 3));
        Assert.Equal("hi x", lua.GetGlobal<Func<string, string>>("greet")("x"));
        Assert.Null(lua.GetGlobal<Action>("missing"));
        lua.GetFunction("add").Dispose();
    }

    [Fact]
    public void Warm_calls_with_numbers_booleans_and_short_strings_do_not_allocate()
    {
        lua.SetGlobal("t", new Thing("a"));
        lua.DoString("function loop(n) local t = t for i = 1, n do t:Add(i, 2); t.Count = i; local c = t.Count; t:Describe('same'); CS.Game.Thing.Square(i) end end");
        var loop = lua.GetGlobal<Action<int>>("loop");
        loop(100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        loop(10000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Describe returns a new C# string each call ("string same"), nothing else may allocate.
        Assert.True(allocated < 10000 * 64, "allocated " + allocated + " bytes");
    }

    [Fact]
    public void Warm_method_calls_with_numbers_do_not_allocate_at_all()
    {
        lua.SetGlobal("t", new Thing("a"));
        lua.DoString("function loop(n) local t = t for i = 1, n do t:Add(i, 2); t.Count = i; local c = t.Count; CS.Game.Thing.Square(i) end end");
        var loop = lua.GetGlobal<Action<int>>("loop");
        loop(100);
        Assert.Equal(0, AllocationProbe.Least(() => loop(10000)));
    }

    [Fact]
    public void Invalid_utf8_passes_through_unchanged()
    {
        Assert.Equal(true, lua.Eval("CS.Game.Thing():Echo('\\xff\\xfe\\x00a') == '\\xff\\xfe\\x00a' and CS.Game.Thing():EchoAny('\\xc3\\x28') == '\\xc3\\x28'"));
    }
}

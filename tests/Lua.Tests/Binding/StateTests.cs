using System.Text;
using Lua.Binding;

namespace Lua.Tests.Binding;

public unsafe class StateTests : IDisposable
{
    private readonly LuaState lua = TestLua.NewState();

    public void Dispose() { lua.Adopt(); lua.Dispose(); } // the runner may end a test on another thread

    [Fact]
    public void Host_errors_are_catchable_and_carry_positions()
    {
        var s = lua;
        var r = s.DoString("local ok, e = pcall(function() local v = CS.Game.Thing():Add('x') return v end) return ok, e, CS.Game.Thing():Add(2, 3)", "p");
        Assert.Equal(false, r[0]);
        Assert.StartsWith("p:1: bad argument #1 'a' to 'Thing.Add'", (string)r[1]);
        Assert.Equal(5L, r[2]);
        var e = Assert.Throws<LuaException>(() => s.DoString("local t = CS.Game.Thing()\nt:Throw('x')", "q"));
        Assert.StartsWith("q:2: Thing.Throw: InvalidOperationException: x", e.Message);
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Equal(true, s.Eval("select(2, pcall(function() return CS.Game.Thing().Nope end)):find('^chunk:1:') ~= nil"));
    }

    [Fact]
    public void Syntax_error_names_chunk_and_line()
    {
        var e = Assert.Throws<LuaException>(() => lua.DoString("local a = 1\nlocal b = = 2", "Scripts/Broken"));
        Assert.StartsWith("Scripts/Broken:2:", e.Message);
    }

    [Fact]
    public void Runtime_error_in_nested_calls_keeps_the_traceback()
    {
        var e = Assert.Throws<LuaException>(() => lua.DoString("local function inner() error('deep') end\nlocal function outer() inner() end\nouter()", "nest"));
        Assert.Equal("nest:1: deep", e.Message);
        Assert.Contains("in upvalue 'inner'", e.LuaTraceback);
        Assert.Contains("in local 'outer'", e.LuaTraceback);
        Assert.Contains("nest:3: in main chunk", e.LuaTraceback);
    }

    [Theory]
    [InlineData("error(nil)", "Unknown Lua Error")]
    [InlineData("error({})", "table: 0x")]
    [InlineData("error(42)", "42")]
    [InlineData("local function f() return f() + 1 end f()", "stack overflow")]
    [InlineData("local t = setmetatable({}, {__index = function(t, k) return t[k] end}) return t.x", "C stack overflow")]
    [InlineData("local function f(n) return CS.Game.Thing():Apply(function(x) return f(x) end, n) end f(1)", "stack overflow")]
    public void Errors_become_host_exceptions_and_the_state_survives(string code, string message)
    {
        var e = Assert.Throws<LuaException>(() => lua.DoString(code));
        Assert.Contains(message, e.Message);
        Assert.Equal(3L, lua.Eval("1 + 2"));
    }

    [Fact]
    public void Host_calls_at_top_level_and_inside_callbacks_keep_tracebacks_and_the_stack()
    {
        lua.DoString("function bad() error('top') end function ok() end");
        var bad = lua.GetFunction("bad");
        var typed = lua.GetGlobal<Action>("bad");
        for (int i = 0; i < 3; i++)
        {
            var e1 = Assert.Throws<LuaException>(() => bad.Call());
            Assert.Equal("chunk:1: top", e1.Message);
            Assert.Contains("in function 'bad'", e1.LuaTraceback);
            var e2 = Assert.Throws<LuaException>(() => typed());
            Assert.Contains("in function 'bad'", e2.LuaTraceback);
        }
        var r = lua.DoString("local ok, e = pcall(function() return CS.Game.Thing():Apply(function(x) error('inner') end, 1) end) return ok, e, CS.Game.Thing():Apply(function(x) return x + 1 end, 1)");
        Assert.Equal(new object[] { false, "chunk:1: inner", 2L }, r);
        lua.GetFunction("ok").Call();
        Assert.Equal(0, lua.StackTop());
    }

    [Fact]
    public void Error_report_runs_before_the_exception_but_not_for_host_exceptions()
    {
        var seen = new List<string>();
        lua.ErrorReport = e => seen.Add(e.Message);
        Assert.Throws<LuaException>(() => lua.DoString("error('scripted')"));
        Assert.Throws<LuaException>(() => lua.DoString("CS.Game.Thing():Throw('host')"));
        lua.DoString("pcall(function() CS.Game.Thing():Apply(function(x) error('caught') end, 1) end)");
        Assert.Throws<LuaException>(() => lua.DoString("CS.Game.Thing():Apply(function(x) error('uncaught') end, 1)"));
        Assert.Equal(new[] { "chunk:1: scripted", "chunk:1: uncaught" }, seen);
    }

    [Fact]
    public void Unbounded_allocation_fails_with_a_memory_error_and_the_state_survives()
    {
        lua.MemoryLimit = lua.MemoryUsed + 32 * 1024 * 1024;
        var e = Assert.Throws<LuaException>(() => lua.DoString("local t = {} for i = 1, 1e9 do t[i] = ('x'):rep(100) .. i end"));
        Assert.Equal("not enough memory", e.Message);
        Assert.Equal(false, lua.Eval("pcall(function() local s = 'x' while true do s = s .. s end end)"));
        lua.MemoryLimit = 0;
        lua.Collect();
        Assert.Equal("ok", lua.Eval("('o') .. 'k'"));
    }

    [Fact]
    public void Every_state_starts_with_the_default_memory_limit_of_1_GiB()
    {
        Assert.Equal(1L << 30, LuaState.DefaultMemoryLimit);
        Assert.Equal(LuaState.DefaultMemoryLimit, lua.MemoryLimit);
    }

    // Before, no limit was set: string doubling inside pcall ran past 7 GB until the process was killed.
    [Fact]
    public void String_doubling_inside_pcall_under_the_default_limit_ends_in_not_enough_memory()
    {
        var (code, output, error) = Support.ChildScript.Run(@"
            local ok, e = pcall(function() local s = 'x' while true do s = s .. s end end)
            collectgarbage()
            print(ok, e, collectgarbage('count') < 64 * 1024)");
        Assert.True(code == 0, "exit " + code + ": " + error);
        Assert.Equal("false\tnot enough memory\ttrue\n", output.Replace("\r", ""));
    }

    [Fact]
    public void Host_work_past_the_limit_still_works_and_script_code_then_fails_cleanly()
    {
        lua.MemoryLimit = lua.MemoryUsed + (4 << 20);
        var big = lua.NewTable();
        for (int i = 0; i < 100; i++) big[(long)i] = new string('h', 100_000) + i;
        Assert.True(lua.MemoryUsed > lua.MemoryLimit);
        var e = Assert.Throws<LuaException>(() => lua.DoString("local t = {} for i = 1, 100 do t[i] = ('s'):rep(1000) .. i end"));
        Assert.Equal("not enough memory", e.Message);
        big.Dispose();
        lua.Collect();
        Assert.Equal(3L, lua.Eval("1 + 2"));
    }

#if DEBUG
    [Fact]
    public void Debug_builds_refuse_use_from_another_thread()
    {
        var f = lua.NewTable();
        Exception seen = null, disposeSeen = null;
        var t = new Thread(() =>
        {
            seen = Record.Exception(() => lua.DoString("return 1"));
            disposeSeen = Record.Exception(() => f.Dispose());
        });
        t.Start();
        t.Join();
        var e = Assert.IsType<InvalidOperationException>(seen);
        Assert.Contains("belongs to thread", e.Message);
        Assert.Null(disposeSeen); // a reference dropped on another thread is released by the next tick
        int before = lua.RegistryLength();
        lua.Tick();
        Assert.Equal(1L, lua.Eval("1"));
        Assert.True(lua.RegistryLength() <= before);
    }

    [Fact]
    public void An_adopted_state_belongs_to_its_new_thread_only()
    {
        object there = null;
        var t = new Thread(() => { lua.Adopt(); there = lua.Eval("40 + 2"); });
        t.Start();
        t.Join();
        Assert.Equal(42L, there);
        Assert.Contains("belongs to thread", Assert.Throws<InvalidOperationException>(() => lua.Eval("1")).Message);
        lua.Adopt();
        Assert.Equal(1L, lua.Eval("1"));
    }
#endif

    [Fact]
    public void Slices_reach_Lua_as_exactly_their_bytes()
    {
        lua.DoString("function take(b, n, id) got = { #b, b, n, id } end");
        var buffer = new byte[512 * 1024];
        for (int i = 0; i < 100; i++) buffer[10 + i] = (byte)('a' + i % 26);
        var take = lua.GetFunction("take");
        take.Call(new LuaBytes(buffer, 10, 100), 100, 7);
        var got = (LuaTable)lua.GetGlobal("got");
        Assert.Equal(100L, got[1L]);
        Assert.Equal(System.Text.Encoding.ASCII.GetString(buffer, 10, 100), got[2L]);
        Assert.Equal(new object[] { 100L, 7L }, new[] { got[3L], got[4L] });
        lua.SetGlobal("seg", new ArraySegment<byte>(buffer, 10, 3));
        lua.SetGlobal("slice", new LuaBytes(buffer, 12));
        Assert.Equal("abc", lua.Eval("seg"));
        Assert.Equal(12L, lua.Eval("#slice"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new LuaBytes(buffer, buffer.Length - 1, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => new LuaBytes(buffer, -1, 2));
        Assert.Equal(0, lua.StackTop());
    }

    [Fact]
    public void Slices_go_through_typed_delegates_and_host_results()
    {
        lua.Register(SafetyRegistry.Classes());
        lua.DoString("function take(b, n, id) got = b .. ':' .. n .. ':' .. id end");
        var take = lua.GetGlobal<Action<LuaBytes, int, int>>("take");
        take(new LuaBytes(new byte[] { 65, 66, 67, 68 }, 1, 2), 2, 5);
        Assert.Equal("BC:2:5", lua.GetGlobal("got"));
        Assert.Equal("abc|klm", lua.Eval("CS.Test.Relay('x', 1, nil, nil):Head(3) .. '|' .. CS.Test.Relay('x', 1, nil, nil):Middle(10, 3)"));
        Assert.Equal(0, lua.StackTop());
    }

    [Fact]
    public void Slice_calls_report_Lua_errors_with_the_stack_restored()
    {
        lua.DoString("function take(b, n, id) if n ~= #b then error('short ' .. #b) end end");
        var take = lua.GetFunction("take");
        var e = Assert.Throws<LuaException>(() => take.Call(new LuaBytes(new byte[8], 4), 5, 1));
        Assert.Equal("chunk:1: short 4", e.Message);
        Assert.Contains("in function 'take'", e.LuaTraceback);
        Assert.Equal(0, lua.StackTop());
    }

    [Fact]
    public void Pcall_stress_with_collections_and_nested_host_calls_runs_clean()
    {
        var r = lua.DoString(@"
            local t, n = CS.Game.Thing('s'), 0
            for i = 1, 200000 do
              local ok, e = pcall(error, 'e' .. i)
              if not ok then n = n + 1 end
              if i % 3 == 0 then pcall(t.Throw, t, 'x') end
              if i % 5 == 0 then pcall(t.Add, t, 'bad') end
              if i % 50000 == 0 then collectgarbage() end
              if i % 7 == 0 then t:Apply(function(x) return pcall(error, x) and 1 or 0 end, i) end
            end
            return n");
        Assert.Equal(200000L, r[0]);
        lua.Collect();
    }

    [Fact]
    public void Closed_state_refuses_calls()
    {
        lua.DoString("function f() return 1 end");
        var f = lua.GetFunction("f");
        var d = lua.GetGlobal<Func<int>>("f");
        var t = lua.NewTable();
        lua.Dispose();
        Assert.True(lua.IsClosed);
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.Throws<ObjectDisposedException>(() => d());
        Assert.Throws<ObjectDisposedException>(() => t["x"]);
        Assert.Throws<ObjectDisposedException>(() => lua.SetGlobal("x", 1));
        lua.Dispose();
    }

    [Fact]
    public void Globals_tables_and_metatables()
    {
        lua.SetGlobal("flag", true);
        var t = lua.NewTable();
        var meta = lua.NewTable();
        meta["__index"] = lua.Globals;
        t.SetMetatable(meta);
        meta.Dispose();
        t["own"] = 5;
        lua.DoBytes(Encoding.UTF8.GetBytes("mine = own + 1; seen = flag"), "panel", t);
        Assert.Equal(6L, t["mine"]);
        Assert.Equal(true, t["seen"]);
        Assert.Null(lua.GetGlobal("mine"));
        Assert.NotNull(t.GetMetatable());
        t.Dispose();
    }

    [Fact]
    public void Loader_finds_scripts_by_exact_name_after_built_in_modules()
    {
        var scripts = new Dictionary<string, byte[]> { ["LuaScripts/Main"] = Encoding.UTF8.GetBytes("return { v = 7 }") };
        lua.AddLoader(n => scripts.GetValueOrDefault(n));
        Assert.Equal(7L, lua.Eval("require('LuaScripts/Main').v"));
        var e = Assert.Throws<LuaException>(() => lua.DoString("require 'LuaScripts.Main'"));
        Assert.Contains("no host script 'LuaScripts.Main'", e.Message);
        Assert.Equal("table", lua.Eval("type(require 'rapidjson')"));
    }

    [Fact]
    public void Tick_releases_references_dropped_by_the_host()
    {
        lua.DoString("function f() end");
        int before = lua.RegistryLength();
        for (int i = 0; i < 100; i++) MakeGarbageRef();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lua.Tick();
        Assert.True(lua.RegistryLength() <= before + 1);
    }

    private void MakeGarbageRef() => lua.GetFunction("f");

    [Fact]
    public void Host_functions_can_yield_the_running_coroutine()
    {
        using var s = new LuaState(false);
        // Yields its two arguments doubled; the values given to the next resume become its results.
        s.Classes.PushMember(s.L, new FunctionMember
        {
            Name = "twice",
            Body = (st, L) =>
            {
                Native.LuaNative.lua_pushinteger(L, Native.LuaNative.lua_tointegerx(L, 1, null) * 2);
                Native.LuaNative.lua_pushinteger(L, Native.LuaNative.lua_tointegerx(L, 2, null) * 2);
                return -4 - 2;
            },
        });
        Native.LuaNative.lua_pushglobaltable(s.L);
        Native.LuaNative.lua_insert(s.L, -2);
        ClassBinder.RawSet(s.L, -2, "twice");
        Native.LuaNative.lua_pop(s.L, 1);
        var r = s.DoString("local co = coroutine.create(function(a, b) local x = twice(a, b) return 'done', x end) local _, p, q = coroutine.resume(co, 1, 2) local _, d, x = coroutine.resume(co, 9) return p, q, d, x");
        Assert.Equal(new object[] { 2L, 4L, "done", 9L }, r);
    }

    [Fact]
    public void Coroutines_can_call_host_methods_and_yield_around_them()
    {
        var r = lua.DoString(@"
            local co = coroutine.wrap(function(a) local t = CS.Game.Thing(); local b = coroutine.yield(t:Add(a, 1)); return t:Add(b, 1) end)
            return co(1), co(10)");
        Assert.Equal(new object[] { 2L, 11L }, r);
    }
}

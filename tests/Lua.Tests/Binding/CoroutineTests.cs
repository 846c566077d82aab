using Lua.Binding;
using Lua.Tests.Support;

namespace Lua.Tests.Binding;

/// <summary>Host calls, callbacks, errors and yields made from coroutines work on the calling coroutine's stack.</summary>
/// <remarks>Each test runs in a child process: a stack mix-up ends in a segmentation fault.</remarks>
public class CoroutineTests : IDisposable
{
    private readonly LuaState lua = TestLua.NewState();

    public CoroutineTests() => lua.Register(SafetyRegistry.Classes());

    public void Dispose() { lua.Adopt(); lua.Dispose(); } // the runner may end a test on another thread

    // Before, the function was pushed on the coroutine's stack and its reference popped from the main stack:
    // the second call crashed the process (exit 139), milder runs overwrote globals.
    [Fact]
    public void Host_calls_taking_functions_inside_a_coroutine_do_not_take_the_process_down()
    {
        var (code, output, error) = ChildScript.Run(@"
            local co = coroutine.create(function()
              print(pcall(CS.Test.Relay, '127.0.0.1', 1, function() end, function() end))
              print(pcall(CS.Test.Relay, '127.0.0.1', 1, function() end, function() end))
            end)
            print(coroutine.resume(co))
            print(type(print), coroutine.status(co))");
        Assert.True(code == 0, "exit " + code + ": " + error);
        Assert.Equal("true\tRelay\ntrue\tRelay\ntrue\nfunction\tdead\n", output.Replace("\r", "").Replace("Lua.Tests.Binding.", ""));
    }

    [Fact]
    public void Functions_given_inside_coroutines_are_the_ones_called_later_from_CSharp()
    {
        if (Isolation.Parent(this)) return;
        var r = lua.DoString(@"
            seen = {}
            local relays = {}
            local function make(name)
              return CS.Test.Relay(name, 1, function() seen[#seen + 1] = name .. ' done' end, function(m) seen[#seen + 1] = name .. ' ' .. m end)
            end
            local co = coroutine.wrap(function()
              relays[1] = make('a')
              local inner = coroutine.wrap(function() relays[2] = make('b') coroutine.yield() relays[3] = make('c') end)
              inner()
              coroutine.yield()
              inner()
            end)
            co() co()
            return relays[1], relays[2], relays[3], type(print), type(seen)");
        Assert.Equal(0, lua.StackTop());
        Assert.Equal("function", r[3]);
        Assert.Equal("table", r[4]);
        var relays = r.Take(3).Cast<Relay>().ToArray();
        relays[2].Finish();
        relays[0].Fail("lost");
        relays[1].Finish();
        Assert.Equal(new object[] { "c done", "a lost", "b done" }, ((LuaTable)lua.GetGlobal("seen")).Pairs().OrderBy(p => (long)p.Key).Select(p => p.Value));
        Assert.Equal(0, lua.StackTop());
    }

    [Fact]
    public void Callbacks_run_on_the_stack_of_the_coroutine_that_is_calling_the_host()
    {
        if (Isolation.Parent(this)) return;
        var r = lua.DoString(@"
            local relay = CS.Test.Relay('x', 1, nil, nil)
            relay:Keep(function(v) local t = {} for i = 1, 50 do t[i] = i end return v + #t end)
            local results = {}
            local co = coroutine.wrap(function(n)
              for i = 1, n do
                results[#results + 1] = relay:CallKept(i)
                results[#results + 1] = relay:Apply(function(v) return relay:CallKept(v) * 2 end, i)
                results[#results + 1] = relay:Through(function(v) return v + 1000 end, i)
                results[#results + 1] = relay:Name({ name = 'n' .. i })
                coroutine.yield(i)
              end
              return 'end'
            end)
            local y1 = co(2)
            local y2 = co()
            local last = co()
            return table.concat(results, ','), y1, y2, last, relay");
        Assert.Equal("51,102,1001,n1,52,104,1002,n2", r[0]);
        Assert.Equal(new object[] { 1L, 2L, "end" }, r.Skip(1).Take(3));
        Assert.Equal(57, ((Relay)r[4]).CallKept(7));
        Assert.Equal(0, lua.StackTop());
    }

    [Fact]
    public void Errors_from_callbacks_and_host_calls_in_coroutines_end_the_coroutine_not_the_state()
    {
        if (Isolation.Parent(this)) return;
        var r = lua.DoString(@"
            local relay = CS.Test.Relay('x', 1, function() error('from done') end, nil)
            local co = coroutine.create(function()
              local ok, e = pcall(relay.Apply, relay, function(v) error('inside ' .. v) end, 3)
              coroutine.yield(ok, e)
              CS.Game.Thing():Throw('host failure')
            end)
            local _, ok, e = coroutine.resume(co)
            local alive, e2 = coroutine.resume(co)
            return ok, e, alive, e2, coroutine.status(co), relay");
        Assert.Equal(false, r[0]);
        Assert.EndsWith("inside 3", (string)r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("Thing.Throw: InvalidOperationException: host failure", (string)r[3]);
        Assert.Equal("dead", r[4]);
        var e = Assert.Throws<LuaException>(() => ((Relay)r[5]).Finish());
        Assert.EndsWith("from done", e.Message);
        Assert.Equal(0, lua.StackTop());
        Assert.Equal(2L, lua.Eval("1 + 1"));
    }

    [Fact]
    public void Coroutines_resumed_from_host_callbacks_yield_back_to_them()
    {
        if (Isolation.Parent(this)) return;
        var r = lua.DoString(@"
            log = {}
            local worker = coroutine.create(function(a)
              for i = 1, 3 do
                local relay = CS.Test.Relay('w', i, nil, nil)
                log[#log + 1] = 'step ' .. i .. ' ' .. relay:Apply(function(v) return v * a end, i)
                a = coroutine.yield(i)
              end
            end)
            local arg = 10
            return CS.Test.Relay('driver', 1, function()
              local ok, v = coroutine.resume(worker, arg)
              log[#log + 1] = tostring(ok) .. ' ' .. tostring(v)
              arg = arg + 1
            end, nil)");
        var driver = (Relay)r[0];
        for (int i = 0; i < 5; i++) driver.Finish();
        var log = ((LuaTable)lua.GetGlobal("log")).Pairs().OrderBy(p => (long)p.Key).Select(p => (string)p.Value);
        Assert.Equal(new[] { "step 1 10", "true 1", "step 2 22", "true 2", "step 3 36", "true 3", "true nil", "false cannot resume dead coroutine" }, log);
        Assert.Equal(0, lua.StackTop());
    }

    [Fact]
    public void Host_functions_that_yield_and_modules_required_inside_coroutines_keep_the_main_stack()
    {
        if (Isolation.Parent(this)) return;
        var r = lua.DoString(@"
            local co = coroutine.wrap(function()
              local json = require('rapidjson')
              local t = json.decode('{""a"": [1, 2, 3]}')
              coroutine.yield(#t.a)
              return CS.Test.Relay('y', 2, nil, nil):Text(3) .. json.encode({ b = 1 })
            end)
            return co(), co()");
        Assert.Equal(new object[] { 3L, "ttt{\"b\":1}" }, r);
        Assert.Equal(0, lua.StackTop());
    }
}

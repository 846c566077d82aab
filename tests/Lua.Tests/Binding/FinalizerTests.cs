using Lua.Binding;
using Lua.Tests.Support;

namespace Lua.Tests.Binding;

/// <summary>A finalizer that raises is a Lua error where it surfaces; it never unwinds through host frames.</summary>
public class FinalizerTests : IDisposable
{
    private const string RaisingGarbage = "setmetatable({}, {__gc = function() error('boom') end})";

    private readonly LuaState lua = TestLua.NewState();
    private readonly List<string> reports = new();

    public FinalizerTests()
    {
        lua.Register(SafetyRegistry.Classes());
        lua.ErrorReport = e => reports.Add(e.Message);
    }

    public void Dispose() { lua.Adopt(); lua.Dispose(); } // the runner may end a test on another thread

    // Before, an allocation made by a host call ran the collector, whose __gc error unwound through managed frames: exit 134.
    // All the loop's allocations are the host's or inside a pcall, so the finalizers' errors are caught wherever they surface.
    [Fact]
    public void Host_calls_that_make_values_while_finalizers_raise_do_not_abort()
    {
        var (code, output, error) = ChildScript.Run(@"
            local mt = {__gc = function() error('boom') end}
            local function plant() setmetatable({}, mt) end
            local relay = CS.Test.Relay('h', 1, nil, nil)
            local failed, last = 0
            for i = 1, 100000 do
              if i % 1000 == 1 then pcall(plant) end
              local ok, e = pcall(relay.Text, relay, 100)
              if ok then ok, e = pcall(CS.Test.Relay, 'h', i, nil, nil) end
              if not ok then failed = failed + 1 last = e end
            end
            print('done', failed > 0, last)");
        Assert.True(code == 0, "exit " + code + ": " + error);
        Assert.Matches(@"^done\ttrue\terror in __gc metamethod \(.*:2: boom\)\n$", output.Replace("\r", ""));
    }

    // The same from C# outside any Lua call (the frame loop setting table fields), and the host's own collection steps:
    // before, a panic and an abort. Now their finalizer errors go to the error report.
    [Fact]
    public void Host_side_allocations_and_collections_outside_Lua_calls_report_finalizer_errors()
    {
        string file = Path.Combine(Path.GetTempPath(), "lua-gc-" + Guid.NewGuid().ToString("N") + ".lua");
        File.WriteAllText(file, RaisingGarbage);
        try
        {
            var (code, output, error) = Isolation.Start(60, "host-allocations", file);
            Assert.True(code == 0, "exit " + code + ": " + error);
            Assert.Equal("collect threw: error in __gc metamethod (script:1: boom)\n"
                         + "reported: error in __gc metamethod (script:1: boom)\n"
                         + "reported: error in __gc metamethod (script:1: boom)\n"
                         + "done 2\n", output.Replace("\r", ""));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_finalizer_error_in_a_script_is_an_ordinary_Lua_error()
    {
        var r = lua.DoString(RaisingGarbage + "\nreturn pcall(collectgarbage)");
        Assert.Equal(false, r[0]);
        Assert.Equal("error in __gc metamethod (chunk:1: boom)", r[1]);
        var e = Assert.Throws<LuaException>(() => lua.DoString(RaisingGarbage + "\ncollectgarbage()"));
        Assert.StartsWith("error in __gc metamethod", e.Message);
        Assert.Contains(e.Message, reports);
        Assert.Equal(4L, lua.Eval("2 + 2"));
    }

    [Fact]
    public void Collection_owed_by_host_work_is_paid_when_script_code_runs()
    {
        lua.DoString("dropped = 0 function drop() setmetatable({}, {__gc = function() dropped = dropped + 1 end}) end");
        var drop = lua.GetFunction("drop");
        long before = lua.MemoryUsed;
        for (int i = 0; i < 200_000; i++)
        {
            drop.Call();
            lua.SetGlobal("filler", new string('f', 100) + i);
        }
        Assert.True((long)lua.GetGlobal("dropped") > 100_000, "finalizers ran: " + lua.GetGlobal("dropped"));
        Assert.True(lua.MemoryUsed - before < 64L << 20, "grew by " + (lua.MemoryUsed - before));
    }
}

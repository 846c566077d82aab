using System.Diagnostics;
using Engine.Core;
using Lua.Binding;
using Xunit;
using Xunit.Abstractions;

namespace Host.Tests.script;

public sealed class ScriptWatchdogTests : IDisposable
{
    private readonly ScriptWorld _w = new();
    private readonly ITestOutputHelper _out;

    public ScriptWatchdogTests(ITestOutputHelper output)
    {
        _out = output;
        ScriptWatchdog.PollCloseRequest = ((Engine.Rendering.IRenderBackend)_w.Backend).PollCloseRequest;
    }

    public void Dispose() => _w.Dispose();

    // Closes the window from another thread after a while, as a person would while the game hangs.
    private Stopwatch CloseLater(int ms)
    {
        var closedFor = new Stopwatch();
        new Thread(() =>
        {
            Thread.Sleep(ms);
            closedFor.Start();
            _w.Backend.CloseRequested = true;
        }) { IsBackground = true }.Start();
        return closedFor;
    }

    [Theory]
    [InlineData("function onUpdate() while true do end end")]
    [InlineData("function onUpdate() while true do pcall(function() while true do end end) end end")]
    [InlineData("function onUpdate() while true do xpcall(function() while true do end end, function() while true do end end) end end")]
    [InlineData("function onUpdate() local co = coroutine.wrap(function() while true do end end) while true do pcall(co) end end")]
    public async Task Closing_the_window_while_a_script_loops_ends_the_frame_loop_and_the_teardown(string script)
    {
        _w.Scripts["LuaScripts/Main"] = "function main() end function onDestroy() end\n" + script;
        _w.BuildContent();
        var closedFor = CloseLater(800);
        await _w.BootMain();
        // As the application does: frames until the window closes, then the quit and the teardown.
        _w.Loop.Run();
        Application.Quit();
        LuaManager.Instance?.Destroy();
        _out.WriteLine($"ended {closedFor.ElapsedMilliseconds} ms after the close");
        Assert.True(_w.Logged("SCRIPT: the window was closed while a script had run"));
        Assert.True(_w.Logged(LuaState.InterruptedMessage));
    }

    [Fact]
    public void After_a_quit_a_script_still_running_past_the_grace_is_stopped()
    {
        _w.Scripts["LuaScripts/Main"] = "function main() end function onDestroy() while true do end end";
        _w.BuildContent();
        var m = _w.LoadHost();
        m.Start();
        Application.Quit();
        var sw = Stopwatch.StartNew();
        m.Destroy();
        _out.WriteLine($"onDestroy stopped after {sw.ElapsedMilliseconds} ms");
        Assert.True(sw.Elapsed.TotalSeconds >= ScriptWatchdog.GraceSeconds * 0.9);
        Assert.True(_w.Logged("began to close; it is stopped"));
        Assert.Null(LuaManager.Instance);
    }

    [Fact]
    public void Scripts_cannot_take_the_hook_away_or_hide_a_loop_in_a_finalizer()
    {
        _w.Scripts["LuaScripts/Main"] = "function main() end";
        _w.BuildContent();
        var m = _w.LoadHost();
        var r = m.LuaEnv.DoString("""
            local ok, e = pcall(setmetatable, {}, { __gc = function() while true do end end })
            return debug.sethook, debug.setmetatable, ok, e, getmetatable(setmetatable({}, { __index = {} })) ~= nil
            """);
        Assert.Null(r[0]);
        Assert.Null(r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("__gc finalizers are not available to game scripts", (string)r[3]);
        Assert.Equal(true, r[4]);
        Assert.Equal("handled: boom", m.LuaEnv.DoString("local ok, e = xpcall(function() error('boom', 0) end, function(m) return 'handled: ' .. m end) return e")[0]);
    }
}

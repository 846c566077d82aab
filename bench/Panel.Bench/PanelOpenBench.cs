using BenchmarkDotNet.Attributes;
using Engine.Content;
using Engine.Scene;
using Host;

namespace Panel.Bench;

/// <summary>
/// Opening a 200-widget panel, warm: from its template to "start" having run in its Lua table, then closed; against
/// instantiating the same tree without a view and releasing it, through the same frames.
/// </summary>
[MemoryDiagnoser]
public class PanelOpenBench
{
    private PanelWorld _w;
    private long _started;

    [GlobalSetup]
    public void Setup()
    {
        _w = new PanelWorld();
        // Warm: both templates stay loaded (parsed once), and each side has run before.
        _w.HoldTemplates(PanelWorld.Panel, PanelWorld.Plain);
        TemplateOnly();
        OpenToStart();
    }

    [GlobalCleanup]
    public void Cleanup() => _w.Dispose();

    /// <summary>The template instantiated without a view, started one frame later, released.</summary>
    [Benchmark(Baseline = true)]
    public int TemplateOnly()
    {
        var system = ContentSystem.Current;
        var h = system.InstantiateAsync(PanelWorld.Plain);
        _w.Loop.RunFrame();
        _w.Loop.RunFrame();
        var go = h.Result;
        int n = go.transform.childCount;
        system.ReleaseInstance(go);
        _w.Loop.RunFrame();
        return n;
    }

    /// <summary>openWindow until the panel's "start" ran in its table, then closeWindow.</summary>
    [Benchmark]
    public int OpenToStart()
    {
        var ui = UIManager.Instance;
        ui.openWindow(PanelWorld.Panel, 2, true);
        _w.Loop.RunFrame();
        _w.Loop.RunFrame();
        long started = (long)_w.Host.LuaEnv.GetGlobal("started");
        if (started != ++_started) throw new InvalidOperationException($"start ran {started} times, expected {_started}");
        int n = ui.Dic_WindowMgr[PanelWorld.Panel].transform.childCount;
        ui.closeWindow(PanelWorld.Panel);
        _w.Loop.RunFrame();
        return n;
    }
}

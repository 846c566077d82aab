using BenchmarkDotNet.Attributes;
using Engine.Scene;
using Host;
using Lua.Binding;

namespace Panel.Bench;

/// <summary>
/// 50 open panels each with "update" and "lateUpdate" in Lua: the per-frame passes that call them, against 100 bare
/// C#→Lua calls of the same functions in the same run.
/// </summary>
[MemoryDiagnoser]
public class PanelFrameBench
{
    public const int Panels = 50;
    private PanelWorld _w;
    private LuaFunction[] _functions;

    [GlobalSetup]
    public void Setup()
    {
        _w = new PanelWorld(eventSystem: false);
        var ui = UIManager.Instance;
        ui.openWindow(PanelWorld.Ticking, 1, true);
        _w.RunUntil(() => ui.IsHaveLayerName(PanelWorld.Ticking));
        // A page name is one panel: the other 49 are copies of it under UIRoot, each with its own table.
        var first = ui.Dic_WindowMgr[PanelWorld.Ticking];
        for (int i = 1; i < Panels; i++) EngineObject.Instantiate(first, first.transform.parent);
        _w.Loop.RunFrame();
        _w.Loop.RunFrame();
        var views = first.transform.parent.gameObject.GetComponentsInChildren<UIView>();
        if (views.Length != Panels) throw new InvalidOperationException($"{views.Length} panels open, expected {Panels}");
        _functions = views.SelectMany(v => new[] { v.GetLuaTable().GetFunction("update"), v.GetLuaTable().GetFunction("lateUpdate") }).ToArray();
        if (_functions.Any(f => f == null)) throw new InvalidOperationException("a panel has no update or lateUpdate");
    }

    [GlobalCleanup]
    public void Cleanup() => _w.Dispose();

    /// <summary>100 calls of the panels' functions straight from C#.</summary>
    [Benchmark(Baseline = true)]
    public void BareCalls()
    {
        var f = _functions;
        for (int i = 0; i < f.Length; i++) f[i].Call();
    }

    /// <summary>The frame's update and late-update passes over the 50 panels.</summary>
    [Benchmark]
    public void PanelPasses()
    {
        var world = World.Current;
        world.RunUpdates();
        world.RunLateUpdates();
    }
}

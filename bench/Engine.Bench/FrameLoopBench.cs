using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Bench;

/// <summary>A component whose Update does nothing; CallUpdate lets the baseline make the same virtual call.</summary>
public class EmptyUpdate : Component
{
    protected override void Update() { }

    /// <summary>The virtual Update, reachable from outside the engine.</summary>
    public void CallUpdate() => Update();
}

/// <summary>Frame-loop overhead: 10,000 components with an empty Update against a plain loop over the same virtual calls.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FrameLoopBench
{
    private const int N = 10_000;
    private EmptyUpdate[] _plain;
    private World _world;
    private EngineLoop _loop;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _world = World.Reset();
        Time.Reset();
        Time.fixedStep = 1f / 60f;
        _plain = new EmptyUpdate[N];
        for (int i = 0; i < N; i++) _plain[i] = new GameObject("o" + i).AddComponent<EmptyUpdate>();
        _loop = new EngineLoop(new NullBackend()) { Throttle = false };
        _loop.RunFrame();
    }

    /// <summary>The same 10,000 virtual Update calls in a plain array loop.</summary>
    [Benchmark(Baseline = true)]
    public void PlainVirtualLoop()
    {
        var items = _plain;
        for (int i = 0; i < items.Length; i++) items[i].CallUpdate();
    }

    /// <summary>The engine's Update pass over the same components.</summary>
    [Benchmark]
    public void WorldRunUpdates() => _world.RunUpdates();

    /// <summary>A whole frame: input, queue, starts, updates, routines, late updates, drawing (none), end of frame, destruction.</summary>
    [Benchmark]
    public void EngineLoopRunFrame() => _loop.RunFrame();
}

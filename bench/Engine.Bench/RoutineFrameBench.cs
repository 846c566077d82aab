using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Bench;

/// <summary>Waiting routines per frame: 1,000 waiting a frame and 1,000 waiting for the end of the frame, against stepping the same iterators by hand.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RoutineFrameBench
{
    private const int N = 1_000;
    private IEnumerator[] _plain;
    private EngineLoop _loop;

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    private static IEnumerator EveryEndOfFrame()
    {
        while (true) yield return WaitForEndOfFrame.Instance;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        World.Reset();
        Time.Reset();
        Time.fixedStep = 1f / 60f;
        _plain = new IEnumerator[2 * N];
        for (int i = 0; i < N; i++)
        {
            _plain[2 * i] = EveryFrame();
            _plain[2 * i + 1] = EveryEndOfFrame();
        }
        var owner = new GameObject("owner").AddComponent<EmptyUpdate>();
        for (int i = 0; i < N; i++)
        {
            owner.StartCoroutine(EveryFrame());
            owner.StartCoroutine(EveryEndOfFrame());
        }
        _loop = new EngineLoop(new NullBackend()) { Throttle = false };
        _loop.RunFrame();
    }

    /// <summary>The same 2,000 iterators moved on once each.</summary>
    [Benchmark(Baseline = true)]
    public object PlainMoveNext()
    {
        object last = null;
        var items = _plain;
        for (int i = 0; i < items.Length; i++)
        {
            items[i].MoveNext();
            last = items[i].Current;
        }
        return last;
    }

    /// <summary>A whole frame resuming the 2,000 routines.</summary>
    [Benchmark]
    public void EngineLoopRunFrame() => _loop.RunFrame();
}

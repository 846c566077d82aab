using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Scene;
using Engine.Tween;
using Engine.Ui;
using Host;

namespace Panel.Bench;

/// <summary>
/// 10,000 running moves made by the scripts' TweenHelper, one frame of the tween manager, against a plain loop
/// setting the same 10,000 local positions with the same easing (out-quad, a one-second yoyo).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TweenHelperBench
{
    private const int N = 10_000;
    private const float Dt = 1f / 60f;
    private Transform[] _plain;
    private Vector3[] _ends;
    private double[] _clock;
    private TweenManager _tweens;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _tweens = World.Reset().Tweens;
        Time.Reset();
        HostState.Reset();
        _plain = new Transform[N];
        _ends = new Vector3[N];
        _clock = new double[N];
        for (int i = 0; i < N; i++)
        {
            _ends[i] = new Vector3(i, 100, 0);
            _plain[i] = new GameObject("plain" + i, typeof(RectTransform)).transform;
            var go = new GameObject("tweened" + i, typeof(RectTransform));
            // Endless, so that every measured frame has all 10,000 running.
            TweenHelper.Instance.MovePos(go, Vector3.Zero, _ends[i], 1f).Tween.SetLoops(-1, LoopType.Yoyo);
        }
        for (int f = 0; f < 10; f++) { _tweens.Update(Dt, Dt); PlainLoop(); }
    }

    /// <summary>The same motion by hand, through the same easing function.</summary>
    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var items = _plain;
        for (int i = 0; i < items.Length; i++)
        {
            double time = _clock[i] += Dt;
            double q = Math.Floor(time);
            float t = (float)(time - q);
            if (((long)q & 1) == 1) t = 1f - t;
            float e = EaseFunctions.Evaluate(Ease.OutQuad, t);
            items[i].localPosition = _ends[i] * e;
        }
    }

    /// <summary>One frame of the tween manager over the 10,000 moves.</summary>
    [Benchmark]
    public void TweenHelperFrame() => _tweens.Update(Dt, Dt);
}

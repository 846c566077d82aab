using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Scene;
using Engine.Tween;

namespace Engine.Bench;

/// <summary>
/// 1,000 running position tweens per frame against a hand-written loop that moves as many placements the same way;
/// the tweens run alone, or ten joined in each of 100 endless sequences.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TweenFrameBench
{
    private const int N = 1_000;
    private const float Dt = 1f / 60f;
    private Transform[] _plain;
    private Vector3[] _ends;
    private double[] _clock;
    private TweenManager _tweens;

    /// <summary>Whether the tweens run inside sequences.</summary>
    [Params(false, true)]
    public bool InSequences;

    /// <summary>A fresh world with the console log off; returns its tween manager.</summary>
    internal static TweenManager FreshWorld()
    {
        EngineLog.ConsoleEnabled = false;
        var world = World.Reset();
        Time.Reset();
        return world.Tweens;
    }

    [GlobalSetup]
    public void Setup()
    {
        _tweens = FreshWorld();
        _plain = new Transform[N];
        _ends = new Vector3[N];
        _clock = new double[N];
        Sequence sequence = null;
        for (int i = 0; i < N; i++)
        {
            _ends[i] = new Vector3(i, 100, 0);
            _plain[i] = new GameObject("plain" + i).transform;
            var t = new GameObject("tweened" + i).transform;
            var tween = t.TweenLocalPosition(_ends[i], 1f).SetEase(Ease.OutQuad);
            if (!InSequences) { tween.SetLoops(-1, LoopType.Yoyo); continue; }
            if (i % 10 == 0) sequence = Tweens.Sequence().SetLoops(-1, LoopType.Yoyo);
            sequence.Join(tween);
        }
        for (int f = 0; f < 10; f++) { _tweens.Update(Dt, Dt); PlainLoop(); }
    }

    /// <summary>The same motion written out by hand: yoyo loop of one second, out-quad ease, local position set.</summary>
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
            float e = 1f - (1f - t) * (1f - t);
            items[i].localPosition = _ends[i] * e;
        }
    }

    /// <summary>The tween manager's step over 1,000 running tweens (or 100 sequences of ten).</summary>
    [Benchmark]
    public void TweenManagerUpdate() => _tweens.Update(Dt, Dt);
}

/// <summary>Making and ending 1,000 tweens: once the pool is warm, new tweens are old ones reused.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TweenCreateBench
{
    private const int N = 1_000;
    private Transform[] _targets;
    private TweenManager _tweens;

    [GlobalSetup]
    public void Setup()
    {
        _tweens = TweenFrameBench.FreshWorld();
        _targets = new Transform[N];
        for (int i = 0; i < N; i++) _targets[i] = new GameObject("t" + i).transform;
        CreateRunAndKill();
    }

    /// <summary>1,000 tweens made, stepped once and killed; the next step returns them to the pool.</summary>
    [Benchmark]
    public void CreateRunAndKill()
    {
        var targets = _targets;
        for (int i = 0; i < targets.Length; i++) targets[i].TweenLocalPositionX(10f, 1f).SetEase(Ease.InOutSine);
        _tweens.Update(0.1f, 0.1f);
        _tweens.KillAll();
        _tweens.Update(0f, 0f);
    }
}

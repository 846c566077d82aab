using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Animation;
using Engine.Scene;

namespace Engine.Bench;

/// <summary>
/// 1,000 players each looping a clip of four curves (position x and y, scale x and y; Hermite keys) sampled once a
/// frame, against a hand-written loop that evaluates the same curves and sets the same values on as many placements.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AnimationFrameBench
{
    private const int N = 1_000;
    private const float Dt = 1f / 60f;
    private Transform[] _plain;
    private float _time;
    private AnimationSystem _animations;
    private AnimationCurve _x, _y, _sx, _sy;

    [GlobalSetup]
    public void Setup()
    {
        TweenFrameBench.FreshWorld();
        _animations = World.Current.Animations;
        var clip = AnimationClipJson.Parse("""
            { "wrapMode": "loop", "curves": [
              { "property": "localPosition.x", "keys": [[0, 0], [0.5, 40], [1, 0]] },
              { "property": "localPosition.y", "keys": [[0, 0], [0.25, 10], [0.75, -10], [1, 0]] },
              { "property": "localScale.x", "keys": [ { "t": 0, "v": 1, "out": 0 }, { "t": 0.5, "v": 1.2, "in": 0, "out": 0 }, { "t": 1, "v": 1, "in": 0 } ] },
              { "property": "localScale.y", "keys": [[0, 1], [0.5, 0.8], [1, 1]] }
            ] }
            """u8.ToArray(), "bob", "Anim/bob.anim.json", null, null);
        var channels = clip.tracks[0].channels;
        (_x, _y) = (channels[0], channels[1]);
        channels = clip.tracks[1].channels;
        (_sx, _sy) = (channels[0], channels[1]);
        _plain = new Transform[N];
        for (int i = 0; i < N; i++)
        {
            _plain[i] = new GameObject("plain" + i).transform;
            var player = new GameObject("animated" + i).AddComponent<Engine.Animation.Animation>();
            player.playAutomatically = false;
            player.clips = new[] { clip };
            player["bob"].time = i * 0.001f;
            player.Play("bob");
        }
        for (int f = 0; f < 10; f++) { _animations.Update(Dt); PlainLoop(); }
    }

    /// <summary>The same values by hand: the clip's curves at each placement's looped time, written as two vectors.</summary>
    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        _time += Dt;
        var items = _plain;
        for (int i = 0; i < items.Length; i++)
        {
            float t = _time + i * 0.001f;
            t -= MathF.Floor(t);
            var t3 = items[i];
            var p = t3.localPosition;
            t3.localPosition = new Vector3(_x.Evaluate(t), _y.Evaluate(t), p.Z);
            var s = t3.localScale;
            t3.localScale = new Vector3(_sx.Evaluate(t), _sy.Evaluate(t), s.Z);
        }
    }

    /// <summary>The animation system's step over 1,000 playing players.</summary>
    [Benchmark]
    public void AnimationSystemUpdate() => _animations.Update(Dt);
}

using System.Numerics;
using Engine.Scene;
using Engine.Tests.Support;
using Engine.Tween;

namespace Engine.Tests.Tween;

/// <summary>A fresh world per test, frames of 0.1 s, and helpers for placements and journals.</summary>
public abstract class TweenTestBase : EngineTest
{
    protected readonly List<string> log = new();

    protected TweenManager tweens => world.Tweens;

    protected static Transform Obj(string name, Vector3 at = default)
    {
        var t = new GameObject(name).transform;
        t.localPosition = at;
        return t;
    }

    /// <summary>A callback that writes the word into the journal.</summary>
    protected Action Note(string word) => () => log.Add(word);

    protected static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Xunit.Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Xunit.Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

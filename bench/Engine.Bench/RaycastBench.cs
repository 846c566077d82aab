using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Physics;
using Engine.Scene;

namespace Engine.Bench;

/// <summary>One ray against 10,000 static boxes and spheres: the tree against testing every collider in turn.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RaycastBench
{
    private const int N = 10_000;
    private const int Rays = 64;
    private PhysicsScene _scene;
    private Ray[] _rays;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        TweenFrameBench.FreshWorld();
        var rng = new Random(3);
        Vector3 R(float s) => new((float)rng.NextDouble() * s - s / 2, (float)rng.NextDouble() * s - s / 2, (float)rng.NextDouble() * s - s / 2);
        for (int i = 0; i < N; i++)
        {
            var go = new GameObject("c" + i) { layer = i % 4 };
            go.transform.localPosition = R(1000);
            if (i % 2 == 0) go.AddComponent<BoxCollider>().size = Vector3.Abs(R(8)) + Vector3.One;
            else go.AddComponent<SphereCollider>().radius = 1 + (float)rng.NextDouble() * 3;
        }
        _scene = PhysicsScene.Current;
        _rays = new Ray[Rays];
        for (int i = 0; i < Rays; i++) _rays[i] = new Ray(R(1200), R(2));
        _scene.SyncTransforms();
    }

    private Ray NextRay() => _rays[_next++ & (Rays - 1)];

    /// <summary>Every collider's box tested, then the shapes whose boxes the ray meets.</summary>
    [Benchmark(Baseline = true)]
    public bool BruteForce() => _scene.RaycastBruteForce(NextRay(), out _, 2000f);

    /// <summary>The tree walk.</summary>
    [Benchmark]
    public bool Tree() => _scene.Raycast(NextRay(), out _, 2000f);
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace Ui.Bench;

/// <summary>
/// 20,000 live particles (one system at its cap, ~330 born and dying per frame): one engine frame (simulation,
/// UI mesh, canvas drawing) on the null backend and in the window, and the 3D billboard draw, against a
/// hand-written loop that moves as many points and writes their quads into one array (target: ≤ 2 ms per frame).
/// </summary>
[MemoryDiagnoser]
[InProcess]
public class ParticleBench
{
    private const int Live = 20_000;
    private const float Dt = 1f / 60f;
    private IRenderBackend _backend;
    private EngineLoop _loop;
    private ParticleSystem _ui, _world;
    private Camera _camera;
    private ParticleBillboardRenderer _billboards;
    private Vector3[] _pos, _vel;
    private UiVertex[] _verts;

    /// <summary>The null backend (no drawing) or the raylib window (needs a display).</summary>
    [Params("null", "window")]
    public string Backend;

    private static ParticleSettings Settings(bool planar) => new()
    {
        maxParticles = Live, rateOverTime = 25_000, startLifetime = new MinMax(0.8f, 1.2f), startSpeed = new MinMax(50, 200),
        startSize = new MinMax(4, 10), startRotation = new MinMax(0, 360), angularVelocity = new MinMax(-90, 90),
        startColor = new MinMaxColor(new Color(1, 0.8f, 0.3f), Color.white), gravity = new Vector3(0, -100, 0),
        shape = ParticleShape.Cone, angle = 30, planar = planar, sizeOverLifetime = new Vector2(1, 0.2f),
        colorOverLifetimeEnd = new Color(1, 1, 1, 0),
    };

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        World.Reset();
        Time.Reset();
        Time.fixedStep = Dt;
        _backend = Backend == "window" ? UiScreen.OpenBackend() : OpenNull();
        _loop = new EngineLoop(_backend) { Renderer = new SceneRenderer(), Throttle = false };
        var canvas = UiScreen.NewCanvas();
        var fx = new GameObject("Fx", typeof(RectTransform));
        fx.transform.SetParent(canvas.transform, false);
        _ui = fx.AddComponent<ParticleSystem>();
        _ui.settings = Settings(true);
        fx.AddComponent<UIParticleRenderer>();

        var camGo = new GameObject("Cam3D");
        _camera = camGo.AddComponent<Camera>();
        _camera.orthographic = false;
        _camera.cullingMask = 1 << 9;
        _camera.enabled = false;
        var wgo = new GameObject("WorldFx") { layer = 9 };
        wgo.transform.position = new Vector3(0, -20, 100);
        _world = wgo.AddComponent<ParticleSystem>();
        _world.settings = Settings(false);
        _billboards = wgo.AddComponent<ParticleBillboardRenderer>();
        for (int i = 0; i < 120; i++) { _loop.RunFrame(); _world.Simulate(Dt); }

        _pos = new Vector3[Live]; _vel = new Vector3[Live]; _verts = new UiVertex[Live * 4];
        var r = new Random(1);
        for (int i = 0; i < Live; i++) _vel[i] = new Vector3(r.NextSingle() * 100 - 50, r.NextSingle() * 200, 0);
    }

    private static IRenderBackend OpenNull()
    {
        var n = new NullBackend();
        n.Open(1280, 720, "bench");
        return n;
    }

    /// <summary>The same points moved under gravity and written as axis-aligned quads, by hand.</summary>
    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var g = new Vector3(0, -100, 0) * Dt;
        var c = new Color32(255, 230, 160, 200);
        for (int i = 0; i < _pos.Length; i++)
        {
            var v = _vel[i] += g;
            var p = _pos[i] += v * Dt;
            int k = i * 4;
            _verts[k] = new UiVertex(new Vector2(p.X - 4, p.Y - 4), new Vector2(0, 0), c);
            _verts[k + 1] = new UiVertex(new Vector2(p.X - 4, p.Y + 4), new Vector2(0, 1), c);
            _verts[k + 2] = new UiVertex(new Vector2(p.X + 4, p.Y + 4), new Vector2(1, 1), c);
            _verts[k + 3] = new UiVertex(new Vector2(p.X + 4, p.Y - 4), new Vector2(1, 0), c);
        }
    }

    /// <summary>One engine frame with the 20,000-particle UI effect: update, mesh, canvas drawing (and present in the window).</summary>
    [Benchmark]
    public void UiEffectFrame() => _loop.RunFrame();

    /// <summary>The 3D effect: simulation plus the billboard draw for one perspective camera.</summary>
    [Benchmark]
    public void BillboardUpdateAndDraw()
    {
        _world.Simulate(Dt);
        _billboards.Draw(_camera, _backend);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// live: ui {_ui.particleCount}, 3D {_world.particleCount}; billboard corners {_billboards.lastVertexCount}; backend {_backend.GetType().Name}");
        _backend?.Dispose();
    }
}

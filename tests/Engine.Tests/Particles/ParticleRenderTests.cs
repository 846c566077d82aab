using System.Numerics;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests.Rendering;
using Engine.Tests.Support;
using Engine.Ui;
using Xunit;

namespace Engine.Tests.Particles;

public class ParticleRenderTests : EngineTest
{
    private readonly RecordingBackend rec = new();
    private readonly SceneRenderer renderer = new();

    private void Draw() { rec.BeginFrame(); renderer.Render(rec); }

    private static ParticleSystem UiEffect(Transform parent, string name, ParticleSettings s)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.seed = 7;
        ps.settings = s;
        go.AddComponent<UIParticleRenderer>();
        return ps;
    }

    private static Canvas Overlay()
    {
        var go = new GameObject("Canvas", typeof(RectTransform)) { layer = 5 };
        return go.AddComponent<Canvas>();
    }

    [Fact]
    public void A_UI_effect_draws_one_quad_per_particle_in_one_batch_per_texture_in_hierarchy_order()
    {
        var canvas = Overlay();
        var spark = new Texture2D(4, 4) { name = "spark" };
        var s = new ParticleSettings { rateOverTime = 0, startLifetime = new MinMax(9), texture = spark, startSize = new MinMax(10) };
        var a = UiEffect(canvas.transform, "A", s);
        var b = UiEffect(canvas.transform, "B", s);
        var img = new GameObject("Img", typeof(RectTransform));
        img.transform.SetParent(canvas.transform, false);
        img.AddComponent<Image>();
        var c = UiEffect(canvas.transform, "C", s);
        a.Emit(30); b.Emit(20); c.Emit(5);
        Frames(1);
        Draw();
        Assert.Equal(55 + 1, rec.quads);
        Assert.Equal(new[] { "target screen SolidColor", "quads 30", "quads 20", "quads 1", "quads 5", "end" },
            rec.calls.Select(x => x.StartsWith("quads") ? x.Split(' ')[0] + " " + x.Split(' ')[1] : x).ToArray());
        // Small pictures share the UI atlas page: effects and images around them go in one batch.
        Assert.Equal(1, renderer.batches);
        Assert.All(rec.calls.Where(x => x.StartsWith("quads")), x => Assert.EndsWith("atlas", x));
    }

    [Fact]
    public void Particles_shrink_and_fade_over_their_lifetime_and_let_clicks_through()
    {
        var canvas = Overlay();
        var s = new ParticleSettings { rateOverTime = 0, startSpeed = new MinMax(0), startLifetime = new MinMax(1), startSize = new MinMax(20),
            sizeOverLifetime = new Vector2(1, 0), colorOverLifetimeStart = Color.white, colorOverLifetimeEnd = new Color(1, 1, 1, 0) };
        var ps = UiEffect(canvas.transform, "Fx", s);
        ps.Emit(1);
        var g = ps.GetComponent<UIParticleRenderer>();
        var v = g.GetMesh().vertices;
        Assert.Equal(20f, v[2].position.X - v[0].position.X, 3);
        Assert.Equal(255, v[0].color.a);
        ps.Simulate(0.5f);
        g.SetVerticesDirty();
        v = g.GetMesh().vertices;
        Assert.Equal(10f, v[2].position.X - v[0].position.X, 3);
        Assert.InRange((int)v[0].color.a, 126, 129);
        Assert.False(g.raycastTarget);
        Assert.False(g.Raycast(new Vector2(640, 360), null));
    }

    [Fact]
    public void World_space_particles_stay_on_the_canvas_where_they_were_born()
    {
        var canvas = Overlay();
        var ps = UiEffect(canvas.transform, "Fx", new ParticleSettings { simulationSpace = ParticleSpace.World, rateOverTime = 0, startSpeed = new MinMax(0), startLifetime = new MinMax(9), startSize = new MinMax(2) });
        Frames(1);
        ps.Emit(1);
        ((RectTransform)ps.transform).anchoredPosition = new Vector2(100, 0);
        var g = ps.GetComponent<UIParticleRenderer>();
        g.SetVerticesDirty();
        var v = g.GetMesh().vertices;
        // The object moved right by 100: in its own space the particle now sits 100 to the left.
        Assert.Equal(-100f, (v[0].position.X + v[2].position.X) / 2, 2);
    }

    [Fact]
    public void A_3D_camera_draws_billboards_sized_by_distance()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.orthographic = false;
        cam.fieldOfView = 90;
        var go = new GameObject("Fx");
        go.transform.position = new Vector3(0, 0, 10);
        var ps = go.AddComponent<ParticleSystem>();
        ps.settings = new ParticleSettings { rateOverTime = 0, startSpeed = new MinMax(0), startLifetime = new MinMax(9), startSize = new MinMax(2), planar = false };
        var r = go.AddComponent<ParticleBillboardRenderer>();
        ps.Emit(3);
        Draw();
        Assert.Contains("quads 3 ", rec.calls);
        Assert.Equal(12, r.lastVertexCount);
        // Centred on the screen; at distance 10 with a 90 degree view, 2 units are 2/20 of the 720-pixel height.
        Assert.True(rec.calls.IndexOf("quads 3 ") > 0);
        var last = rec.lastQuads;
        Assert.Equal(640f, (last[0].position.X + last[2].position.X) / 2, 2);
        Assert.Equal(360f, (last[0].position.Y + last[2].position.Y) / 2, 2);
        Assert.Equal(72f, MathF.Abs(last[2].position.Y - last[0].position.Y), 2);

        // Behind the camera: nothing drawn.
        go.transform.position = new Vector3(0, 0, -10);
        Draw();
        Assert.Equal(0, r.lastVertexCount);
    }

    [Fact]
    public void Drawing_a_warm_effect_allocates_nothing()
    {
        var canvas = Overlay();
        var ps = UiEffect(canvas.transform, "Fx", new ParticleSettings { rateOverTime = 3000, maxParticles = 4000, startLifetime = new MinMax(1, 2) });
        for (int i = 0; i < 30; i++) { Frames(1); renderer.Render(backend); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { ps.Simulate(0.016f); ps.GetComponent<UIParticleRenderer>().SetVerticesDirty(); renderer.Render(backend); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

using System.Numerics;
using Engine.Core;
using Engine.Particles;
using Engine.Scene;
using Engine.Tests.Support;
using Xunit;

namespace Engine.Tests.Particles;

public class ParticleSystemTests : EngineTest
{
    private static ParticleSystem Make(ParticleSettings s, string name = "fx")
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.seed = 12345;
        ps.settings = s;
        return ps;
    }

    [Fact]
    public void A_burst_emits_at_the_start_and_a_one_shot_effect_ends_when_its_particles_die()
    {
        var ps = Make(new ParticleSettings { duration = 0.3f, looping = false, rateOverTime = 0, bursts = new[] { new ParticleBurst(0, 24) }, startLifetime = new MinMax(0.5f) });
        Frames(1);
        Assert.Equal(24, ps.particleCount);
        Frames(3);
        Assert.False(ps.isEmitting);
        Assert.Equal(24, ps.particleCount);
        Frames(3);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void A_looping_rate_emits_per_second_and_bursts_repeat_every_cycle()
    {
        var ps = Make(new ParticleSettings { duration = 1f, rateOverTime = 10, bursts = new[] { new ParticleBurst(0.5f, 5) }, startLifetime = new MinMax(100) });
        Frames(10);
        Assert.InRange(ps.particleCount, 14, 16);
        Frames(10);
        Assert.InRange(ps.particleCount, 29, 31);
    }

    [Fact]
    public void Live_particles_never_exceed_the_cap()
    {
        var ps = Make(new ParticleSettings { rateOverTime = 5000, maxParticles = 50, startLifetime = new MinMax(10), bursts = new[] { new ParticleBurst(0, 1000) } });
        Frames(20);
        Assert.Equal(50, ps.particleCount);
        Assert.Empty(warnings);
    }

    public static TheoryData<float, int, int, bool> BadRates => new()
    {
        // rate, cap asked, capacity kept, emits
        { float.NaN, 100, 100, false },
        { -5f, 100, 100, false },
        { float.NegativeInfinity, 100, 100, false },
        { 1e12f, 200, 200, true },
        { float.PositiveInfinity, int.MaxValue, ParticleSettings.MaxParticlesLimit, true },
        { 50f, -3, 0, false },
    };

    [Theory, MemberData(nameof(BadRates))]
    public void A_negative_or_absurd_rate_or_cap_is_capped_and_logged_once(float rate, int cap, int capacity, bool emits)
    {
        var s = new ParticleSettings { rateOverTime = rate, maxParticles = cap, startLifetime = new MinMax(0.25f) };
        var a = Make(s, "a");
        var b = Make(s, "b");
        Frames(30);
        foreach (var ps in new[] { a, b })
        {
            Assert.Equal(capacity, ps.particles.capacity);
            Assert.InRange(ps.particleCount, emits ? 1 : 0, emits ? capacity : 0);
        }
        Assert.Single(warnings, w => w.StartsWith("PARTICLES:"));
    }

    [Fact]
    public void A_zero_rate_without_bursts_emits_nothing_and_says_so_once()
    {
        var s = new ParticleSettings { rateOverTime = 0, startLifetime = new MinMax(9) };
        var a = Make(s, "a");
        var b = Make(s, "b");
        a.Play(); b.Play();
        Frames(10);
        Assert.Equal((0, 0), (a.particleCount, b.particleCount));
        Assert.False(a.isPlaying);
        Assert.Single(warnings, w => w.Contains("emits nothing"));
    }

    [Fact]
    public void A_zero_rate_with_bursts_is_a_plain_burst_effect()
    {
        var ps = Make(new ParticleSettings { rateOverTime = 0, bursts = new[] { new ParticleBurst(0, 3) }, startLifetime = new MinMax(9) });
        Frames(5);
        Assert.Equal(3, ps.particleCount);
        Assert.Empty(warnings);
    }

    [Fact]
    public void Gravity_accelerates_particles()
    {
        var ps = Make(new ParticleSettings { rateOverTime = 0, startSpeed = new MinMax(0), gravity = new Vector3(0, -10, 0), startLifetime = new MinMax(100) });
        ps.Emit(3);
        for (int i = 0; i < 10; i++) ps.Simulate(0.1f);
        var b = ps.particles;
        Assert.Equal(-10f, b.vy[0], 3);
        Assert.InRange(b.py[0], -6f, -4.9f);
        Assert.Equal(0f, b.px[0]);
    }

    [Fact]
    public void Each_shape_places_and_aims_its_particles()
    {
        var circle = Make(new ParticleSettings { shape = ParticleShape.Circle, radius = 10, startSpeed = new MinMax(2), rateOverTime = 0, maxParticles = 500, startLifetime = new MinMax(9) });
        circle.Emit(500);
        var b = circle.particles;
        for (int i = 0; i < b.count; i++)
        {
            var p = b.Position(i);
            var v = new Vector3(b.vx[i], b.vy[i], b.vz[i]);
            Assert.True(p.Length() <= 10.001f);
            Assert.Equal(0f, p.Z);
            Assert.Equal(2f, v.Length(), 3);
            if (p.Length() > 0.1f) Assert.True(Vector3.Dot(Vector3.Normalize(p), Vector3.Normalize(v)) > 0.999f);
        }

        var cone = Make(new ParticleSettings { shape = ParticleShape.Cone, angle = 30, radius = 0, planar = false, startSpeed = new MinMax(1), rateOverTime = 0, maxParticles = 500, startLifetime = new MinMax(9) });
        cone.Emit(500);
        b = cone.particles;
        for (int i = 0; i < b.count; i++) Assert.True(b.vy[i] >= MathF.Cos(30 * MathF.PI / 180) - 1e-4f);

        var box = Make(new ParticleSettings { shape = ParticleShape.Box, boxSize = new Vector3(4, 2, 6), planar = false, startSpeed = new MinMax(1), rateOverTime = 0, maxParticles = 500, startLifetime = new MinMax(9) });
        box.Emit(500);
        b = box.particles;
        for (int i = 0; i < b.count; i++)
        {
            Assert.InRange(b.px[i], -2f, 2f); Assert.InRange(b.py[i], -1f, 1f); Assert.InRange(b.pz[i], -3f, 3f);
            Assert.Equal(1f, b.vy[i]);
        }

        var point = Make(new ParticleSettings { shape = ParticleShape.Point, planar = false, startSpeed = new MinMax(3), rateOverTime = 0, maxParticles = 100, startLifetime = new MinMax(9) });
        point.Emit(100);
        b = point.particles;
        bool anyZ = false;
        for (int i = 0; i < b.count; i++)
        {
            Assert.Equal(Vector3.Zero, b.Position(i));
            Assert.Equal(3f, new Vector3(b.vx[i], b.vy[i], b.vz[i]).Length(), 3);
            anyZ |= MathF.Abs(b.vz[i]) > 0.1f;
        }
        Assert.True(anyZ);
    }

    [Fact]
    public void Random_start_values_stay_between_their_bounds_and_vary()
    {
        var ps = Make(new ParticleSettings { startSize = new MinMax(2, 4), startRotation = new MinMax(0, 90), rateOverTime = 0, maxParticles = 200, startLifetime = new MinMax(1, 2),
            startColor = new MinMaxColor(new Color(1, 0, 0, 1), new Color(0, 0, 1, 1)) });
        ps.Emit(200);
        var b = ps.particles;
        var sizes = new HashSet<float>();
        for (int i = 0; i < b.count; i++)
        {
            Assert.InRange(b.size[i], 2f, 4f);
            Assert.InRange(b.rotation[i], 0f, MathF.PI / 2 + 1e-5f);
            Assert.InRange(1f / b.invLife[i], 1f - 1e-4f, 2f + 1e-4f);
            Assert.InRange(b.color[i].r + b.color[i].b, 254, 256);
            sizes.Add(b.size[i]);
        }
        Assert.True(sizes.Count > 100);
    }

    [Fact]
    public void Local_particles_follow_their_object_and_world_particles_stay_behind()
    {
        ParticleSystem Emit(ParticleSpace space)
        {
            var ps = Make(new ParticleSettings { simulationSpace = space, startSpeed = new MinMax(0), rateOverTime = 0, startLifetime = new MinMax(9) });
            ps.transform.position = new Vector3(5, 0, 0);
            ps.Emit(1);
            ps.transform.position = new Vector3(50, 0, 0);
            return ps;
        }
        var local = Emit(ParticleSpace.Local);
        Assert.Equal(Vector3.Zero, local.particles.Position(0));
        Assert.Equal(new Vector3(50, 0, 0), local.transform.TransformPoint(local.particles.Position(0)));
        var world = Emit(ParticleSpace.World);
        Assert.Equal(new Vector3(5, 0, 0), world.particles.Position(0));
    }

    [Fact]
    public void Stop_lets_live_particles_finish_and_clear_removes_them()
    {
        var ps = Make(new ParticleSettings { rateOverTime = 100, startLifetime = new MinMax(0.35f) });
        Frames(5);
        int live = ps.particleCount;
        Assert.True(live > 0);
        ps.Stop();
        Frames(1);
        Assert.True(ps.particleCount > 0 && ps.particleCount <= live);
        Frames(5);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        ps.Play();
        Frames(2);
        Assert.True(ps.particleCount > 0);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Reactivating_an_effect_replays_it_from_the_start()
    {
        var ps = Make(new ParticleSettings { duration = 0.2f, looping = false, rateOverTime = 0, bursts = new[] { new ParticleBurst(0, 7) }, startLifetime = new MinMax(5) });
        Frames(5);
        Assert.Equal(7, ps.particleCount);
        ps.gameObject.SetActive(false);
        ps.gameObject.SetActive(true);
        Assert.Equal(0, ps.particleCount);
        Frames(1);
        Assert.Equal(7, ps.particleCount);
    }

    [Fact]
    public void A_frame_allocates_nothing_once_warm()
    {
        var ps = Make(new ParticleSettings { rateOverTime = 2000, maxParticles = 5000, startLifetime = new MinMax(0.5f, 1.5f), shape = ParticleShape.Cone, gravity = new Vector3(0, -9, 0) });
        for (int i = 0; i < 30; i++) ps.Simulate(1 / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) ps.Simulate(1 / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Bad_time_steps_change_nothing()
    {
        var ps = Make(new ParticleSettings { rateOverTime = 10, startLifetime = new MinMax(9) });
        ps.Play();
        foreach (var dt in new[] { float.NaN, -1f, 0f, float.NegativeInfinity, float.PositiveInfinity }) ps.Simulate(dt);
        Assert.Equal(0, ps.particleCount);
        ps.Simulate(1000f); // a long hitch: bounded by the cap, no endless loop
        Assert.True(ps.particleCount <= ps.settings.maxParticles);
    }
}

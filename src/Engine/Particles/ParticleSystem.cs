using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Particles;

/// <summary>
/// Emits and moves particles from one effect template: a rate and bursts per cycle, a start shape, start values
/// constant or random, gravity, size and colour over lifetime, local or world space. Storage is sized to the cap once;
/// a frame allocates nothing. A renderer on the same object draws it (UI canvas or 3D cameras).
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>The effect template (content); its settings are used unless <see cref="settings"/> is set.</summary>
    public ParticleEffectAsset effect;

    /// <summary>Advances with real time instead of game time.</summary>
    public bool useUnscaledTime;

    /// <summary>Seed of the system's random source (0 = from the object).</summary>
    public uint seed;

    private ParticleSettings _settings;
    private readonly ParticleBuffer _buf = new();
    private ParticleRandom _random;
    private float _time, _acc;
    private bool _playing, _emitting;

    /// <summary>The settings in force: set ones, else the template's, else defaults. Shared with the template: clone before changing.</summary>
    public ParticleSettings settings
    {
        get => _settings ??= effect?.settings ?? new ParticleSettings();
        set => _settings = value;
    }

    /// <summary>Live particles, as parallel arrays (renderers read them).</summary>
    public ParticleBuffer particles => _buf;

    /// <summary>Number of live particles.</summary>
    public int particleCount => _buf.count;

    /// <summary>True while emitting or while particles are alive.</summary>
    public bool isPlaying => _playing;

    /// <summary>True while new particles are being emitted.</summary>
    public bool isEmitting => _emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    /// <summary>Bumped whenever the particles changed (renderers rebuild on it).</summary>
    public int version { get; private set; }

    protected internal override void Awake()
    {
        _random = new ParticleRandom(seed != 0 ? seed : (uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this) * 2654435761u);
    }

    protected internal override void OnEnable()
    {
        if (settings.playOnAwake) { Clear(); Play(); }
    }

    protected internal override void Update()
    {
        Simulate(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
    }

    /// <summary>Starts (or resumes) emitting from the current cycle time.</summary>
    public void Play()
    {
        EnsureCapacity();
        _playing = _emitting = true;
    }

    /// <summary>Stops emitting and rewinds; live particles finish their lives.</summary>
    public void Stop()
    {
        _emitting = false;
        _time = 0; _acc = 0;
        if (_buf.count == 0) _playing = false;
    }

    /// <summary>Removes every live particle (emission goes on if playing).</summary>
    public void Clear()
    {
        _buf.count = 0;
        version++;
        if (!_emitting) _playing = false;
    }

    /// <summary>Emits count particles now (limited by the cap).</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        var s = settings;
        int n = Math.Min(Math.Max(0, count), _buf.capacity - _buf.count);
        if (n <= 0) return;
        bool world = s.simulationSpace == ParticleSpace.World;
        var m = world ? transform.localToWorldMatrix : Matrix4x4.Identity;
        for (int k = 0; k < n; k++) Spawn(s, world, in m);
        _playing = true;
        version++;
    }

    /// <summary>Advances the system by dt seconds: ages, moves and kills particles, then emits what the rate and bursts ask.</summary>
    public void Simulate(float dt)
    {
        if (!_playing || !(dt > 0) || !float.IsFinite(dt)) return;
        EnsureCapacity();
        var s = settings;
        Integrate(s, dt);
        if (_emitting) EmitOver(s, dt);
        if (!_emitting && _buf.count == 0) _playing = false;
        version++;
    }

    private void Integrate(ParticleSettings s, float dt)
    {
        var b = _buf;
        float gx = s.gravity.X * dt, gy = s.gravity.Y * dt, gz = s.gravity.Z * dt;
        if (!float.IsFinite(gx) || !float.IsFinite(gy) || !float.IsFinite(gz)) gx = gy = gz = 0;
        var age = b.age; var inv = b.invLife;
        var px = b.px; var py = b.py; var pz = b.pz; var vx = b.vx; var vy = b.vy; var vz = b.vz;
        var rot = b.rotation; var spin = b.spin;
        for (int i = 0; i < b.count; i++)
        {
            float a = age[i] + dt;
            if (a * inv[i] >= 1f) { b.Kill(i); i--; continue; }
            age[i] = a;
            float x = vx[i] + gx, y = vy[i] + gy, z = vz[i] + gz;
            vx[i] = x; vy[i] = y; vz[i] = z;
            px[i] += x * dt; py[i] += y * dt; pz[i] += z * dt;
            rot[i] += spin[i] * dt;
        }
    }

    // Most cycles one step runs through (a tiny duration with a long frame would otherwise loop for ever).
    private const int MaxCyclesPerStep = 8;

    private void EmitOver(ParticleSettings s, float dt)
    {
        float duration = s.duration > 0.001f && float.IsFinite(s.duration) ? s.duration : 0.001f;
        float rate = EffectiveRate(s);
        if (rate == 0 && (s.bursts == null || s.bursts.Length == 0))
        {
            s.WarnOnce($"PARTICLES: '{name}' has no emission rate and no bursts; it emits nothing");
            _emitting = false;
            return;
        }
        bool world = s.simulationSpace == ParticleSpace.World;
        var m = world ? transform.localToWorldMatrix : Matrix4x4.Identity;
        float remaining = dt;
        for (int cycle = 0; cycle < MaxCyclesPerStep && remaining > 0; cycle++)
        {
            float step = Math.Min(remaining, duration - _time);
            float start = _time, end = _time + step;
            var bursts = s.bursts;
            if (bursts != null)
                for (int i = 0; i < bursts.Length; i++)
                    if (bursts[i].time >= start && bursts[i].time < end) SpawnMany(s, bursts[i].count, world, in m);
            _acc += rate * step;
            int free = _buf.capacity - _buf.count;
            int n;
            if (_acc >= free) { n = free; _acc = 0; }
            else { n = (int)_acc; _acc -= n; }
            SpawnMany(s, n, world, in m);
            _time = end;
            remaining -= step;
            if (_time >= duration)
            {
                _time = 0;
                if (!s.looping) { _emitting = false; return; }
            }
        }
    }

    private void SpawnMany(ParticleSettings s, int count, bool world, in Matrix4x4 m)
    {
        int n = Math.Min(Math.Max(0, count), _buf.capacity - _buf.count);
        for (int k = 0; k < n; k++) Spawn(s, world, in m);
    }

    private float EffectiveRate(ParticleSettings s)
    {
        float rate = s.rateOverTime;
        if (rate >= 0 && rate <= ParticleSettings.MaxRateLimit) return rate;
        float capped = rate > ParticleSettings.MaxRateLimit ? ParticleSettings.MaxRateLimit : 0f;
        s.WarnOnce($"PARTICLES: '{name}' has an emission rate of {rate}/s; using {capped}/s");
        return capped;
    }

    private void EnsureCapacity()
    {
        var s = settings;
        int cap = s.maxParticles;
        if (cap < 0 || cap > ParticleSettings.MaxParticlesLimit)
        {
            int fixedCap = cap < 0 ? 0 : ParticleSettings.MaxParticlesLimit;
            s.WarnOnce($"PARTICLES: '{name}' asks for {cap} particles at most; keeping {fixedCap}");
            cap = fixedCap;
        }
        if (cap != _buf.capacity) _buf.Resize(cap);
    }

    private void Spawn(ParticleSettings s, bool world, in Matrix4x4 m)
    {
        ref var r = ref _random;
        Vector3 pos, dir;
        Shape(s, ref r, out pos, out dir);
        float speed = s.startSpeed.Evaluate(r.Next());
        var vel = dir * (float.IsFinite(speed) ? speed : 0f);
        if (world)
        {
            pos = Vector3.Transform(pos, m);
            vel = Vector3.TransformNormal(vel, m);
        }
        float life = s.startLifetime.Evaluate(r.Next());
        if (!(life > 0.001f)) life = 0.001f;
        var b = _buf;
        int i = b.count++;
        b.px[i] = pos.X; b.py[i] = pos.Y; b.pz[i] = pos.Z;
        b.vx[i] = vel.X; b.vy[i] = vel.Y; b.vz[i] = vel.Z;
        b.age[i] = 0; b.invLife[i] = 1f / life;
        float size = s.startSize.Evaluate(r.Next());
        b.size[i] = float.IsFinite(size) && size > 0 ? size : 0f;
        b.rotation[i] = s.startRotation.Evaluate(r.Next()) * (MathF.PI / 180f);
        b.spin[i] = s.angularVelocity.Evaluate(r.Next()) * (MathF.PI / 180f);
        b.color[i] = Color32.From(s.startColor.Evaluate(r.Next()));
    }

    private static void Shape(ParticleSettings s, ref ParticleRandom r, out Vector3 pos, out Vector3 dir)
    {
        float radius = float.IsFinite(s.radius) ? Math.Max(0, s.radius) : 0;
        switch (s.shape)
        {
            case ParticleShape.Circle:
                dir = RandomDirection(s.planar, ref r);
                float d = s.planar ? MathF.Sqrt(r.Next()) : MathF.Cbrt(r.Next());
                pos = dir * (radius * d);
                return;
            case ParticleShape.Cone:
            {
                float half = Math.Clamp(float.IsFinite(s.angle) ? s.angle : 0, 0, 90) * (MathF.PI / 180f);
                if (s.planar)
                {
                    float a = (r.Next() * 2 - 1) * half;
                    dir = new Vector3(MathF.Sin(a), MathF.Cos(a), 0);
                    pos = new Vector3((r.Next() * 2 - 1) * radius, 0, 0);
                }
                else
                {
                    float a = r.Next() * half, az = r.Next() * MathF.Tau;
                    dir = new Vector3(MathF.Sin(a) * MathF.Cos(az), MathF.Cos(a), MathF.Sin(a) * MathF.Sin(az));
                    float rr = radius * MathF.Sqrt(r.Next()), pa = r.Next() * MathF.Tau;
                    pos = new Vector3(rr * MathF.Cos(pa), 0, rr * MathF.Sin(pa));
                }
                return;
            }
            case ParticleShape.Box:
            {
                var size = s.boxSize;
                pos = new Vector3((r.Next() - 0.5f) * size.X, (r.Next() - 0.5f) * size.Y, s.planar ? 0 : (r.Next() - 0.5f) * size.Z);
                if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z)) pos = Vector3.Zero;
                dir = Vector3.UnitY;
                return;
            }
            default:
                pos = Vector3.Zero;
                dir = RandomDirection(s.planar, ref r);
                return;
        }
    }

    private static Vector3 RandomDirection(bool planar, ref ParticleRandom r)
    {
        float a = r.Next() * MathF.Tau;
        if (planar) return new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
        float z = r.Next() * 2 - 1, k = MathF.Sqrt(Math.Max(0, 1 - z * z));
        return new Vector3(k * MathF.Cos(a), k * MathF.Sin(a), z);
    }
}

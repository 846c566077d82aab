using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>A number that is either constant (min == max) or picked at random between two values.</summary>
public struct MinMax
{
    /// <summary>The bounds (equal = constant).</summary>
    public float min, max;

    /// <summary>A value between two bounds (equal bounds = constant).</summary>
    public MinMax(float min, float max) { this.min = min; this.max = max; }

    /// <summary>A constant.</summary>
    public MinMax(float value) : this(value, value) { }

    /// <summary>The value for a random fraction in 0..1.</summary>
    public readonly float Evaluate(float t) => min + (max - min) * t;
}

/// <summary>A colour that is constant or picked at random between two colours.</summary>
public struct MinMaxColor
{
    /// <summary>The two colours (equal = constant).</summary>
    public Color min, max;

    /// <summary>A colour between two colours.</summary>
    public MinMaxColor(Color min, Color max) { this.min = min; this.max = max; }

    /// <summary>A constant colour.</summary>
    public MinMaxColor(Color value) : this(value, value) { }

    /// <summary>The colour for a random fraction in 0..1.</summary>
    public readonly Color Evaluate(float t) => Color.Lerp(min, max, t);
}

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From the centre, in every direction.</summary>
    Point,

    /// <summary>From inside a circle (sphere when not planar), outwards.</summary>
    Circle,

    /// <summary>From the centre along +y, spread by a half angle.</summary>
    Cone,

    /// <summary>From inside a box, along +y.</summary>
    Box,
}

/// <summary>Whether live particles move with the system's object (local) or stay where they were born (world).</summary>
public enum ParticleSpace { Local, World }

/// <summary>A timed burst: count particles at a time within each cycle of the duration.</summary>
public struct ParticleBurst
{
    /// <summary>Seconds into the cycle.</summary>
    public float time;

    /// <summary>Particles emitted at once.</summary>
    public int count;

    /// <summary>A burst of count particles at time seconds.</summary>
    public ParticleBurst(float time, int count) { this.time = time; this.count = count; }
}

/// <summary>Everything that decides how an effect emits and how its particles live; shared by every system made from one template.</summary>
public sealed class ParticleSettings
{
    /// <summary>Most particles any system keeps, whatever a template asks.</summary>
    public const int MaxParticlesLimit = 100_000;

    /// <summary>Most particles per second any system emits, whatever a template asks.</summary>
    public const float MaxRateLimit = 100_000f;

    /// <summary>Length of one cycle in seconds.</summary>
    public float duration = 1f;

    /// <summary>Starts a new cycle when one ends.</summary>
    public bool looping = true;

    /// <summary>Starts playing when the system is first enabled.</summary>
    public bool playOnAwake = true;

    /// <summary>Live particles kept at most; further emission waits.</summary>
    public int maxParticles = 1000;

    /// <summary>Seconds a particle lives.</summary>
    public MinMax startLifetime = new(1f);

    /// <summary>Units per second along the emission direction.</summary>
    public MinMax startSpeed = new(5f);

    /// <summary>Edge length in units.</summary>
    public MinMax startSize = new(1f);

    /// <summary>Rotation in degrees (about the view axis).</summary>
    public MinMax startRotation = new(0f);

    /// <summary>Spin in degrees per second.</summary>
    public MinMax angularVelocity = new(0f);

    /// <summary>Colour at birth.</summary>
    public MinMaxColor startColor = new(Color.white);

    /// <summary>Acceleration in units per second squared (in simulation space).</summary>
    public Vector3 gravity;

    /// <summary>Particles per second while playing.</summary>
    public float rateOverTime = 10f;

    /// <summary>Bursts within each cycle.</summary>
    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();

    /// <summary>Where particles start.</summary>
    public ParticleShape shape = ParticleShape.Point;

    /// <summary>Circle radius; cone base radius.</summary>
    public float radius;

    /// <summary>Cone half angle in degrees.</summary>
    public float angle = 25f;

    /// <summary>Box size.</summary>
    public Vector3 boxSize = Vector3.One;

    /// <summary>Emits in the x-y plane only (UI effects) instead of in 3D.</summary>
    public bool planar = true;

    /// <summary>Size multiplier at birth and at death (linear between).</summary>
    public Vector2 sizeOverLifetime = Vector2.One;

    /// <summary>Colour multiplier at birth and at death (linear between).</summary>
    public Color colorOverLifetimeStart = Color.white, colorOverLifetimeEnd = Color.white;

    /// <summary>Local or world simulation.</summary>
    public ParticleSpace simulationSpace = ParticleSpace.Local;

    /// <summary>The particle picture (null = plain colour).</summary>
    public Texture2D texture;

    /// <summary>How particles are drawn (null = default alpha blending).</summary>
    public Material material;

    private bool _warned;

    /// <summary>Writes a warning about these settings the first time only (every system made from one template shares them).</summary>
    public void WarnOnce(string message)
    {
        if (_warned) return;
        _warned = true;
        EngineLog.Warning(message);
    }

    /// <summary>True once a warning about these settings was written.</summary>
    public bool warned => _warned;

    /// <summary>A shallow copy (a system may change its own without touching the template).</summary>
    public ParticleSettings Clone()
    {
        var c = (ParticleSettings)MemberwiseClone();
        c.bursts = (ParticleBurst[])bursts.Clone();
        return c;
    }
}

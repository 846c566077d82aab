using System.Numerics;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>Live particles as parallel arrays (one per property), sized once to the system's cap; dead ones are swapped out.</summary>
public sealed class ParticleBuffer
{
    /// <summary>Positions in simulation space (local or world).</summary>
    public float[] px = Array.Empty<float>(), py = Array.Empty<float>(), pz = Array.Empty<float>();

    /// <summary>Velocities in units per second.</summary>
    public float[] vx = Array.Empty<float>(), vy = Array.Empty<float>(), vz = Array.Empty<float>();

    /// <summary>Seconds lived, and 1 / lifetime (age * invLife is the fraction of life used).</summary>
    public float[] age = Array.Empty<float>(), invLife = Array.Empty<float>();

    /// <summary>Edge length at birth; rotation and spin in radians (per second).</summary>
    public float[] size = Array.Empty<float>(), rotation = Array.Empty<float>(), spin = Array.Empty<float>();

    /// <summary>Colour at birth.</summary>
    public Color32[] color = Array.Empty<Color32>();

    /// <summary>Live particles (indices 0..count-1).</summary>
    public int count;

    /// <summary>Room for this many.</summary>
    public int capacity => px.Length;

    /// <summary>Makes room for n particles, dropping every live one when the size changes.</summary>
    public void Resize(int n)
    {
        if (n == px.Length) return;
        px = new float[n]; py = new float[n]; pz = new float[n];
        vx = new float[n]; vy = new float[n]; vz = new float[n];
        age = new float[n]; invLife = new float[n];
        size = new float[n]; rotation = new float[n]; spin = new float[n];
        color = new Color32[n];
        count = 0;
    }

    /// <summary>Removes particle i by moving the last one into its place.</summary>
    public void Kill(int i)
    {
        int last = --count;
        if (i == last) return;
        px[i] = px[last]; py[i] = py[last]; pz[i] = pz[last];
        vx[i] = vx[last]; vy[i] = vy[last]; vz[i] = vz[last];
        age[i] = age[last]; invLife[i] = invLife[last];
        size[i] = size[last]; rotation[i] = rotation[last]; spin[i] = spin[last];
        color[i] = color[last];
    }

    /// <summary>Position of particle i.</summary>
    public Vector3 Position(int i) => new(px[i], py[i], pz[i]);
}

/// <summary>A small fast random source (xorshift) kept per system, so emitting allocates nothing.</summary>
public struct ParticleRandom
{
    private uint _state;

    /// <summary>A source from a seed (0 becomes 1).</summary>
    public ParticleRandom(uint seed) { _state = seed == 0 ? 1u : seed; }

    /// <summary>A fraction in 0..1.</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _state = x;
        return (x >> 8) * (1f / 16777216f);
    }
}

using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>The look of particle i at its age: centre, half edge, rotation and colour (size and colour over lifetime applied).</summary>
internal static class ParticleQuads
{
    /// <summary>Colour-over-lifetime factors at birth and death, as 0..1 floats (read once per draw).</summary>
    public readonly struct Fade
    {
        public readonly Vector4 start, delta;
        public readonly float size0, sizeDelta;

        public Fade(ParticleSettings s)
        {
            var a = s.colorOverLifetimeStart; var b = s.colorOverLifetimeEnd;
            start = new Vector4(a.r, a.g, a.b, a.a);
            delta = new Vector4(b.r, b.g, b.b, b.a) - start;
            size0 = s.sizeOverLifetime.X;
            sizeDelta = s.sizeOverLifetime.Y - s.sizeOverLifetime.X;
        }
    }

    /// <summary>Half edge and colour of particle i.</summary>
    public static void Look(ParticleBuffer b, int i, in Fade f, out float half, out Color32 color)
    {
        float t = Math.Clamp(b.age[i] * b.invLife[i], 0f, 1f);
        half = b.size[i] * (f.size0 + f.sizeDelta * t) * 0.5f;
        var k = f.start + f.delta * t;
        var c = b.color[i];
        color = new Color32(Mul(c.r, k.X), Mul(c.g, k.Y), Mul(c.b, k.Z), Mul(c.a, k.W));
    }

    private static byte Mul(byte c, float f) => (byte)Math.Clamp((int)(c * f + 0.5f), 0, 255);
}

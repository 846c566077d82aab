using Engine.Core;

namespace Engine.Rendering;

/// <summary>An RGBA colour with byte components, as vertices carry it.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    /// <summary>A colour from byte components.</summary>
    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    /// <summary>Converts a 0..1 colour, clamping out-of-range and NaN components.</summary>
    public static Color32 From(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => float.IsNaN(v) ? (byte)0 : (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>This colour with its alpha multiplied.</summary>
    public Color32 WithAlphaScaled(float f) => new(r, g, b, ToByte(a / 255f * f));

    /// <summary>Opaque white.</summary>
    public static Color32 white => new(255, 255, 255, 255);

    public bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object obj) => obj is Color32 c && Equals(c);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override int GetHashCode() => (r << 24) | (g << 16) | (b << 8) | a;
    public override string ToString() => $"#{r:X2}{g:X2}{b:X2}{a:X2}";
}

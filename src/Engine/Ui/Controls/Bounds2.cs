using System.Numerics;
using Engine.Core;

namespace Engine.Ui;

/// <summary>An axis-aligned box in a rectangle's local space.</summary>
public readonly struct Bounds2 : IEquatable<Bounds2>
{
    /// <summary>Lower-left corner.</summary>
    public readonly Vector2 min;

    /// <summary>Upper-right corner.</summary>
    public readonly Vector2 max;

    public Bounds2(Vector2 min, Vector2 max) { this.min = min; this.max = max; }

    /// <summary>Width and height.</summary>
    public Vector2 size => max - min;

    /// <summary>Middle point.</summary>
    public Vector2 center => (min + max) * 0.5f;

    /// <summary>The box of a rectangle.</summary>
    public static Bounds2 FromRect(Rect r) => new(new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax));

    /// <summary>A box from its middle and size.</summary>
    public static Bounds2 FromCentre(Vector2 centre, Vector2 size) => new(centre - size * 0.5f, centre + size * 0.5f);

    public bool Equals(Bounds2 o) => min == o.min && max == o.max;
    public override bool Equals(object obj) => obj is Bounds2 b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(min, max);
    public static bool operator ==(Bounds2 a, Bounds2 b) => a.Equals(b);
    public static bool operator !=(Bounds2 a, Bounds2 b) => !a.Equals(b);
}

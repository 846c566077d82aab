using System.Numerics;

namespace Engine.Core;

/// <summary>A half-line: an origin and a unit direction.</summary>
public struct Ray : IEquatable<Ray>
{
    public Vector3 origin, direction;

    /// <summary>A ray from origin along direction (normalised; a zero direction stays zero).</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.Zero;
    }

    /// <summary>The point distance units along the ray.</summary>
    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public bool Equals(Ray o) => origin == o.origin && direction == o.direction;
    public override bool Equals(object obj) => obj is Ray r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(origin, direction);
    public override string ToString() => $"(origin:{origin}, direction:{direction})";
}

/// <summary>An axis-aligned box: its centre and extents (half its size).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center, extents;

    /// <summary>A box around center of the given size.</summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size / 2;
    }

    public Vector3 size => extents * 2;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    /// <summary>True when the point lies inside (faces included).</summary>
    public bool Contains(Vector3 p) => MathF.Abs(p.X - center.X) <= extents.X && MathF.Abs(p.Y - center.Y) <= extents.Y && MathF.Abs(p.Z - center.Z) <= extents.Z;

    /// <summary>True when the two boxes touch or overlap.</summary>
    public bool Intersects(Bounds o)
        => MathF.Abs(center.X - o.center.X) <= extents.X + o.extents.X && MathF.Abs(center.Y - o.center.Y) <= extents.Y + o.extents.Y
           && MathF.Abs(center.Z - o.center.Z) <= extents.Z + o.extents.Z;

    public bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override bool Equals(object obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(center, extents);
    public override string ToString() => $"(center:{center}, extents:{extents})";
}

using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>A sphere around a local centre; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    /// <summary>Centre in local space.</summary>
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>Radius in local units (negative or not a number counts as 0).</summary>
    public float radius { get => _radius; set { _radius = value > 0 ? value : 0f; ShapeChanged(); } }

    /// <summary>World-space centre.</summary>
    public Vector3 WorldCenter => transform.TransformPoint(_center);

    /// <summary>World-space radius.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(transform.lossyScale);
            return _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    internal override Bounds ComputeBounds() => new() { center = WorldCenter, extents = new Vector3(WorldRadius) };

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var c = WorldCenter;
        float r = WorldRadius;
        var oc = origin - c;
        float b = Vector3.Dot(oc, direction);
        float cc = Vector3.Dot(oc, oc) - r * r;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        float sq = MathF.Sqrt(disc);
        float t = -b - sq;
        bool inside = t < 0f;
        if (inside) t = -b + sq;
        if (t < 0f || t > maxDistance) return false;
        hit.distance = t;
        hit.point = origin + direction * t;
        var n = hit.point - c;
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -direction;
        hit.normal = inside ? -n : n;
        return true;
    }
}

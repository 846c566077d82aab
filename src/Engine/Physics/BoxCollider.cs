using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>A box of the given size around a centre, both in the object's local space (so it turns and scales with it).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center, _size = Vector3.One;

    /// <summary>Centre of the box in local space.</summary>
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>Size of the box in local space (negative sizes count as their magnitude).</summary>
    public Vector3 size { get => _size; set { _size = Vector3.Abs(value); ShapeChanged(); } }

    internal override Bounds ComputeBounds() => TransformBox(transform.localToWorldMatrix, _center, _size * 0.5f);

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var m = transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        // An affine map keeps the ray parameter, so distances found in local space are world distances.
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(direction, inv);
        var half = _size * 0.5f;
        var min = _center - half;
        var max = _center + half;
        if (!RayBox(o, Inverse(d), min, max, out float tEnter, out float tExit)) return false;
        float t = tEnter >= 0f ? tEnter : tExit;
        if (t > maxDistance) return false;
        var local = o + d * t;
        var n = FaceNormal(local - _center, half, tEnter < 0f);
        hit.distance = t;
        hit.point = origin + direction * t;
        // Normals go to world space by the inverse transpose.
        var wn = Vector3.TransformNormal(n, Matrix4x4.Transpose(inv));
        hit.normal = wn.LengthSquared() > 0 ? Vector3.Normalize(wn) : n;
        return true;
    }

    // The face whose plane the local point lies on: the axis where it is relatively farthest out.
    private static Vector3 FaceNormal(Vector3 p, Vector3 half, bool inside)
    {
        float ax = half.X > 0 ? MathF.Abs(p.X) / half.X : 0f;
        float ay = half.Y > 0 ? MathF.Abs(p.Y) / half.Y : 0f;
        float az = half.Z > 0 ? MathF.Abs(p.Z) / half.Z : 0f;
        Vector3 n = ax >= ay && ax >= az ? new Vector3(MathF.Sign(p.X), 0, 0)
            : ay >= az ? new Vector3(0, MathF.Sign(p.Y), 0) : new Vector3(0, 0, MathF.Sign(p.Z));
        if (n == Vector3.Zero) n = Vector3.UnitY;
        // A ray starting inside leaves through the face: the surface faces back at it.
        return inside ? -n : n;
    }
}

using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>
/// A static shape on a scene object that rays can hit. While enabled and active it belongs to the world's
/// <see cref="PhysicsScene"/>; moves of its placement are picked up once per frame (or at <see cref="PhysicsScene.SyncTransforms"/>).
/// </summary>
public abstract class Collider : Component
{
    internal int index = -1;
    internal int syncedVersion = -1;
    internal int syncedLayer;
    internal Bounds syncedBounds;
    private PhysicsScene _scene;

    /// <summary>World-space box around the shape.</summary>
    public Bounds bounds => ComputeBounds();

    /// <summary>Casts a ray (unit direction) against this shape alone, up to maxDistance.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!PhysicsScene.ValidRay(ref ray, maxDistance)) return false;
        if (!RaycastShape(ray.origin, ray.direction, maxDistance, out hit)) return false;
        hit.collider = this;
        return true;
    }

    /// <summary>World-space box around the shape, from the current placement.</summary>
    internal abstract Bounds ComputeBounds();

    /// <summary>The nearest hit of a ray with unit direction within maxDistance (collider left unset).</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit);

    /// <summary>Tells the scene that the shape's own settings changed (its placement is watched anyway).</summary>
    protected void ShapeChanged()
    {
        syncedVersion = -1;
        _scene?.MarkMoved();
    }

    /// <summary>Joins the world's physics scene.</summary>
    protected internal override void OnEnable()
    {
        _scene = PhysicsScene.Current;
        _scene.Add(this);
    }

    /// <summary>Leaves the physics scene.</summary>
    protected internal override void OnDisable()
    {
        _scene?.Remove(this);
        _scene = null;
    }

    /// <summary>A box around the eight corners of a local box carried to world space.</summary>
    internal static Bounds TransformBox(in Matrix4x4 m, Vector3 center, Vector3 half)
    {
        var c = Vector3.Transform(center, m);
        // Extents of an affinely mapped box: the absolute matrix applied to the half sizes.
        var e = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Bounds { center = c, extents = e };
    }

    /// <summary>Entry and exit distances of a ray through an axis-aligned box (slab test); false when it misses.</summary>
    internal static bool RayBox(Vector3 origin, Vector3 invDir, Vector3 min, Vector3 max, out float tEnter, out float tExit)
    {
        var t1 = (min - origin) * invDir;
        var t2 = (max - origin) * invDir;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        tEnter = MathF.Max(MathF.Max(lo.X, lo.Y), lo.Z);
        tExit = MathF.Min(MathF.Min(hi.X, hi.Y), hi.Z);
        return tExit >= MathF.Max(tEnter, 0f);
    }

    /// <summary>The inverse of a direction per axis; a zero component becomes a huge value of the right sign.</summary>
    internal static Vector3 Inverse(Vector3 d) => new(Inv(d.X), Inv(d.Y), Inv(d.Z));

    private static float Inv(float v) => v == 0f ? (BitConverter.SingleToInt32Bits(v) < 0 ? -1e30f : 1e30f) : 1f / v;
}

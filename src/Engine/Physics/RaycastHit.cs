using System.Numerics;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    /// <summary>The hit point in world space.</summary>
    public Vector3 point;

    /// <summary>The surface normal at the hit point (unit length, world space).</summary>
    public Vector3 normal;

    /// <summary>Distance from the ray's origin to the hit point.</summary>
    public float distance;

    /// <summary>The collider hit.</summary>
    public Collider collider;

    /// <summary>The placement of the object hit.</summary>
    public Transform transform => collider?.transform;
}

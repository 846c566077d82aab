using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Scene;

namespace Host;

/// <summary>Ray tests against the world's colliders, for the scripts.</summary>
public static class PhysicsUtil
{
    /// <summary>How far a script's ray reaches.</summary>
    public const float RAY_DISTANCE = 9999f;

    /// <summary>How far below a point the ground is looked for.</summary>
    public const float TERRAIN_DISTANCE = 500f;

    /// <summary>Casts the ray up to 9999 units against layerMask: whether it hit and the placement of the object hit (or none).</summary>
    public static void Raycast(Ray ray, int layerMask, out bool isHitOn, out Transform hitOnTransform)
    {
        isHitOn = PhysicsScene.Current.Raycast(ray, out var hit, RAY_DISTANCE, layerMask);
        hitOnTransform = isHitOn ? hit.transform : null;
    }

    /// <summary>Casts straight down from wPos up to 500 units: true and the ground point when found, else false and (0, 0, 0).</summary>
    public static bool TerrainHeight(Vector3 wPos, int layerMask, out Vector3 hitPos)
    {
        bool found = PhysicsScene.Current.Raycast(new Ray(wPos, -Vector3.UnitY), out var hit, TERRAIN_DISTANCE, layerMask);
        hitPos = found ? hit.point : Vector3.Zero;
        return found;
    }
}

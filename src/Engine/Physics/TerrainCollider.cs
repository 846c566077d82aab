using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// A height field: a grid of samples over a rectangle of the given size, starting at the object's world position
/// (terrain does not turn or scale with its object). Each grid cell is two triangles.
/// </summary>
public sealed class TerrainCollider : Collider
{
    /// <summary>Most samples along one side (a larger grid is refused rather than allocated).</summary>
    public const int MaxResolution = 4097;

    private float[] _heights = { 0, 0, 0, 0 };
    private int _resX = 2, _resZ = 2;
    private Vector3 _size = new(1, 1, 1);
    private float _maxHeight;

    /// <summary>Width (x), height scale (y) and length (z) of the terrain in world units.</summary>
    public Vector3 size
    {
        get => _size;
        set { _size = new Vector3(Positive(value.X), Positive(value.Y), Positive(value.Z)); ShapeChanged(); }
    }

    /// <summary>Samples along x.</summary>
    public int resolutionX => _resX;

    /// <summary>Samples along z.</summary>
    public int resolutionZ => _resZ;

    /// <summary>
    /// Sets the grid: resX × resZ heights, row by row along x (index z * resX + x), each 0..1 of <see cref="size"/>.y.
    /// Bad sizes throw before anything changes; heights that are not numbers count as 0.
    /// </summary>
    public void SetHeights(int resX, int resZ, float[] heights)
    {
        if (resX < 2 || resZ < 2 || resX > MaxResolution || resZ > MaxResolution)
            throw new ArgumentOutOfRangeException(nameof(resX), $"SetHeights: grid {resX}x{resZ}, each side 2 to {MaxResolution}");
        if (heights == null || heights.Length != resX * resZ)
            throw new ArgumentException($"SetHeights: {resX}x{resZ} needs {resX * resZ} heights, got {heights?.Length ?? 0}", nameof(heights));
        var copy = new float[heights.Length];
        float max = 0f;
        for (int i = 0; i < copy.Length; i++)
        {
            float h = float.IsFinite(heights[i]) ? heights[i] : 0f;
            copy[i] = h;
            max = MathF.Max(max, h);
        }
        _heights = copy;
        _resX = resX;
        _resZ = resZ;
        _maxHeight = max;
        ShapeChanged();
    }

    /// <summary>The ground height (world y) under a world point, or NaN outside the terrain.</summary>
    public float SampleHeight(Vector3 world)
    {
        var origin = transform.position;
        float cw = _size.X / (_resX - 1), cd = _size.Z / (_resZ - 1);
        float fx = (world.X - origin.X) / cw, fz = (world.Z - origin.Z) / cd;
        if (!(fx >= 0 && fz >= 0 && fx <= _resX - 1 && fz <= _resZ - 1)) return float.NaN;
        int x = Math.Min((int)fx, _resX - 2), z = Math.Min((int)fz, _resZ - 2);
        float u = fx - x, v = fz - z;
        // The same split of the cell as the triangles below.
        float h00 = H(x, z), h10 = H(x + 1, z), h01 = H(x, z + 1), h11 = H(x + 1, z + 1);
        float h = u >= v ? h00 + (h10 - h00) * u + (h11 - h10) * v : h00 + (h11 - h01) * u + (h01 - h00) * v;
        return origin.Y + h * _size.Y;
    }

    private float H(int x, int z) => _heights[z * _resX + x];

    private static float Positive(float v) => float.IsFinite(v) && v > 0 ? v : 1e-6f;

    internal override Bounds ComputeBounds()
    {
        var min = transform.position;
        var max = min + new Vector3(_size.X, _maxHeight * _size.Y, _size.Z);
        return new Bounds { center = (min + max) * 0.5f, extents = (max - min) * 0.5f };
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var b = ComputeBounds();
        if (!RayBox(origin, Inverse(direction), b.min, b.max, out float tEnter, out float tExit)) return false;
        tEnter = MathF.Max(tEnter, 0f);
        float tEnd = MathF.Min(tExit, maxDistance);
        if (tEnter > tEnd) return false;

        var start = b.min;
        float cw = _size.X / (_resX - 1), cd = _size.Z / (_resZ - 1);
        var p = origin + direction * tEnter;
        int cx = Math.Clamp((int)MathF.Floor((p.X - start.X) / cw), 0, _resX - 2);
        int cz = Math.Clamp((int)MathF.Floor((p.Z - start.Z) / cd), 0, _resZ - 2);
        int stepX = Math.Sign(direction.X), stepZ = Math.Sign(direction.Z);
        float tMaxX = NextBoundary(origin.X, direction.X, start.X, cw, cx);
        float tMaxZ = NextBoundary(origin.Z, direction.Z, start.Z, cd, cz);
        float tDeltaX = direction.X != 0 ? cw / MathF.Abs(direction.X) : float.PositiveInfinity;
        float tDeltaZ = direction.Z != 0 ? cd / MathF.Abs(direction.Z) : float.PositiveInfinity;

        // Walks the cells the ray crosses, nearest first; every step leaves a cell, so the walk is bounded by the grid.
        for (int steps = 0; steps < _resX + _resZ; steps++)
        {
            if (Cell(cx, cz, start, cw, cd, origin, direction, tEnd, out hit))
            {
                if (hit.distance >= tEnter - 1e-4f) return true;
            }
            float tNext = MathF.Min(tMaxX, tMaxZ);
            if (tNext > tEnd) return false;
            if (tMaxX < tMaxZ) { cx += stepX; tMaxX += tDeltaX; }
            else { cz += stepZ; tMaxZ += tDeltaZ; }
            if (cx < 0 || cz < 0 || cx > _resX - 2 || cz > _resZ - 2) return false;
        }
        return false;
    }

    private static float NextBoundary(float o, float d, float start, float cell, int c)
    {
        if (d > 0) return (start + (c + 1) * cell - o) / d;
        if (d < 0) return (start + c * cell - o) / d;
        return float.PositiveInfinity;
    }

    private bool Cell(int x, int z, Vector3 start, float cw, float cd, Vector3 o, Vector3 d, float tEnd, out RaycastHit hit)
    {
        hit = default;
        float sy = _size.Y;
        var p00 = new Vector3(start.X + x * cw, start.Y + H(x, z) * sy, start.Z + z * cd);
        var p10 = new Vector3(p00.X + cw, start.Y + H(x + 1, z) * sy, p00.Z);
        var p01 = new Vector3(p00.X, start.Y + H(x, z + 1) * sy, p00.Z + cd);
        var p11 = new Vector3(p00.X + cw, start.Y + H(x + 1, z + 1) * sy, p00.Z + cd);
        bool found = false;
        float best = tEnd;
        Vector3 normal = default;
        if (Triangle(o, d, p00, p11, p10, ref best, ref normal)) found = true;
        if (Triangle(o, d, p00, p01, p11, ref best, ref normal)) found = true;
        if (!found) return false;
        hit.distance = best;
        hit.point = o + d * best;
        hit.normal = normal;
        return true;
    }

    // Möller–Trumbore, both faces; keeps the nearer hit and its upward normal.
    private static bool Triangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, ref float best, ref Vector3 normal)
    {
        var e1 = b - a;
        var e2 = c - a;
        var pv = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-12f) return false;
        float invDet = 1f / det;
        var tv = o - a;
        float u = Vector3.Dot(tv, pv) * invDet;
        if (u < -1e-6f || u > 1f + 1e-6f) return false;
        var qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(d, qv) * invDet;
        if (v < -1e-6f || u + v > 1f + 1e-6f) return false;
        float t = Vector3.Dot(e2, qv) * invDet;
        if (t < 0f || t > best) return false;
        best = t;
        var n = Vector3.Normalize(Vector3.Cross(e2, e1));
        normal = n.Y < 0 ? -n : n;
        return true;
    }
}

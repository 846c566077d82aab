namespace Engine.Skeleton;

/// <summary>How a timeline moves from one key to the next.</summary>
public enum CurveType { Linear, Stepped, Bezier }

/// <summary>The curves between the keys of a timeline: linear, stepped or a cubic Bézier from (0,0) to (1,1).</summary>
public sealed class Curves
{
    private readonly CurveType[] _types;
    private readonly float[] _points;

    /// <summary>Curves for the segments after each of <paramref name="keyCount"/> keys (all linear).</summary>
    public Curves(int keyCount)
    {
        _types = new CurveType[Math.Max(keyCount, 1)];
        _points = new float[_types.Length * 4];
    }

    /// <summary>Makes the segment after key i stepped (holds the key's value).</summary>
    public void SetStepped(int i) => _types[i] = CurveType.Stepped;

    /// <summary>Makes the segment after key i a Bézier with control points (cx1, cy1), (cx2, cy2); x values are clamped to 0..1.</summary>
    public void SetBezier(int i, float cx1, float cy1, float cx2, float cy2)
    {
        _types[i] = CurveType.Bezier;
        _points[i * 4] = Math.Clamp(cx1, 0, 1); _points[i * 4 + 1] = cy1;
        _points[i * 4 + 2] = Math.Clamp(cx2, 0, 1); _points[i * 4 + 3] = cy2;
    }

    /// <summary>The curve of the segment after key i.</summary>
    public CurveType TypeOf(int i) => _types[i];

    /// <summary>Eased progress (0..1 in, possibly overshooting out) of the segment after key i.</summary>
    public float Percent(int i, float t)
    {
        switch (_types[i])
        {
            case CurveType.Stepped: return 0;
            case CurveType.Linear: return t;
        }
        float x1 = _points[i * 4], y1 = _points[i * 4 + 1], x2 = _points[i * 4 + 2], y2 = _points[i * 4 + 3];
        // x(s) is monotonic for control x in 0..1: bisection finds s with x(s) = t.
        float lo = 0, hi = 1, s = t;
        for (int k = 0; k < 20; k++)
        {
            s = (lo + hi) * 0.5f;
            float x = Bezier(s, x1, x2);
            if (MathF.Abs(x - t) < 1e-5f) break;
            if (x < t) lo = s; else hi = s;
        }
        return Bezier(s, y1, y2);
    }

    private static float Bezier(float s, float p1, float p2)
    {
        float u = 1 - s;
        return 3 * u * u * s * p1 + 3 * u * s * s * p2 + s * s * s;
    }
}

namespace Engine.Skeleton;

/// <summary>How a timeline moves from one key to the next.</summary>
public enum CurveType { Linear, Stepped, Bezier }

/// <summary>The curves between the keys of a timeline: linear, stepped or a cubic Bézier from (0,0) to (1,1).</summary>
public sealed class Curves
{
    // A Bézier segment is kept as points along it (x ascending), read by straight lines between them:
    // no root finding per frame, and the error stays far below a pixel for the curves content uses.
    private const int Samples = 12;

    private readonly CurveType[] _types;
    private float[] _points = Array.Empty<float>();

    /// <summary>Curves for the segments after each of <paramref name="keyCount"/> keys (all linear).</summary>
    public Curves(int keyCount)
    {
        _types = new CurveType[Math.Max(keyCount, 1)];
    }

    /// <summary>Makes the segment after key i stepped (holds the key's value).</summary>
    public void SetStepped(int i) => _types[i] = CurveType.Stepped;

    /// <summary>Makes the segment after key i a Bézier with control points (cx1, cy1), (cx2, cy2); x values are clamped to 0..1.</summary>
    public void SetBezier(int i, float cx1, float cy1, float cx2, float cy2)
    {
        if (_points.Length == 0) _points = new float[_types.Length * Samples * 2];
        _types[i] = CurveType.Bezier;
        cx1 = Math.Clamp(cx1, 0, 1); cx2 = Math.Clamp(cx2, 0, 1);
        int o = i * Samples * 2;
        for (int k = 0; k < Samples; k++)
        {
            float s = (k + 1) / (float)Samples;
            _points[o + k * 2] = Bezier(s, cx1, cx2);
            _points[o + k * 2 + 1] = Bezier(s, cy1, cy2);
        }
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
        int o = i * Samples * 2;
        float px = 0, py = 0;
        for (int k = 0; k < Samples; k++)
        {
            float x = _points[o + k * 2], y = _points[o + k * 2 + 1];
            if (x >= t)
            {
                float span = x - px;
                return span > 0 ? py + (y - py) * (t - px) / span : y;
            }
            px = x; py = y;
        }
        return py;
    }

    private static float Bezier(float s, float p1, float p2)
    {
        float u = 1 - s;
        return 3 * u * u * s * p1 + 3 * u * s * s * p2 + s * s * s;
    }
}

namespace Engine.Tween;

/// <summary>A custom easing curve through keyframes (time, value, tangents), evaluated by cubic Hermite segments.</summary>
public sealed class EaseCurve
{
    /// <summary>One point of the curve; tangents are slopes (value per unit of time).</summary>
    public readonly struct Key
    {
        public readonly float time, value, inTangent, outTangent;

        public Key(float time, float value, float inTangent, float outTangent)
        {
            this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
        }
    }

    /// <summary>Most keys one curve may hold (curves can come from content).</summary>
    public const int MaxKeys = 1024;

    private readonly Key[] _keys;

    /// <summary>A curve through the given keys, sorted by time; at least one key, every number finite.</summary>
    public EaseCurve(params Key[] keys)
    {
        if (keys == null || keys.Length == 0) throw new ArgumentException("EaseCurve: at least one key is needed");
        if (keys.Length > MaxKeys) throw new ArgumentException($"EaseCurve: {keys.Length} keys, at most {MaxKeys}");
        foreach (var k in keys)
            if (!float.IsFinite(k.time) || !float.IsFinite(k.value) || !float.IsFinite(k.inTangent) || !float.IsFinite(k.outTangent))
                throw new ArgumentException($"EaseCurve: key at time {k.time} has a value that is not a finite number");
        _keys = (Key[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>A curve through (time, value) points with straight segments between them.</summary>
    public static EaseCurve Linear(params (float time, float value)[] points)
    {
        if (points == null || points.Length == 0) throw new ArgumentException("EaseCurve.Linear: at least one point is needed");
        var sorted = (ValueTuple<float, float>[])points.Clone();
        Array.Sort(sorted, static (a, b) => a.Item1.CompareTo(b.Item1));
        var keys = new Key[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            float inSlope = i > 0 ? Slope(sorted[i - 1], sorted[i]) : 0f;
            float outSlope = i + 1 < sorted.Length ? Slope(sorted[i], sorted[i + 1]) : 0f;
            keys[i] = new Key(sorted[i].Item1, sorted[i].Item2, inSlope, outSlope);
        }
        return new EaseCurve(keys);
    }

    private static float Slope((float time, float value) a, (float time, float value) b) =>
        b.time > a.time ? (b.value - a.value) / (b.time - a.time) : 0f;

    /// <summary>Number of keys.</summary>
    public int Length => _keys.Length;

    /// <summary>The key at an index.</summary>
    public Key this[int index] => _keys[index];

    /// <summary>The curve's value at a time; before the first key and after the last the end values hold.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (!(time > keys[0].time)) return keys[0].value;
        int last = keys.Length - 1;
        if (time >= keys[last].time) return keys[last].value;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        float u = (time - a.time) / span, u2 = u * u, u3 = u2 * u;
        float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
        return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
    }
}

namespace Engine.Animation;

/// <summary>One key of an animation curve: a value at a time, with the slopes entering and leaving it.</summary>
public readonly struct Keyframe
{
    /// <summary>Seconds, value, and the slopes (value per second) entering and leaving the key.</summary>
    public readonly float time, value, inTangent, outTangent;

    /// <summary>True when the value holds until the next key (no interpolation after this key).</summary>
    public readonly bool stepped;

    /// <summary>A key; flat slopes unless given.</summary>
    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f, bool stepped = false)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent; this.stepped = stepped;
    }
}

/// <summary>
/// Keys sorted by time, sampled with cubic Hermite segments (stepped keys hold their value). Before the first key and
/// after the last the end values hold. Keys are checked when the curve is made, so sampling never fails.
/// </summary>
public sealed class AnimationCurve
{
    /// <summary>Most keys one curve may hold (curves come from content).</summary>
    public const int MaxKeys = 4096;

    private readonly Keyframe[] _keys;

    /// <summary>A curve through keys given in strictly increasing time order; every number finite; at least one key.</summary>
    public AnimationCurve(Keyframe[] keys)
    {
        if (keys == null || keys.Length == 0) throw new ArgumentException("a curve needs at least one key");
        if (keys.Length > MaxKeys) throw new ArgumentException($"{keys.Length} keys, at most {MaxKeys}");
        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            if (!float.IsFinite(k.time) || !float.IsFinite(k.value) || !float.IsFinite(k.inTangent) || !float.IsFinite(k.outTangent))
                throw new ArgumentException($"key {i} (time {k.time}) holds a number that is not finite");
            if (i > 0 && !(k.time > keys[i - 1].time))
                throw new ArgumentException($"key {i} at time {k.time} does not come after key {i - 1} at time {keys[i - 1].time}");
        }
        _keys = (Keyframe[])keys.Clone();
    }

    /// <summary>A curve with straight segments through (time, value) points in increasing time order.</summary>
    public static AnimationCurve Linear(params (float time, float value)[] points)
    {
        var keys = new Keyframe[points?.Length ?? 0];
        for (int i = 0; i < keys.Length; i++)
        {
            float inSlope = i > 0 ? Slope(points[i - 1], points[i]) : 0f;
            float outSlope = i + 1 < keys.Length ? Slope(points[i], points[i + 1]) : 0f;
            keys[i] = new Keyframe(points[i].time, points[i].value, inSlope, outSlope);
        }
        return new AnimationCurve(keys);
    }

    private static float Slope((float time, float value) a, (float time, float value) b) =>
        b.time > a.time ? (b.value - a.value) / (b.time - a.time) : 0f;

    /// <summary>Number of keys.</summary>
    public int length => _keys.Length;

    /// <summary>The key at an index.</summary>
    public Keyframe this[int index] => _keys[index];

    /// <summary>Time of the last key.</summary>
    public float endTime => _keys[^1].time;

    /// <summary>The value at a time (NaN reads as the start).</summary>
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
        ref readonly var a = ref keys[lo];
        if (a.stepped) return a.value;
        ref readonly var b = ref keys[hi];
        float span = b.time - a.time;
        float u = (time - a.time) / span, u2 = u * u, u3 = u2 * u;
        float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
        return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
    }
}

using System.Globalization;
using System.Text.Json;
using Engine.Content;
using Engine.Core;

namespace Engine.Skeleton;

// Typed reads of JSON members; every failure is a content error naming the file and the place in it.
internal sealed class SkeletonJsonReader
{
    private readonly string _file;

    /// <summary>Bones in the order the file declares them (mesh weights index this list).</summary>
    public BoneData[] declaredBones = Array.Empty<BoneData>();

    public SkeletonJsonReader(string file) { _file = file; }

    public ContentException Fail(string where, string what) => new($"skeleton '{_file}': {where}: {what}");

    public float Num(JsonElement o, string key, float fallback, string where)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        return Num(v, where + "." + key);
    }

    public float Num(JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Fail(where, $"a number is expected, got {v.ValueKind.ToString().ToLowerInvariant()}");
        double d = v.GetDouble();
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue) throw Fail(where, $"{v.GetRawText()} is not a finite number");
        return (float)d;
    }

    public int Int(JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Fail(where, $"a whole number is expected, got {v.GetRawText()}");
        return i;
    }

    public string Str(JsonElement o, string key, string fallback, string where)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind != JsonValueKind.String) throw Fail(where + "." + key, "a text is expected");
        return v.GetString();
    }

    public string NeedStr(JsonElement o, string key, string where) =>
        Str(o, key, null, where) is { Length: > 0 } s ? s : throw Fail(where, $"'{key}' is missing");

    public JsonElement Obj(JsonElement o, string key, string where)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return default;
        if (v.ValueKind != JsonValueKind.Object) throw Fail(where + "." + key, "an object is expected");
        return v;
    }

    public JsonElement Arr(JsonElement o, string key, string where)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return default;
        if (v.ValueKind != JsonValueKind.Array) throw Fail(where + "." + key, "an array is expected");
        return v;
    }

    public static IEnumerable<JsonProperty> Members(JsonElement o) =>
        o.ValueKind == JsonValueKind.Object ? o.EnumerateObject() : Enumerable.Empty<JsonProperty>();

    public static IEnumerable<JsonElement> Items(JsonElement a) =>
        a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : Enumerable.Empty<JsonElement>();

    public float[] Floats(JsonElement o, string key, string where)
    {
        var a = Arr(o, key, where);
        if (a.ValueKind != JsonValueKind.Array) return null;
        var r = new float[a.GetArrayLength()];
        int i = 0;
        foreach (var v in a.EnumerateArray()) { r[i] = Num(v, $"{where}.{key}[{i}]"); i++; }
        return r;
    }

    // "rrggbb" or "rrggbbaa", with or without '#'.
    public Color Colour(JsonElement o, string key, Color fallback, string where)
    {
        var s = Str(o, key, null, where);
        if (s == null) return fallback;
        var hex = s.StartsWith('#') ? s[1..] : s;
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw Fail(where + "." + key, $"'{s}' is not a colour (rrggbb or rrggbbaa)");
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        return new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}

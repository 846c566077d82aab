using System.Text.Json;
using Engine.Content;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Animation;

/// <summary>Reads the clip file format (docs/animation-clips.md); every fault is a <see cref="ContentException"/> naming the file.</summary>
public static class AnimationClipJson
{
    /// <summary>Most tracks one clip may hold.</summary>
    public const int MaxTracks = 1024;

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 };

    /// <summary>
    /// Parses a clip. loadSprite turns a sprite address into a sprite (null: sprite tracks keep no sprite, as when
    /// checking a file at build time); findComponent names component types (null: any name is taken on trust and
    /// field tracks are resolved later).
    /// </summary>
    public static AnimationClip Parse(byte[] utf8, string name, string file, Func<string, Sprite> loadSprite, Func<string, Type> findComponent)
    {
        try
        {
            using var doc = JsonDocument.Parse(utf8, Options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fault(file, "the document is not a JSON object");
            float length = root.TryGetProperty("length", out var l) ? Number(l, file, "length") : 0f;
            if (length < 0) throw Fault(file, $"length {length} is negative");
            var wrap = root.TryGetProperty("wrapMode", out var w) ? ParseWrap(w.GetString(), file) : WrapMode.Once;
            if (!root.TryGetProperty("curves", out var curves) || curves.ValueKind != JsonValueKind.Array)
                throw Fault(file, "\"curves\" (an array) is missing");
            var tracks = new Dictionary<(string, string, string), ClipTrack>();
            var order = new List<ClipTrack>();
            int index = 0;
            foreach (var c in curves.EnumerateArray())
            {
                if (order.Count >= MaxTracks) throw Fault(file, $"more than {MaxTracks} tracks");
                ReadCurve(c, index++, file, loadSprite, findComponent, tracks, order);
            }
            var clip = new AnimationClip(name, order.ToArray(), length, wrap) { sourceFile = file ?? "" };
            return clip;
        }
        catch (JsonException e) { throw Fault(file, "not valid JSON: " + e.Message); }
        catch (InvalidOperationException e) { throw Fault(file, e.Message); }
    }

    /// <summary>The wrap mode a clip file names ("once", "loop", "pingpong", "clamp").</summary>
    public static WrapMode ParseWrap(string text, string file) => text?.ToLowerInvariant() switch
    {
        "once" or "default" => WrapMode.Once,
        "loop" => WrapMode.Loop,
        "pingpong" or "ping-pong" => WrapMode.PingPong,
        "clamp" or "clampforever" => WrapMode.ClampForever,
        _ => throw Fault(file, $"unknown wrapMode \"{text}\" (once, loop, pingpong or clamp)"),
    };

    private static void ReadCurve(JsonElement c, int index, string file, Func<string, Sprite> loadSprite, Func<string, Type> findComponent,
        Dictionary<(string, string, string), ClipTrack> tracks, List<ClipTrack> order)
    {
        string where = $"curve {index}";
        if (c.ValueKind != JsonValueKind.Object) throw Fault(file, $"{where} is not an object");
        string path = c.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "";
        string component = c.TryGetProperty("component", out var comp) ? comp.GetString() ?? "" : "";
        string property = c.TryGetProperty("property", out var prop) ? prop.GetString() ?? "" : "";
        if (property.Length == 0) throw Fault(file, $"{where}: \"property\" is missing");
        where = $"curve {index} ('{path}' {(component.Length > 0 ? component + "." : "")}{property})";

        var (kind, baseName, channel, type) = Classify(component, property, file, where, findComponent);
        var key = (path, component, baseName);
        if (!tracks.TryGetValue(key, out var track))
        {
            track = new ClipTrack { path = path, kind = kind, componentType = type, componentName = component, member = kind == TrackKind.Field ? baseName : null,
                label = (component.Length > 0 ? component + "." : "") + baseName };
            tracks[key] = track;
            order.Add(track);
        }
        if (kind == TrackKind.Sprite)
        {
            if (track.sprites != null) throw Fault(file, $"{where}: the sprite is keyed twice");
            track.sprites = ReadSpriteKeys(c, file, where, loadSprite);
            return;
        }
        if (track.channels[channel] != null) throw Fault(file, $"{where}: the property is keyed twice");
        var curve = ReadKeys(c, file, where);
        if (kind == TrackKind.Active) curve = Stepped(curve);
        track.channels[channel] = curve;
    }

    private static (TrackKind kind, string baseName, int channel, Type type) Classify(string component, string property, string file, string where, Func<string, Type> findComponent)
    {
        int dot = property.IndexOf('.');
        string baseName = dot < 0 ? property : property[..dot];
        string sub = dot < 0 ? "" : property[(dot + 1)..];
        if (component.Length == 0)
        {
            TrackKind? kind = baseName switch
            {
                "localPosition" => TrackKind.LocalPosition,
                "localScale" => TrackKind.LocalScale,
                "localEulerAngles" => TrackKind.LocalEulerAngles,
                "anchoredPosition" => TrackKind.AnchoredPosition,
                "sizeDelta" => TrackKind.SizeDelta,
                "active" => TrackKind.Active,
                _ => null,
            };
            if (kind == null) throw Fault(file, $"{where}: unknown property (a placement property, \"active\", or a component's field with \"component\")");
            if (kind == TrackKind.Active)
            {
                if (sub.Length > 0) throw Fault(file, $"{where}: \"active\" has no channels");
                return (TrackKind.Active, baseName, 0, null);
            }
            int axis = sub switch { "x" => 0, "y" => 1, "z" => 2, _ => -1 };
            bool flat = kind is TrackKind.AnchoredPosition or TrackKind.SizeDelta;
            if (axis < 0 || (flat && axis == 2)) throw Fault(file, $"{where}: unknown channel '{sub}' (x, y{(flat ? "" : " or z")})");
            return (kind.Value, baseName, axis, null);
        }

        Type type = ResolveComponent(component, file, where, findComponent);
        bool graphic = type == null ? component is "Image" or "Text" or "RawImage" or "Graphic" : typeof(Graphic).IsAssignableFrom(type);
        if (graphic && baseName == "color")
        {
            int ch = sub switch { "r" => 0, "g" => 1, "b" => 2, "a" => 3, _ => -1 };
            if (ch < 0) throw Fault(file, $"{where}: unknown colour channel '{sub}' (r, g, b or a)");
            return (TrackKind.Color, baseName, ch, type);
        }
        if (baseName == "sprite" && sub.Length == 0 && (type == null ? component == "Image" : typeof(Image).IsAssignableFrom(type)))
            return (TrackKind.Sprite, baseName, 0, type);
        if (sub.Length > 0) throw Fault(file, $"{where}: unknown property");
        if (type != null && FieldAccess.Find(type, baseName) == null)
            throw Fault(file, $"{where}: {type.Name} has no public number or flag field or property '{baseName}'");
        return (TrackKind.Field, baseName, 0, type);
    }

    private static Type ResolveComponent(string component, string file, string where, Func<string, Type> findComponent)
    {
        if (findComponent == null) return null;
        var type = component switch
        {
            "Graphic" => typeof(Graphic),
            _ => findComponent(component),
        };
        if (type == null || !typeof(Component).IsAssignableFrom(type)) throw Fault(file, $"{where}: unknown component type '{component}'");
        return type;
    }

    private static AnimationCurve ReadKeys(JsonElement c, string file, string where)
    {
        if (!c.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array) throw Fault(file, $"{where}: \"keys\" (an array) is missing");
        int n = keys.GetArrayLength();
        if (n == 0) throw Fault(file, $"{where}: the curve has no keys");
        if (n > AnimationCurve.MaxKeys) throw Fault(file, $"{where}: {n} keys, at most {AnimationCurve.MaxKeys}");
        var times = new float[n];
        var values = new float[n];
        var ins = new float?[n];
        var outs = new float?[n];
        var stepped = new bool[n];
        int i = 0;
        foreach (var k in keys.EnumerateArray())
        {
            string at = $"{where} key {i}";
            if (k.ValueKind == JsonValueKind.Array)
            {
                if (k.GetArrayLength() != 2) throw Fault(file, $"{at}: a key is [time, value] or an object");
                times[i] = Number(k[0], file, at);
                values[i] = Number(k[1], file, at);
            }
            else if (k.ValueKind == JsonValueKind.Object)
            {
                times[i] = k.TryGetProperty("t", out var t) ? Number(t, file, at) : throw Fault(file, $"{at}: \"t\" is missing");
                values[i] = k.TryGetProperty("v", out var v) ? Number(v, file, at) : throw Fault(file, $"{at}: \"v\" is missing");
                if (k.TryGetProperty("in", out var a)) ins[i] = Number(a, file, at);
                if (k.TryGetProperty("out", out var b)) outs[i] = Number(b, file, at);
                stepped[i] = k.TryGetProperty("stepped", out var s) && s.ValueKind == JsonValueKind.True;
            }
            else throw Fault(file, $"{at}: a key is [time, value] or an object");
            if (times[i] < 0) throw Fault(file, $"{at}: time {times[i]} is negative");
            if (i > 0 && !(times[i] > times[i - 1])) throw Fault(file, $"{at}: time {times[i]} does not come after {times[i - 1]} (keys must be in increasing time order)");
            i++;
        }
        var result = new Keyframe[n];
        for (i = 0; i < n; i++)
        {
            float inSlope = ins[i] ?? (i > 0 ? (values[i] - values[i - 1]) / (times[i] - times[i - 1]) : 0f);
            float outSlope = outs[i] ?? (i + 1 < n ? (values[i + 1] - values[i]) / (times[i + 1] - times[i]) : 0f);
            if (!float.IsFinite(inSlope) || !float.IsFinite(outSlope)) throw Fault(file, $"{where} key {i}: its slope is not a finite number (keys too close?)");
            result[i] = new Keyframe(times[i], values[i], inSlope, outSlope, stepped[i]);
        }
        return new AnimationCurve(result);
    }

    private static AnimationCurve Stepped(AnimationCurve c)
    {
        var keys = new Keyframe[c.length];
        for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe(c[i].time, c[i].value, 0f, 0f, true);
        return new AnimationCurve(keys);
    }

    private static SpriteKey[] ReadSpriteKeys(JsonElement c, string file, string where, Func<string, Sprite> loadSprite)
    {
        if (!c.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array) throw Fault(file, $"{where}: \"keys\" (an array) is missing");
        int n = keys.GetArrayLength();
        if (n == 0) throw Fault(file, $"{where}: the curve has no keys");
        if (n > AnimationCurve.MaxKeys) throw Fault(file, $"{where}: {n} keys, at most {AnimationCurve.MaxKeys}");
        var result = new SpriteKey[n];
        int i = 0;
        foreach (var k in keys.EnumerateArray())
        {
            string at = $"{where} key {i}";
            if (k.ValueKind != JsonValueKind.Object || !k.TryGetProperty("t", out var t)) throw Fault(file, $"{at}: a sprite key is {{\"t\": time, \"sprite\": {{\"asset\": address}}}}");
            float time = Number(t, file, at);
            if (time < 0 || (i > 0 && !(time > result[i - 1].time))) throw Fault(file, $"{at}: time {time} is negative or not after the key before");
            Sprite sprite = null;
            if (k.TryGetProperty("sprite", out var s) && s.ValueKind == JsonValueKind.Object && s.TryGetProperty("asset", out var a))
            {
                string address = a.GetString();
                if (string.IsNullOrEmpty(address)) throw Fault(file, $"{at}: empty sprite address");
                sprite = loadSprite?.Invoke(address);
            }
            else if (!k.TryGetProperty("sprite", out var none) || none.ValueKind != JsonValueKind.Null)
                throw Fault(file, $"{at}: \"sprite\" is {{\"asset\": address}} or null");
            result[i++] = new SpriteKey(time, sprite);
        }
        return result;
    }

    private static float Number(JsonElement e, string file, string where)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Fault(file, $"{where}: {e.GetRawText()} is not a number");
        double d = e.GetDouble();
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue) throw Fault(file, $"{where}: {e.GetRawText()} is not a finite number");
        return (float)d;
    }

    internal static ContentException Fault(string file, string what) => new($"animation clip '{file}': {what}");
}

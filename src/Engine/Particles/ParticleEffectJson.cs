using System.Numerics;
using System.Text.Json;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>
/// Reads an effect template. Numbers may be constant (5) or random between two ([2, 8]); colours "#RRGGBB[AA]" or
/// a pair of them. Members: duration, looping, playOnAwake, maxParticles, startLifetime, startSpeed, startSize,
/// startRotation, angularVelocity, startColor, gravity [x, y(, z)], rateOverTime, bursts [{time, count}],
/// shape {type: point|circle|cone|box, radius, angle, box [x, y(, z)], planar}, sizeOverLifetime [birth, death],
/// colorOverLifetime [birth, death], simulationSpace "local"|"world", texture {asset}, material {asset}.
/// </summary>
public static class ParticleEffectJson
{
    /// <summary>Settings from the JSON bytes; a bad document or member throws <see cref="ContentException"/> naming it.</summary>
    public static ParticleSettings Parse(byte[] bytes, string address, Func<string, Texture2D> loadTexture = null, Func<string, Material> loadMaterial = null)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"effect '{address}': the document is not an object");
            var s = new ParticleSettings();
            foreach (var p in root.EnumerateObject()) Member(s, p, address, loadTexture, loadMaterial);
            return s;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new ContentException($"effect '{address}' is not valid: {e.Message}");
        }
    }

    private static void Member(ParticleSettings s, JsonProperty p, string address, Func<string, Texture2D> loadTexture, Func<string, Material> loadMaterial)
    {
        var v = p.Value;
        switch (p.Name)
        {
            case "duration": s.duration = v.GetSingle(); break;
            case "looping": s.looping = v.GetBoolean(); break;
            case "playOnAwake": s.playOnAwake = v.GetBoolean(); break;
            case "maxParticles": s.maxParticles = v.TryGetInt32(out int m) ? m : int.MaxValue; break;
            case "startLifetime": s.startLifetime = Range(v, address, p.Name); break;
            case "startSpeed": s.startSpeed = Range(v, address, p.Name); break;
            case "startSize": s.startSize = Range(v, address, p.Name); break;
            case "startRotation": s.startRotation = Range(v, address, p.Name); break;
            case "angularVelocity": s.angularVelocity = Range(v, address, p.Name); break;
            case "startColor":
                s.startColor = v.ValueKind == JsonValueKind.Array
                    ? new MinMaxColor(ColorOf(Item(v, 0, 2, address, p.Name), address), ColorOf(Item(v, 1, 2, address, p.Name), address))
                    : new MinMaxColor(ColorOf(v, address));
                break;
            case "gravity": s.gravity = Vector(v, address, p.Name); break;
            case "rateOverTime": s.rateOverTime = v.GetSingle(); break;
            case "bursts":
                var list = new List<ParticleBurst>();
                foreach (var b in v.EnumerateArray())
                    list.Add(new ParticleBurst(b.TryGetProperty("time", out var t) ? t.GetSingle() : 0f, b.TryGetProperty("count", out var c) ? (c.TryGetInt32(out int n) ? n : int.MaxValue) : 0));
                s.bursts = list.ToArray();
                break;
            case "shape": Shape(s, v, address); break;
            case "sizeOverLifetime":
                s.sizeOverLifetime = new Vector2(Item(v, 0, 2, address, p.Name).GetSingle(), Item(v, 1, 2, address, p.Name).GetSingle());
                break;
            case "colorOverLifetime":
                s.colorOverLifetimeStart = ColorOf(Item(v, 0, 2, address, p.Name), address);
                s.colorOverLifetimeEnd = ColorOf(Item(v, 1, 2, address, p.Name), address);
                break;
            case "simulationSpace":
                s.simulationSpace = v.GetString() switch
                {
                    "local" => ParticleSpace.Local,
                    "world" => ParticleSpace.World,
                    var other => throw new ContentException($"effect '{address}': simulationSpace \"{other}\" is neither \"local\" nor \"world\""),
                };
                break;
            case "texture": s.texture = Load(v, address, p.Name, loadTexture); break;
            case "material": s.material = Load(v, address, p.Name, loadMaterial); break;
            default: throw new ContentException($"effect '{address}': unknown member \"{p.Name}\"");
        }
    }

    private static void Shape(ParticleSettings s, JsonElement v, string address)
    {
        foreach (var p in v.EnumerateObject())
            switch (p.Name)
            {
                case "type":
                    s.shape = p.Value.GetString() switch
                    {
                        "point" => ParticleShape.Point,
                        "circle" => ParticleShape.Circle,
                        "cone" => ParticleShape.Cone,
                        "box" => ParticleShape.Box,
                        var other => throw new ContentException($"effect '{address}': unknown shape \"{other}\" (point, circle, cone, box)"),
                    };
                    break;
                case "radius": s.radius = p.Value.GetSingle(); break;
                case "angle": s.angle = p.Value.GetSingle(); break;
                case "box": s.boxSize = Vector(p.Value, address, "shape.box"); break;
                case "planar": s.planar = p.Value.GetBoolean(); break;
                default: throw new ContentException($"effect '{address}': unknown shape member \"{p.Name}\"");
            }
    }

    private static MinMax Range(JsonElement v, string address, string name) =>
        v.ValueKind == JsonValueKind.Array
            ? new MinMax(Item(v, 0, 2, address, name).GetSingle(), Item(v, 1, 2, address, name).GetSingle())
            : new MinMax(v.GetSingle());

    private static Vector3 Vector(JsonElement v, string address, string name)
    {
        int n = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : 0;
        if (n is < 2 or > 3) throw new ContentException($"effect '{address}': {name} has 2 or 3 numbers");
        return new Vector3(v[0].GetSingle(), v[1].GetSingle(), n > 2 ? v[2].GetSingle() : 0f);
    }

    private static JsonElement Item(JsonElement v, int index, int length, string address, string name)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != length)
            throw new ContentException($"effect '{address}': {name} has {length} values");
        return v[index];
    }

    private static Color ColorOf(JsonElement v, string address) =>
        Color.TryParseHtml(v.GetString(), out var c) ? c : throw new ContentException($"effect '{address}': bad colour '{v.GetString()}'");

    private static T Load<T>(JsonElement v, string address, string name, Func<string, T> load) where T : class
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (!v.TryGetProperty("asset", out var a) || a.GetString() is not { Length: > 0 } addr)
            throw new ContentException($"effect '{address}': {name} is {{\"asset\": \"address\"}}");
        if (load == null) throw new ContentException($"effect '{address}' refers to '{addr}', but nothing loads references here");
        return load(addr);
    }
}

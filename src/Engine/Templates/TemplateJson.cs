using System.Collections;
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Scene;

namespace Engine.Templates;

/// <summary>Reads templates and scenes from their JSON form.</summary>
public static class TemplateJson
{
    /// <summary>Parses one template (a single root node).</summary>
    public static TemplateNode ParseTemplate(string json, string source = "template")
    {
        using var doc = Parse(json, source);
        return ReadNode(doc.RootElement, source);
    }

    /// <summary>Parses a scene: an object with "roots" (an array of nodes); returns a holder node whose children are the roots.</summary>
    public static TemplateNode ParseScene(string json, string source = "scene")
    {
        using var doc = Parse(json, source);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
            throw new TemplateException($"{source}: a scene is an object with a \"roots\" array");
        var holder = new TemplateNode { Name = root.TryGetProperty("name", out var n) ? n.GetString() : source, Source = source };
        foreach (var r in roots.EnumerateArray()) holder.Children.Add(ReadNode(r, source));
        return holder;
    }

    private static JsonDocument Parse(string json, string source)
    {
        try { return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new TemplateException($"{source}: not valid JSON: {e.Message}"); }
    }

    private static TemplateNode ReadNode(JsonElement e, string source)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new TemplateException($"{source}: an object node must be a JSON object");
        var node = new TemplateNode { Source = source };
        string where = source;
        foreach (var p in e.EnumerateObject())
        {
            // JSON of the wrong kind (a string where a flag belongs) is bad content, reported with its place.
            try { ReadSetting(node, p, source, ref where); }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException)
            {
                throw new TemplateException($"{where}: \"{p.Name}\" cannot be read: {ex.Message}");
            }
        }
        return node;
    }

    private static void ReadSetting(TemplateNode node, JsonProperty p, string source, ref string where)
    {
        switch (p.Name)
        {
            case "name": node.Name = p.Value.GetString() ?? "GameObject"; where = $"{source}: '{node.Name}'"; break;
            case "active": node.Active = p.Value.GetBoolean(); break;
            case "tag": node.Tag = p.Value.GetString(); break;
            case "layer":
                node.Layer = p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetInt32() : LayerMask.NameToLayer(p.Value.GetString());
                if (node.Layer < 0 || node.Layer > 31) throw new TemplateException($"{where}: unknown layer {p.Value}");
                break;
            case "transform": ReadPlacement(node, p.Value, where); break;
            case "rect":
                node.PlacementType = typeof(Ui.RectTransform);
                ReadPlacement(node, p.Value, where);
                break;
            case "components":
                foreach (var c in p.Value.EnumerateArray()) node.Components.Add(ReadComponent(c, where));
                break;
            case "children":
                foreach (var c in p.Value.EnumerateArray()) node.Children.Add(ReadNode(c, source));
                break;
            default: throw new TemplateException($"{where}: unknown object setting \"{p.Name}\"");
        }
    }

    private static void ReadPlacement(TemplateNode node, JsonElement e, string where)
    {
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "position": node.LocalPosition = (Vector3)Read<Vector3>(p.Value, where); break;
                case "rotation": node.LocalRotation = (Quaternion)Read<Quaternion>(p.Value, where); break;
                case "scale": node.LocalScale = (Vector3)Read<Vector3>(p.Value, where); break;
                case "anchorMin": node.AnchorMin = (Vector2)Read<Vector2>(p.Value, where); break;
                case "anchorMax": node.AnchorMax = (Vector2)Read<Vector2>(p.Value, where); break;
                case "anchors":
                    var a = (Vector4)Read<Vector4>(p.Value, where);
                    node.AnchorMin = new Vector2(a.X, a.Y); node.AnchorMax = new Vector2(a.Z, a.W);
                    break;
                case "pivot": node.Pivot = (Vector2)Read<Vector2>(p.Value, where); break;
                case "size": node.SizeDelta = (Vector2)Read<Vector2>(p.Value, where); break;
                case "sizeDelta": node.SizeDelta = (Vector2)Read<Vector2>(p.Value, where); break;
                case "pos": node.AnchoredPosition = (Vector2)Read<Vector2>(p.Value, where); break;
                case "anchoredPosition": node.AnchoredPosition = (Vector2)Read<Vector2>(p.Value, where); break;
                case "stretch":
                    if (p.Value.GetBoolean()) { node.AnchorMin = Vector2.Zero; node.AnchorMax = Vector2.One; node.SizeDelta = Vector2.Zero; }
                    break;
                default: throw new TemplateException($"{where}: unknown placement setting \"{p.Name}\"");
            }
        }
    }

    private static object Read<T>(JsonElement e, string where) => TemplateValues.Convert(e, typeof(T), where);

    private static ComponentNode ReadComponent(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var typeName))
            throw new TemplateException($"{where}: a component needs a \"type\"");
        var type = ComponentRegistry.Find(typeName.GetString());
        if (type == null) throw new TemplateException($"{where}: component type \"{typeName.GetString()}\" is not registered");
        var node = new ComponentNode { Type = type };
        var members = SerializedMembers.Of(type);
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "type") continue;
            if (p.Name == "enabled") { node.Enabled = p.Value.GetBoolean(); continue; }
            // "fields" holds members whose names clash with "type" or "enabled" (an image's own "type").
            if (p.Name == "fields" && p.Value.ValueKind == JsonValueKind.Object && members.Find("fields") == null)
            {
                foreach (var f in p.Value.EnumerateObject()) ReadMember(node, members, type, f, where);
                continue;
            }
            ReadMember(node, members, type, p, where);
        }
        return node;
    }

    private static void ReadMember(ComponentNode node, SerializedMembers members, Type type, JsonProperty p, string where)
    {
        var m = members.Find(p.Name) ?? throw new TemplateException($"{where}: {type.Name} has no settable member \"{p.Name}\"");
        node.Fields[p.Name] = TemplateValues.Convert(p.Value, SerializedMembers.TypeOf(m), $"{where}: {type.Name}.{p.Name}");
    }
}

/// <summary>A template that cannot be read or built, with the place it went wrong.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string message) : base(message) { }
}

/// <summary>Converts JSON values to field types; object and asset references become placeholders.</summary>
internal static class TemplateValues
{
    public static object Convert(JsonElement e, Type t, string where)
    {
        try { return ConvertCore(e, t, where); }
        catch (TemplateException) { throw; }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            throw new TemplateException($"{where}: cannot read {e.GetRawText()} as {t.Name}: {ex.Message}");
        }
    }

    private static object ConvertCore(JsonElement e, Type t, string where)
    {
        var under = Nullable.GetUnderlyingType(t);
        if (under != null) return e.ValueKind == JsonValueKind.Null ? null : ConvertCore(e, under, where);
        if (e.ValueKind == JsonValueKind.Null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (t == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
        if (t == typeof(bool)) return e.GetBoolean();
        if (t == typeof(int)) return e.GetInt32();
        if (t == typeof(long)) return e.GetInt64();
        if (t == typeof(float)) return e.GetSingle();
        if (t == typeof(double)) return e.GetDouble();
        if (t == typeof(byte)) return e.GetByte();
        if (t == typeof(short)) return e.GetInt16();
        if (t == typeof(uint)) return e.GetUInt32();
        if (t.IsEnum)
            return e.ValueKind == JsonValueKind.Number ? Enum.ToObject(t, e.GetInt32()) : Enum.Parse(t, e.GetString()!, true);
        if (t == typeof(Vector2)) { var f = Floats(e, 2, where); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = Floats(e, 3, where); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = Floats(e, 4, where); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quaternion))
        {
            var f = Floats(e, 3, where);
            const float rad = MathF.PI / 180f;
            return Quaternion.CreateFromYawPitchRoll(f[1] * rad, f[0] * rad, f[2] * rad);
        }
        if (t == typeof(Rect)) { var f = Floats(e, 4, where); return new Rect(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Color))
        {
            if (e.ValueKind == JsonValueKind.String)
                return Color.TryParseHtml(e.GetString(), out var c) ? c : throw new TemplateException($"{where}: bad colour {e.GetString()}");
            var f = Floats(e, 3, where, 4);
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
        if (typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t))
        {
            if (e.ValueKind == JsonValueKind.String) return new ObjectRef(e.GetString(), t);
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var r))
                return new ObjectRef(r.GetString(), t, e.TryGetProperty("index", out var i) ? i.GetInt32() : 0);
            throw new TemplateException($"{where}: an object reference is \"path\" or {{\"ref\": \"path\", \"index\": n}}");
        }
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var addr) && !t.IsValueType)
            return new AssetRef(addr.GetString(), t);
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var elem = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            return new PendingList(t, e.EnumerateArray().Select((x, i) => Convert(x, elem, $"{where}[{i}]")).ToArray());
        }
        if (e.ValueKind == JsonValueKind.Object && t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) != null)
        {
            var members = SerializedMembers.Of(t);
            var pending = new PendingObject(t);
            foreach (var p in e.EnumerateObject())
            {
                var m = members.Find(p.Name) ?? throw new TemplateException($"{where}: {t.Name} has no member \"{p.Name}\"");
                pending.Values[m.Name] = Convert(p.Value, SerializedMembers.TypeOf(m), $"{where}.{p.Name}");
            }
            return pending;
        }
        throw new TemplateException($"{where}: values of type {t.Name} cannot come from a template");
    }

    private static float[] Floats(JsonElement e, int n, string where, int max = -1)
    {
        if (max < 0) max = n;
        if (e.ValueKind == JsonValueKind.Object)
        {
            string[] keys = { "x", "y", "z", "w" };
            var r = new float[n];
            for (int i = 0; i < n; i++) r[i] = e.TryGetProperty(keys[i], out var v) ? v.GetSingle() : 0f;
            return r;
        }
        if (e.ValueKind == JsonValueKind.Number && n >= 1) return Enumerable.Repeat(e.GetSingle(), n).ToArray();
        var list = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (list.Length < n || list.Length > max) throw new TemplateException($"{where}: expected {n} numbers, got {list.Length}");
        return list;
    }
}

/// <summary>An array or list, built afresh for every object made from the template.</summary>
internal sealed class PendingList
{
    public readonly Type Type;
    public readonly object[] Items;
    public PendingList(Type type, object[] items) { Type = type; Items = items; }
}

/// <summary>A plain serializable object, built afresh for every object made from the template.</summary>
internal sealed class PendingObject
{
    public readonly Type Type;
    public readonly Dictionary<string, object> Values = new();
    public PendingObject(Type type) { Type = type; }
}

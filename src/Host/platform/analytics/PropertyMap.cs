using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Core;

namespace Host.Analytics;

/// <summary>Event or profile properties by name, in the order the scripts' JSON gave them.</summary>
public sealed class PropertyMap : Dictionary<string, object>
{
    // Dictionary keeps insertion order only until something is removed; the names list keeps it for good.
    private readonly List<string> order = new();

    /// <summary>The names in member order.</summary>
    public IReadOnlyList<string> Names => order;

    /// <summary>Adds or replaces a property; a new name goes last.</summary>
    public void Put(string name, object value)
    {
        if (!ContainsKey(name)) order.Add(name);
        this[name] = value;
    }

    /// <summary>Removes a property; false when it was not there.</summary>
    public bool Drop(string name)
    {
        if (!Remove(name)) return false;
        order.Remove(name);
        return true;
    }

    /// <summary>Removes every property.</summary>
    public void Empty()
    {
        Clear();
        order.Clear();
    }

    /// <summary>The map as "{name: value, ...}" (texts quoted), for the log lines.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        Append(sb, this);
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, object value)
    {
        switch (value)
        {
            case PropertyMap m:
                sb.Append('{');
                for (int i = 0; i < m.order.Count; i++)
                {
                    if (i > 0) sb.Append(", ");
                    sb.Append(m.order[i]).Append(": ");
                    Append(sb, m[m.order[i]]);
                }
                sb.Append('}');
                break;
            case List<PropertyMap> list:
                sb.Append('[');
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0) sb.Append(", ");
                    Append(sb, list[i]);
                }
                sb.Append(']');
                break;
            case string s: sb.Append('"').Append(s).Append('"'); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case double d: sb.Append(d.ToString("R", CultureInfo.InvariantCulture)); break;
            default: sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}

/// <summary>Turns parsed JSON objects into property maps; members the map cannot hold are skipped with one log line each.</summary>
public static class PropertyJson
{
    /// <summary>The map of a JSON object: strings, 32-bit or 64-bit integers, doubles, bools, nested maps, lists of maps.</summary>
    /// <param name="where">Names the operation in the log line of a skipped member.</param>
    public static PropertyMap ToMap(JsonElement obj, string where)
    {
        var map = new PropertyMap();
        foreach (var member in obj.EnumerateObject())
        {
            object value = Convert(member.Value, where, member.Name);
            if (value != null) map.Put(member.Name, value);
        }
        return map;
    }

    private static object Convert(JsonElement v, string where, string name)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.String: return v.GetString();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number: return Number(v);
            case JsonValueKind.Object: return ToMap(v, where);
            case JsonValueKind.Array: return List(v, where, name);
            default:
                Skipped(where, name, "null");
                return null;
        }
    }

    // The reader's integer forms accept only integral texts (no fraction, no exponent): 32-bit when it fits, then 64-bit, else double.
    private static object Number(JsonElement v)
    {
        if (v.TryGetInt32(out int i)) return i;
        if (v.TryGetInt64(out long l)) return l;
        return v.GetDouble();
    }

    private static List<PropertyMap> List(JsonElement array, string where, string name)
    {
        var list = new List<PropertyMap>(array.GetArrayLength());
        int bad = 0;
        foreach (var e in array.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Object) list.Add(ToMap(e, where));
            else bad++;
        }
        if (bad > 0) Skipped(where, name + "[]", bad + " element(s) that are not objects");
        return list;
    }

    private static void Skipped(string where, string name, string what) =>
        EngineLog.Warning($"[{where}] skipped '{name}': {what} (a property holds a text, number, bool, object or array of objects)");
}

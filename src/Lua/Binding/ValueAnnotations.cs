using System.Text;

namespace Lua.Binding;

/// <summary>Annotation text of a value type from its shape's member lines.</summary>
/// <remarks>A line is one of: "field NAME TYPE [note]", "const NAME TYPE", "op OP(TYPE): TYPE" or "op OP: TYPE",
/// "call (PARAMS): TYPE", "method NAME(PARAMS): TYPES", "static NAME(PARAMS): TYPES". "$T" is the value type's own path,
/// "$Vector3" (any shape name) the path that shape is registered at ("table" when it is not).</remarks>
internal static class ValueAnnotations
{
    public static void Write(StringBuilder sb, LuaValueShape shape, string path, IReadOnlyDictionary<LuaValueShape, string> shapePaths)
    {
        string Sub(string s)
        {
            s = s.Replace("$T", path);
            foreach (var other in AllShapes) s = s.Replace("$" + other.Name, shapePaths.TryGetValue(other, out var p) ? p : "table");
            return s;
        }
        var lines = shape.Docs.Select(Sub).ToList();
        sb.Append("---@class ").Append(path).Append('\n');
        foreach (string l in lines.Where(l => l.StartsWith("field ", StringComparison.Ordinal)))
            sb.Append("---@field ").Append(l.AsSpan(6)).Append('\n');
        foreach (string l in lines.Where(l => l.StartsWith("const ", StringComparison.Ordinal)))
            sb.Append("---@field ").Append(l.AsSpan(6)).Append(" a new copy on every read\n");
        foreach (string l in lines.Where(l => l.StartsWith("op ", StringComparison.Ordinal)))
            sb.Append("---@operator ").Append(l.AsSpan(3)).Append('\n');
        foreach (string l in lines.Where(l => l.StartsWith("call ", StringComparison.Ordinal)))
            sb.Append("---@overload fun").Append(l.AsSpan(5)).Append('\n');
        sb.Append(path).Append(" = {}\n");
        foreach (string l in lines)
        {
            if (l.StartsWith("method ", StringComparison.Ordinal)) Function(sb, path + ":", l.Substring(7));
            else if (l.StartsWith("static ", StringComparison.Ordinal)) Function(sb, path + ".", l.Substring(7));
        }
    }

    private static readonly LuaValueShape[] AllShapes =
    {
        LuaValueShape.Vector2, LuaValueShape.Vector3, LuaValueShape.Vector4, LuaValueShape.Quaternion, LuaValueShape.Color,
        LuaValueShape.Rect, LuaValueShape.Plane, LuaValueShape.Ray, LuaValueShape.Bounds,
    };

    // "Name(a: T, b?: U): R1, R2"
    private static void Function(StringBuilder sb, string prefix, string sig)
    {
        int open = sig.IndexOf('('), close = sig.LastIndexOf(')');
        string name = sig[..open], parms = sig[(open + 1)..close], results = sig[(close + 1)..].TrimStart(':', ' ');
        var names = new List<string>();
        foreach (string p in parms.Split(", ", StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = p.IndexOf(':');
            sb.Append("---@param ").Append(p[..colon]).Append(p[(colon + 1)..]).Append('\n');
            names.Add(p[..colon].TrimEnd('?'));
        }
        foreach (string r in results.Split(", ", StringSplitOptions.RemoveEmptyEntries)) sb.Append("---@return ").Append(r).Append('\n');
        sb.Append("function ").Append(prefix).Append(name).Append('(').Append(string.Join(", ", names)).Append(") end\n");
    }
}

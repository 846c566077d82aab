namespace Lua.Binding;

/// <summary>Finds members the binder put into Lua that an annotation text does not describe (drift between the two).</summary>
internal static class AnnotationCheck
{
    /// <summary>"Path.member" for every bound member of every registered class and value type missing from the text.</summary>
    public static List<string> Unannotated(LuaState state, string annotations)
    {
        var reg = state.Registration;
        var paths = reg.Entries.ToDictionary(e => e.Key, e => e.Value);
        var missing = new List<string>();
        foreach (var (type, path) in reg.Entries.Concat(reg.Values.Select(v => new KeyValuePair<Type, string>(v.Type, v.Path))))
        {
            // A class's block and those of its registered bases, whose members it inherits.
            var blocks = new List<string>();
            for (Type t = type; t != null; t = t.BaseType)
                if (paths.TryGetValue(t, out string p) || t == type) blocks.Add(Block(annotations, p ?? path));
            foreach (string name in state.Classes.ExposedNames(type))
                if (!blocks.Any(b => b.Contains("---@field " + name + " ") || b.Contains(":" + name + "(") || b.Contains("." + name + "(") || b.Contains("    " + name + " = ")))
                    missing.Add(path + "." + name);
        }
        return missing;
    }

    private static string Block(string text, string path)
    {
        int start = text.IndexOf("---@class " + path + "\n", StringComparison.Ordinal);
        if (start < 0) start = text.IndexOf("---@class " + path + " ", StringComparison.Ordinal);
        if (start < 0) start = text.IndexOf("---@enum " + path + "\n", StringComparison.Ordinal);
        if (start < 0) return "";
        int end = text.IndexOf("\n\n", start, StringComparison.Ordinal);
        return end < 0 ? text[start..] : text[start..end];
    }
}

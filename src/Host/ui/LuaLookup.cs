using Lua.Binding;

namespace Host;

/// <summary>Reads a member of a Lua table as Lua would: the table first, then the tables its metatables' "__index" lead to (never calling a metamethod, so a read cannot raise).</summary>
internal static class LuaLookup
{
    // A panel table's chain is one step (its globals); the bound keeps a cycle of "__index" tables from looping.
    private const int MaxDepth = 16;

    /// <summary>The function stored under key, or none; the caller disposes it.</summary>
    public static LuaFunction Function(LuaTable table, string key)
    {
        var current = table;
        for (int depth = 0; depth < MaxDepth && current != null; depth++)
        {
            object value = current[key];
            LuaTable next = null;
            if (value == null)
            {
                using var meta = current.GetMetatable();
                next = meta?["__index"] as LuaTable;
            }
            if (!ReferenceEquals(current, table)) current.Dispose();
            if (value != null) return value as LuaFunction ?? DisposeAndNone(value);
            current = next;
        }
        if (current != null && !ReferenceEquals(current, table)) current.Dispose();
        return null;
    }

    private static LuaFunction DisposeAndNone(object value)
    {
        (value as LuaRef)?.Dispose();
        return null;
    }
}

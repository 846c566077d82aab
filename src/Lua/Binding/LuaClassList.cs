namespace Lua.Binding;

/// <summary>The classes one subsystem exposes to Lua, each with its Lua path ("CS.Engine.GameObject", "CS.ClientNet.ClientSocket", "CS.Main").</summary>
public sealed class LuaClassList
{
    /// <summary>Entries in registration order.</summary>
    public readonly List<KeyValuePair<Type, string>> Entries = new();

    /// <summary>Adds a type under an explicit Lua path.</summary>
    public LuaClassList Add(Type type, string luaPath)
    {
        Entries.Add(new(type, luaPath));
        return this;
    }

    /// <summary>Adds a type under "CS." + its namespace + "." + its name (just "CS." + name without a namespace).</summary>
    public LuaClassList Add(Type type) => Add(type, "CS." + (string.IsNullOrEmpty(type.Namespace) ? "" : type.Namespace + ".") + type.Name);

    /// <summary>Adds T under an explicit Lua path.</summary>
    public LuaClassList Add<T>(string luaPath) => Add(typeof(T), luaPath);
}

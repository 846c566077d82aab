namespace Lua.Binding;

/// <summary>The classes one subsystem exposes to Lua, each with its Lua path ("CS.Engine.GameObject", "CS.ClientNet.ClientSocket", "CS.Main"),
/// its value types (carried as Lua tables, see <see cref="LuaValueShape"/>) and the rules for members it cannot mark with attributes.</summary>
public sealed class LuaClassList
{
    /// <summary>Classes in registration order.</summary>
    public readonly List<KeyValuePair<Type, string>> Entries = new();

    /// <summary>Value types in registration order.</summary>
    public readonly List<LuaValueEntry> Values = new();

    /// <summary>Hidden and read-only members, classes without a Lua constructor.</summary>
    public readonly LuaExposureRules Rules = new();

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

    /// <summary>Adds a struct that Lua holds as a table of the shape's fields, with the shape's constructors, constants and operators.</summary>
    public LuaClassList AddValue(Type type, string luaPath, LuaValueShape shape)
    {
        Values.Add(new LuaValueEntry(type, luaPath, shape));
        return this;
    }

    /// <summary>Keeps the member named member of t (and of types derived from it) out of Lua.</summary>
    public LuaClassList Hide(Type t, string member)
    {
        Rules.Hide(t, member);
        return this;
    }

    /// <summary>Makes the member named member of t (and of types derived from it) read-only for Lua.</summary>
    public LuaClassList ReadOnly(Type t, string member)
    {
        Rules.ReadOnly(t, member);
        return this;
    }

    /// <summary>Classes derived from baseType get no Lua constructor: scripts obtain them from the host.</summary>
    public LuaClassList NoConstructorFor(Type baseType)
    {
        Rules.NoConstructorFor(baseType);
        return this;
    }
}

/// <summary>A value type of a class list: the struct, its Lua path and the shape Lua gives it.</summary>
public sealed record LuaValueEntry(Type Type, string Path, LuaValueShape Shape);

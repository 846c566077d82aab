using System.Reflection;

namespace Lua.Binding;

/// <summary>What scripts may not do with types the registering code cannot mark with attributes (engine and library types).</summary>
/// <remarks>A member rule for type T applies to T and every type derived from it. Rules apply to classes registered after them.</remarks>
public sealed class LuaExposureRules
{
    private readonly List<(Type Type, string Member)> hidden = new(), readOnly = new();
    private readonly List<Type> noConstructor = new();

    /// <summary>Keeps the member named member (C# name) of t out of Lua.</summary>
    public LuaExposureRules Hide(Type t, string member)
    {
        hidden.Add((t, member));
        return this;
    }

    /// <summary>Makes the property or field named member of t read-only for Lua.</summary>
    public LuaExposureRules ReadOnly(Type t, string member)
    {
        readOnly.Add((t, member));
        return this;
    }

    /// <summary>Types derived from baseType (and baseType itself) get no Lua constructor: scripts obtain them from the host.</summary>
    public LuaExposureRules NoConstructorFor(Type baseType)
    {
        noConstructor.Add(baseType);
        return this;
    }

    /// <summary>Adds every rule of other.</summary>
    public void AddFrom(LuaExposureRules other)
    {
        hidden.AddRange(other.hidden);
        readOnly.AddRange(other.readOnly);
        noConstructor.AddRange(other.noConstructor);
    }

    internal bool IsHidden(Type owner, MemberInfo m) => m.IsDefined(typeof(LuaHideAttribute), false) || Matches(hidden, owner, m.Name);

    internal bool IsReadOnly(Type owner, MemberInfo m) => m.IsDefined(typeof(LuaReadOnlyAttribute), false) || Matches(readOnly, owner, m.Name);

    internal bool MayConstruct(Type t) => !noConstructor.Any(b => b.IsAssignableFrom(t));

    private static bool Matches(List<(Type Type, string Member)> rules, Type owner, string name)
    {
        foreach (var (type, member) in rules)
            if (member == name && type.IsAssignableFrom(owner)) return true;
        return false;
    }
}

namespace Lua.Binding;

/// <summary>Keeps a public member (or constructor) out of Lua: not bound, not annotated.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute
{
}

/// <summary>The name Lua uses for a member instead of its C# name.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field)]
public sealed class LuaNameAttribute : Attribute
{
    /// <summary>The Lua name.</summary>
    public readonly string Name;

    /// <summary>Gives the member the Lua name name.</summary>
    public LuaNameAttribute(string name) => Name = name;
}

/// <summary>Scripts may read the property or field but never assign it; a collection reaches them as a read-only view.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class LuaReadOnlyAttribute : Attribute
{
}

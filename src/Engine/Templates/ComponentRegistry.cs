namespace Engine.Templates;

/// <summary>The component types content may build, by short and full name.</summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Type> ByName = new();
    private static readonly object Gate = new();

    /// <summary>Allows a component type in templates under its short name, full name and an optional alias.</summary>
    public static void Register(Type type, string alias = null)
    {
        if (!typeof(Scene.Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.FullName} is not a component type");
        lock (Gate)
        {
            ByName[type.Name] = type;
            ByName[type.FullName!] = type;
            if (alias != null) ByName[alias] = type;
        }
    }

    /// <summary>Registers several types at once.</summary>
    public static void Register(params Type[] types)
    {
        foreach (var t in types) Register(t);
    }

    /// <summary>The registered type with that name, or null.</summary>
    public static Type Find(string name)
    {
        if (name == null) return null;
        lock (Gate) return ByName.TryGetValue(name, out var t) ? t : null;
    }

    /// <summary>True when the type may be built from content.</summary>
    public static bool IsRegistered(Type type)
    {
        lock (Gate) return type != null && ByName.TryGetValue(type.FullName!, out var t) && t == type;
    }
}

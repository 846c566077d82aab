using System.Reflection;

namespace Engine.Templates;

/// <summary>What templates can set on a type: public fields, [SerializeField] fields, and settable public properties.</summary>
internal sealed class SerializedMembers
{
    private static readonly Dictionary<Type, SerializedMembers> Cache = new();

    /// <summary>Fields copied when an object is copied (public and [SerializeField], not [NonSerialized]).</summary>
    public readonly FieldInfo[] Fields;

    private readonly Dictionary<string, MemberInfo> _byName = new();

    private SerializedMembers(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(Scene.EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                fields.Add(f);
                _byName.TryAdd(f.Name, f);
            }
        }
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (p.CanWrite && p.GetIndexParameters().Length == 0 && p.SetMethod!.IsPublic) _byName.TryAdd(p.Name, p);
        Fields = fields.ToArray();
    }

    public static SerializedMembers Of(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var m)) Cache[type] = m = new SerializedMembers(type);
            return m;
        }
    }

    /// <summary>The member a template names, or null.</summary>
    public MemberInfo Find(string name) => _byName.TryGetValue(name, out var m) ? m : null;

    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public static void Set(MemberInfo m, object target, object value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }
}

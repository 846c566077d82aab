using System.Reflection;

namespace Lua.Binding;

/// <summary>What kind of member a Lua name stands for.</summary>
internal enum ExposedKind { Method, Property, Field }

/// <summary>One name a class offers Lua: a method group, a property or a field.</summary>
internal sealed class ExposedMember
{
    public string LuaName;
    public ExposedKind Kind;
    public bool IsStatic;

    /// <summary>The overloads of a method group.</summary>
    public MethodInfo[] Overloads;

    /// <summary>The property or field.</summary>
    public MemberInfo Info;

    /// <summary>The property or field type.</summary>
    public Type ValueType;

    public bool CanRead, CanWrite;

    /// <summary>C# could assign it but Lua may not (attribute or rule): reads give collections as read-only views.</summary>
    public bool ReadOnlyForLua;

    /// <summary>The type that declares the member (for methods: the most derived declaring type of its overloads).</summary>
    public Type DeclaringType;
}

/// <summary>Everything one class offers Lua.</summary>
internal sealed class ExposedType
{
    public Type Type;
    public List<ExposedMember> Instance = new(), Static = new();

    /// <summary>Constructors Lua may call (empty when the class has none for Lua).</summary>
    public ConstructorInfo[] Constructors = Array.Empty<ConstructorInfo>();

    /// <summary>True when Lua may create instances (listed constructors, or a struct's implicit one).</summary>
    public bool Constructible;
}

/// <summary>The one place that decides which members of a host class Lua sees, under which names; the binder and the annotation writer both ask it.</summary>
internal static class MemberSelection
{
    private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>The members, constructors and names Lua sees of t under rules.</summary>
    public static ExposedType Of(Type t, LuaExposureRules rules)
    {
        var e = new ExposedType { Type = t };
        if (t.IsEnum) return e;
        e.Instance = Members(t, rules, false);
        e.Static = Members(t, rules, true);
        if (!t.IsAbstract && rules.MayConstruct(t))
        {
            e.Constructors = t.GetConstructors()
                .Where(c => !rules.IsHidden(t, c) && c.GetParameters().All(p => ParameterShape.Bindable(p.ParameterType)))
                .ToArray();
            e.Constructible = e.Constructors.Length > 0 || t.IsValueType;
        }
        return e;
    }

    /// <summary>Lua name of a member: its <see cref="LuaNameAttribute"/> or its C# name.</summary>
    public static string LuaNameOf(MemberInfo m) => m.GetCustomAttribute<LuaNameAttribute>(false)?.Name ?? m.Name;

    private static List<ExposedMember> Members(Type t, LuaExposureRules rules, bool statics)
    {
        BindingFlags flags = statics ? StaticFlags : InstanceFlags;
        var list = new List<ExposedMember>();
        var taken = new Dictionary<string, ExposedMember>(StringComparer.Ordinal);

        var methods = t.GetMethods(flags).Where(m => IsBindableMethod(t, m, rules)).GroupBy(LuaNameOf);
        foreach (var g in methods)
        {
            // Declaration order: among overloads that fit equally well, the first declared wins.
            var overloads = g.ToArray();
            Add(list, taken, t, new ExposedMember
            {
                LuaName = g.Key, Kind = ExposedKind.Method, IsStatic = statics, Overloads = overloads,
                DeclaringType = MostDerived(overloads.Select(o => o.DeclaringType)),
            });
        }
        // A property or field redeclared with 'new' appears once per level; the most derived one is what C# sees.
        foreach (var p in t.GetProperties(flags).OrderByDescending(p => Depth(p.DeclaringType)))
        {
            if (p.GetIndexParameters().Length > 0 || !ParameterShape.Bindable(p.PropertyType) || rules.IsHidden(t, p)) continue;
            if (taken.TryGetValue(LuaNameOf(p), out var prior) && prior.Kind == ExposedKind.Property) continue;
            bool read = p.GetMethod is { IsPublic: true }, write = p.SetMethod is { IsPublic: true };
            bool ro = rules.IsReadOnly(t, p);
            Add(list, taken, t, new ExposedMember
            {
                LuaName = LuaNameOf(p), Kind = ExposedKind.Property, IsStatic = statics, Info = p, ValueType = p.PropertyType,
                CanRead = read, CanWrite = write && !ro, ReadOnlyForLua = ro, DeclaringType = p.DeclaringType,
            });
        }
        foreach (var f in t.GetFields(flags).OrderByDescending(f => Depth(f.DeclaringType)))
        {
            if (!ParameterShape.Bindable(f.FieldType) || rules.IsHidden(t, f)) continue;
            if (taken.TryGetValue(LuaNameOf(f), out var prior))
            {
                if (prior.Kind == ExposedKind.Field || IsBaseOf(f.DeclaringType, prior.DeclaringType)) continue;
                // A field declared below an inherited property hides it, as it does in C#.
                if (prior.Kind == ExposedKind.Property && IsBaseOf(prior.DeclaringType, f.DeclaringType))
                {
                    list.Remove(prior);
                    taken.Remove(prior.LuaName);
                }
            }
            bool ro = rules.IsReadOnly(t, f);
            Add(list, taken, t, new ExposedMember
            {
                LuaName = LuaNameOf(f), Kind = ExposedKind.Field, IsStatic = statics, Info = f, ValueType = f.FieldType,
                CanRead = true, CanWrite = !(f.IsInitOnly || f.IsLiteral || ro), ReadOnlyForLua = ro, DeclaringType = f.DeclaringType,
            });
        }
        // Reflection order is not guaranteed; the annotation file must not change between runs.
        list.Sort((a, b) => string.CompareOrdinal(a.LuaName, b.LuaName));
        return list;
    }

    private static bool IsBaseOf(Type baseType, Type derived) => baseType != derived && baseType.IsAssignableFrom(derived);

    // Two different members under one Lua name would leave one of them unreachable without a word.
    private static void Add(List<ExposedMember> list, Dictionary<string, ExposedMember> taken, Type t, ExposedMember m)
    {
        if (taken.TryGetValue(m.LuaName, out var other))
            throw new ArgumentException($"{t.Name} offers Lua two members named '{m.LuaName}' ({other.Kind.ToString().ToLowerInvariant()} and {m.Kind.ToString().ToLowerInvariant()}); hide or rename one");
        taken[m.LuaName] = m;
        list.Add(m);
    }

    private static bool IsBindableMethod(Type t, MethodInfo m, LuaExposureRules rules)
    {
        if (m.DeclaringType == typeof(object) || m.IsGenericMethodDefinition) return false;
        if (m.IsSpecialName && !IsEventAccessor(m)) return false;
        if (!ParameterShape.Bindable(m.ReturnType) || !m.GetParameters().All(p => ParameterShape.Bindable(p.ParameterType))) return false;
        if (rules.IsHidden(t, m)) return false;
        // Event accessors follow their event's attribute and rules.
        if (IsEventAccessor(m) && EventOf(m) is { } ev && rules.IsHidden(t, ev)) return false;
        return true;
    }

    private static bool IsEventAccessor(MethodInfo m) => m.IsSpecialName && (m.Name.StartsWith("add_", StringComparison.Ordinal) || m.Name.StartsWith("remove_", StringComparison.Ordinal));

    private static EventInfo EventOf(MethodInfo accessor)
        => accessor.DeclaringType?.GetEvents(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .FirstOrDefault(e => e.AddMethod == accessor || e.RemoveMethod == accessor);

    private static int Depth(Type t)
    {
        int d = 0;
        for (Type b = t; b != null; b = b.BaseType) d++;
        return d;
    }

    private static Type MostDerived(IEnumerable<Type> types) => types.OrderByDescending(Depth).First();
}

using System.Linq.Expressions;
using System.Reflection;
using Engine.Scene;

namespace Engine.Animation;

/// <summary>A numeric field or property of a component type, read and written as a float through compiled delegates (no boxing per frame).</summary>
public sealed class FieldAccess
{
    private static readonly Dictionary<(Type, string), FieldAccess> Cache = new();

    /// <summary>Reads the member as a float.</summary>
    public readonly Func<Component, float> Get;

    /// <summary>Writes a float to the member (rounded for integers, above 0.5 for flags).</summary>
    public readonly Action<Component, float> Set;

    private FieldAccess(Func<Component, float> get, Action<Component, float> set) { Get = get; Set = set; }

    /// <summary>The access for a public writable float, double, int or bool field or property; null when there is none.</summary>
    public static FieldAccess Find(Type componentType, string member)
    {
        if (componentType == null || string.IsNullOrEmpty(member)) return null;
        lock (Cache)
        {
            if (Cache.TryGetValue((componentType, member), out var found)) return found;
            found = Build(componentType, member);
            Cache[(componentType, member)] = found;
            return found;
        }
    }

    private static FieldAccess Build(Type type, string member)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        MemberInfo m = (MemberInfo)type.GetField(member, flags) is FieldInfo f && !f.IsInitOnly ? f : null;
        if (m == null && type.GetProperty(member, flags) is { CanRead: true, CanWrite: true } p && p.GetIndexParameters().Length == 0
            && p.SetMethod!.IsPublic) m = p;
        if (m == null) return null;
        Type valueType = m is FieldInfo fi ? fi.FieldType : ((PropertyInfo)m).PropertyType;
        if (valueType != typeof(float) && valueType != typeof(double) && valueType != typeof(int) && valueType != typeof(bool)) return null;

        var c = Expression.Parameter(typeof(Component), "c");
        var v = Expression.Parameter(typeof(float), "v");
        var access = Expression.MakeMemberAccess(Expression.Convert(c, type), m);
        Expression read = valueType == typeof(bool)
            ? Expression.Condition(access, Expression.Constant(1f), Expression.Constant(0f))
            : Expression.Convert(access, typeof(float));
        Expression write = valueType == typeof(bool) ? Expression.GreaterThan(v, Expression.Constant(0.5f))
            : valueType == typeof(int) ? Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), new[] { typeof(float) })!, v), typeof(int))
            : Expression.Convert(v, valueType);
        var get = Expression.Lambda<Func<Component, float>>(read, c).Compile();
        var set = Expression.Lambda<Action<Component, float>>(Expression.Assign(access, write), c, v).Compile();
        return new FieldAccess(get, set);
    }
}

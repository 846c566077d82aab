using System.Reflection;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>How a C# parameter type is matched against a Lua value.</summary>
internal enum ArgKind { Integer, Float, Bool, String, Bytes, Any, Table, Function, Delegate, Object, Collection, Nullable, Enum }

/// <summary>One bindable parameter: its kind for overload choice and argument checks.</summary>
internal sealed class ParameterShape
{
    public string Name;
    public Type Type;
    public ArgKind Kind;
    public ParameterShape Inner; // for Nullable
    public bool IsOut, IsRef, IsParams, HasDefault;
    public object Default;

    public static ParameterShape For(Type t, string name = "value")
    {
        var p = new ParameterShape { Name = name, Type = t, Kind = KindOf(t) };
        if (p.Kind == ArgKind.Nullable) p.Inner = For(Nullable.GetUnderlyingType(t), name);
        return p;
    }

    public static ParameterShape For(ParameterInfo pi)
    {
        Type t = pi.ParameterType;
        bool byRef = t.IsByRef;
        if (byRef) t = t.GetElementType();
        var p = For(t, pi.Name);
        p.IsOut = byRef && pi.IsOut;
        p.IsRef = byRef && !pi.IsOut;
        p.IsParams = pi.IsDefined(typeof(ParamArrayAttribute));
        p.HasDefault = pi.HasDefaultValue;
        p.Default = pi.HasDefaultValue ? pi.DefaultValue : null;
        return p;
    }

    /// <summary>True for types the binding can carry across (pointers, by-ref-likes and open generics cannot).</summary>
    public static bool Bindable(Type t)
    {
        if (t.IsByRef) t = t.GetElementType();
        return !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters;
    }

    public static ArgKind KindOf(Type t)
    {
        if (t == typeof(bool)) return ArgKind.Bool;
        if (t.IsEnum) return ArgKind.Enum;
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.SByte: case TypeCode.Byte: case TypeCode.Int16: case TypeCode.UInt16:
            case TypeCode.Int32: case TypeCode.UInt32: case TypeCode.Int64: case TypeCode.UInt64:
                return ArgKind.Integer;
            case TypeCode.Single: case TypeCode.Double: case TypeCode.Decimal:
                return ArgKind.Float;
            case TypeCode.String: return ArgKind.String;
        }
        if (t == typeof(byte[])) return ArgKind.Bytes;
        if (t == typeof(object)) return ArgKind.Any;
        if (t == typeof(LuaTable)) return ArgKind.Table;
        if (t == typeof(LuaFunction)) return ArgKind.Function;
        if (typeof(Delegate).IsAssignableFrom(t)) return ArgKind.Delegate;
        if (Nullable.GetUnderlyingType(t) != null) return ArgKind.Nullable;
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))) return ArgKind.Collection;
        return ArgKind.Object;
    }

    /// <summary>How well the Lua value at idx fits: 0 no, 1 convertible, 2 exact.</summary>
    public int Score(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        switch (Kind)
        {
            case ArgKind.Integer:
            case ArgKind.Enum:
                if (t != LUA_TNUMBER) return 0;
                if (lua_isinteger(L, idx) != 0) return 2;
                unsafe { int ok; lua_tointegerx(L, idx, &ok); return ok != 0 ? 1 : 0; }
            case ArgKind.Float: return t != LUA_TNUMBER ? 0 : lua_isinteger(L, idx) != 0 ? 1 : 2;
            case ArgKind.Bool: return t == LUA_TBOOLEAN ? 2 : 0;
            case ArgKind.String: return t == LUA_TSTRING ? 2 : t == LUA_TNIL ? 1 : 0;
            case ArgKind.Bytes: return t == LUA_TSTRING ? 2 : t == LUA_TNIL ? 1 : s.Objects.ToObject(L, idx) is byte[] ? 2 : 0;
            case ArgKind.Any: return 1;
            case ArgKind.Table: return t == LUA_TTABLE ? 2 : t == LUA_TNIL ? 1 : 0;
            case ArgKind.Function: return t == LUA_TFUNCTION ? 2 : t == LUA_TNIL ? 1 : 0;
            case ArgKind.Delegate:
                return t == LUA_TFUNCTION ? 2 : ScoreObject(s, L, idx, t);
            case ArgKind.Collection:
                return t == LUA_TTABLE ? 1 : ScoreObject(s, L, idx, t);
            case ArgKind.Nullable: return t <= LUA_TNIL ? 2 : Inner.Score(s, L, idx);
            default:
                return ScoreObject(s, L, idx, t);
        }
    }

    private int ScoreObject(LuaState s, IntPtr L, int idx, int t)
    {
        if (t <= LUA_TNIL) return Type.IsValueType ? 0 : 1;
        if (t == LUA_TTABLE && Type.IsValueType) return s.Classes.Values.Score(Type, L, idx);
        return Type.IsInstanceOfType(s.Objects.ToObject(L, idx)) ? 2 : 0;
    }

    /// <summary>What the parameter expects, for error messages.</summary>
    public string Expected => Kind switch
    {
        ArgKind.Integer or ArgKind.Enum => "integer",
        ArgKind.Float => "number",
        ArgKind.Bool => "boolean",
        ArgKind.String or ArgKind.Bytes => "string",
        ArgKind.Table => "table",
        ArgKind.Function => "function",
        ArgKind.Nullable => Inner.Expected + " or nil",
        _ => Type.Name,
    };
}

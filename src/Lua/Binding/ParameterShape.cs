using System.Globalization;
using System.Reflection;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>How a C# parameter type is matched against a Lua value.</summary>
internal enum ArgKind { Integer, Float, Bool, String, Bytes, Any, Table, Function, Delegate, Object, Collection, Nullable, Enum }

/// <summary>One bindable parameter: its kind for overload choice and argument checks.</summary>
/// <remarks>A value the parameter cannot hold (out of an integer type's range, a float beyond float's, a string longer
/// than a host string) does not fit: it is refused, never cut.</remarks>
internal sealed unsafe class ParameterShape
{
    /// <summary>Longest Lua string read as a host string: a .NET string holds at most this many characters, and UTF-8 never decodes to more characters than bytes.</summary>
    public const long MaxStringBytes = 0x3FFFFFDF;

    /// <summary>Longest Lua string read as a byte array.</summary>
    public static readonly long MaxArrayBytes = System.Array.MaxLength;

    /// <summary>Lua's words for a float used as an integer.</summary>
    public const string NoIntegerRepresentation = "number has no integer representation";

    public string Name;
    public Type Type;
    public ArgKind Kind;
    public ParameterShape Inner; // for Nullable
    public bool IsOut, IsRef, IsParams, HasDefault;
    public object Default;
    public long Min, Max; // integers and enums: the Lua integers the type holds

    public static ParameterShape For(Type t, string name = "value")
    {
        var p = new ParameterShape { Name = name, Type = t, Kind = KindOf(t) };
        if (p.Kind == ArgKind.Nullable) p.Inner = For(Nullable.GetUnderlyingType(t), name);
        if (p.Kind is ArgKind.Integer or ArgKind.Enum) (p.Min, p.Max) = Converter.IntegerRange(t.IsEnum ? Enum.GetUnderlyingType(t) : t);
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
            {
                if (lua_isinteger(L, idx) != 0)
                {
                    long i = lua_tointegerx(L, idx, null);
                    return i < Min || i > Max ? 0 : 2;
                }
                if (t != LUA_TNUMBER) return 0;
                int ok;
                long v = lua_tointegerx(L, idx, &ok);
                return ok == 0 || v < Min || v > Max ? 0 : 1;
            }
            case ArgKind.Float:
                if (t != LUA_TNUMBER || !FitsFloat(lua_tonumberx(L, idx, null))) return 0;
                return lua_isinteger(L, idx) != 0 ? 1 : 2;
            case ArgKind.Bool: return t == LUA_TBOOLEAN ? 2 : 0;
            case ArgKind.String: return t == LUA_TSTRING ? (FitsString(lua_rawlen(L, idx), MaxStringBytes) ? 2 : 0) : t == LUA_TNIL ? 1 : 0;
            case ArgKind.Bytes:
                if (t == LUA_TSTRING) return FitsString(lua_rawlen(L, idx), MaxArrayBytes) ? 2 : 0;
                return t == LUA_TNIL ? 1 : s.Objects.ToObject(L, idx) is byte[] ? 2 : 0;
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

    private bool FitsFloat(double d) => Type.GetTypeCode(Type) switch
    {
        TypeCode.Single => !double.IsFinite(d) || Math.Abs(d) <= float.MaxValue,
        TypeCode.Decimal => FitsDecimal(d),
        _ => true,
    };

    /// <summary>True when d converts to a decimal.</summary>
    public static bool FitsDecimal(double d) => double.IsFinite(d) && Math.Abs(d) < 7.9e28;

    /// <summary>True when a Lua string of len bytes fits a target of at most max bytes.</summary>
    public static bool FitsString(nuint len, long max) => len <= (ulong)max;

    /// <summary>Why the Lua value at idx does not fit, as the parenthesised part of an argument error: "integer expected, got string", "integer from 0 to 255 expected, got 300".</summary>
    public string Mismatch(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        switch (Kind)
        {
            case ArgKind.Integer or ArgKind.Enum when t == LUA_TNUMBER:
                int ok;
                lua_tointegerx(L, idx, &ok);
                return ok == 0 ? NoIntegerRepresentation : OutOfRange(Min, Max, L, idx);
            case ArgKind.Float when t == LUA_TNUMBER:
                return FloatOutOfRange(Type == typeof(float) ? float.MaxValue : (double)decimal.MaxValue, L, idx);
            case ArgKind.String when t == LUA_TSTRING:
                return TooLong(MaxStringBytes, lua_rawlen(L, idx));
            case ArgKind.Bytes when t == LUA_TSTRING:
                return TooLong(MaxArrayBytes, lua_rawlen(L, idx));
            case ArgKind.Nullable when t > LUA_TNIL:
                return Inner.Mismatch(L, idx);
        }
        return Expected + " expected, got " + LuaState.TypeName(L, idx);
    }

    /// <summary>"integer from min to max expected, got v".</summary>
    public static string OutOfRange(long min, long max, IntPtr L, int idx)
        => "integer from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture) + " expected, got " + NumberText(L, idx);

    /// <summary>"number from -max to max expected, got v".</summary>
    public static string FloatOutOfRange(double max, IntPtr L, int idx)
        => "number from " + (-max).ToString("R", CultureInfo.InvariantCulture) + " to " + max.ToString("R", CultureInfo.InvariantCulture) + " expected, got " + NumberText(L, idx);

    /// <summary>"string of at most max bytes expected, got len bytes".</summary>
    public static string TooLong(long max, nuint len) => "string of at most " + max + " bytes expected, got " + len + " bytes";

    // Integral floats print as integers (2^40 reads 1099511627776, not 1.099511627776e+12).
    private static string NumberText(IntPtr L, int idx)
    {
        if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture);
        double d = lua_tonumberx(L, idx, null);
        return Math.Floor(d) == d && Math.Abs(d) < 1e18 ? ((long)d).ToString(CultureInfo.InvariantCulture) : d.ToString("R", CultureInfo.InvariantCulture);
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

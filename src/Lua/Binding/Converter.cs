using System.Runtime.CompilerServices;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>Typed reads from and pushes to the Lua stack; compiled invokers call these directly (no boxing for numbers, booleans and strings).</summary>
/// <remarks>Readers refuse what the target cannot hold (a number out of its range, a float with no integer value, a string
/// too long for a host string) with a <see cref="LuaScriptError"/>; arguments are checked before, by <see cref="ParameterShape.Score"/>.</remarks>
internal static unsafe class Converter
{
    /// <summary>The integer at idx; a value that is not a number reads as 0, a float without an integer value is refused.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ReadInteger(IntPtr L, int idx)
    {
        int isnum;
        long v = lua_tointegerx(L, idx, &isnum);
        return isnum != 0 ? v : NotInteger(L, idx);
    }

    private static long NotInteger(IntPtr L, int idx)
    {
        int isnum;
        lua_tonumberx(L, idx, &isnum);
        if (isnum != 0) throw new LuaScriptError(ParameterShape.NoIntegerRepresentation);
        return 0;
    }

    /// <summary>The integer at idx, refused outside min..max.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ReadIntegerIn(IntPtr L, int idx, long min, long max)
    {
        long v = ReadInteger(L, idx);
        if (v < min || v > max) throw new LuaScriptError(ParameterShape.OutOfRange(min, max, L, idx));
        return v;
    }

    /// <summary>The Lua range of a C# integer type (ulong: the non-negative Lua integers).</summary>
    public static (long Min, long Max) IntegerRange(Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => (byte.MinValue, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
        TypeCode.UInt64 => (0, long.MaxValue),
        _ => (long.MinValue, long.MaxValue),
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ReadNumber(IntPtr L, int idx) => lua_tonumberx(L, idx, null);

    /// <summary>The number at idx as a float, refused when finite but beyond float's range (it would become infinity).</summary>
    public static float ReadSingle(IntPtr L, int idx)
    {
        double d = lua_tonumberx(L, idx, null);
        if (double.IsFinite(d) && Math.Abs(d) > float.MaxValue) throw new LuaScriptError(ParameterShape.FloatOutOfRange(float.MaxValue, L, idx));
        return (float)d;
    }

    /// <summary>The number at idx as a decimal, refused when beyond decimal's range or not finite.</summary>
    public static decimal ReadDecimal(IntPtr L, int idx)
    {
        double d = lua_tonumberx(L, idx, null);
        if (!ParameterShape.FitsDecimal(d)) throw new LuaScriptError(ParameterShape.FloatOutOfRange((double)decimal.MaxValue, L, idx));
        return (decimal)d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ReadBool(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;

    public static string ReadString(IntPtr L, int idx) => LuaStrings.Read(L, idx);

    public static byte[] ReadBytes(LuaState s, IntPtr L, int idx)
        => lua_type(L, idx) == LUA_TSTRING ? LuaStrings.ReadBytes(L, idx) : s.Objects.ToObject(L, idx) as byte[];

    public static object ReadAny(LuaState s, IntPtr L, int idx) => s.Objects.ToAny(L, idx);

    public static object ReadObject(LuaState s, IntPtr L, int idx) => s.Objects.ToObject(L, idx);

    public static LuaTable ReadTable(LuaState s, IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE) return null;
        lua_pushvalue(L, idx);
        return (LuaTable)s.PopRef(L);
    }

    public static LuaFunction ReadFunction(LuaState s, IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TFUNCTION) return null;
        lua_pushvalue(L, idx);
        return (LuaFunction)s.PopRef(L);
    }

    public static object ReadDelegate(LuaState s, IntPtr L, int idx, Type type)
    {
        if (lua_type(L, idx) == LUA_TFUNCTION) return DelegateFactory.ToDelegate(s, L, idx, type);
        return s.Objects.ToObject(L, idx);
    }

    public static T[] ReadArray<T>(LuaState s, IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE) return s.Objects.ToObject(L, idx) as T[];
        int n = (int)lua_rawlen(L, idx);
        var a = new T[n];
        var read = Reader<T>.Read;
        idx = lua_absindex(L, idx);
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            a[i] = read(s, L, -1);
            lua_pop(L, 1);
        }
        return a;
    }

    public static List<T> ReadList<T>(LuaState s, IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE) return s.Objects.ToObject(L, idx) as List<T>;
        return new List<T>(ReadArray<T>(s, L, idx));
    }

    public static T? ReadNullable<T>(LuaState s, IntPtr L, int idx) where T : struct
        => lua_type(L, idx) <= LUA_TNIL ? null : Reader<T>.Read(s, L, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(IntPtr L) => lua_gettop(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SetTop(IntPtr L, int top) => lua_settop(L, top);

    /// <summary>Arguments from idx to the top as a params array.</summary>
    public static T[] ReadRest<T>(LuaState s, IntPtr L, int idx)
    {
        int n = Math.Max(0, lua_gettop(L) - idx + 1);
        var a = new T[n];
        var read = Reader<T>.Read;
        for (int i = 0; i < n; i++) a[i] = read(s, L, idx + i);
        return a;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInteger(IntPtr L, long v) => lua_pushinteger(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(IntPtr L, double v) => lua_pushnumber(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBool(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    public static void PushString(IntPtr L, string v) => LuaStrings.Push(L, v);

    public static void PushBytes(IntPtr L, byte[] v)
    {
        if (v == null) lua_pushnil(L); else LuaStrings.PushBytes(L, v);
    }

    /// <summary>Pushes exactly the slice's bytes as a Lua string (nil for an empty slice over no array), without copying them on the host side.</summary>
    public static void PushSlice(IntPtr L, LuaBytes v)
    {
        if (v.Array == null) lua_pushnil(L); else LuaStrings.PushBytes(L, v.Span);
    }

    public static void PushAny(LuaState s, IntPtr L, object v) => s.Objects.PushAny(L, v);

    public static void PushNullable<T>(LuaState s, IntPtr L, T? v) where T : struct
    {
        if (v.HasValue) Writer<T>.Push(s, L, v.Value); else lua_pushnil(L);
    }

    /// <summary>Table of elements for arrays and lists returned to Lua is not made: they go as host objects, indexable from 0.</summary>
    public static void PushObject(LuaState s, IntPtr L, object v) => s.Objects.PushObject(L, v);
}

/// <summary>Per-type compiled reader, built once.</summary>
internal static class Reader<T>
{
    public static readonly Func<LuaState, IntPtr, int, T> Read = InvokerFactory.CompileReader<T>();
}

/// <summary>Per-type compiled pusher, built once.</summary>
internal static class Writer<T>
{
    public static readonly Action<LuaState, IntPtr, T> Push = InvokerFactory.CompilePusher<T>();
}

using System.Runtime.CompilerServices;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>Strict argument reads for the fast call path: each takes only the exact Lua type and reports anything else,
/// so the call falls back to the general path and its overload choice, conversions and error messages.</summary>
internal static unsafe class CheckedRead
{
    /// <summary>Returned by a fast invoker whose arguments do not fit it exactly.</summary>
    public const int NoMatch = int.MinValue;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Integer(IntPtr L, int idx, long min, long max, out long v)
    {
        if (lua_isinteger(L, idx) == 0) { v = 0; return false; }
        v = lua_tointegerx(L, idx, null);
        return v >= min && v <= max;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Number(IntPtr L, int idx, out double v)
    {
        if (lua_type(L, idx) != LUA_TNUMBER) { v = 0; return false; }
        v = lua_tonumberx(L, idx, null);
        return true;
    }

    /// <summary>A number a float can hold (infinities and NaN pass as themselves).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Single(IntPtr L, int idx, out double v)
        => Number(L, idx, out v) && !(double.IsFinite(v) && Math.Abs(v) > float.MaxValue);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Bool(IntPtr L, int idx, out bool v)
    {
        v = false;
        if (lua_type(L, idx) != LUA_TBOOLEAN) return false;
        v = lua_toboolean(L, idx) != 0;
        return true;
    }

    public static bool String(IntPtr L, int idx, out string v)
    {
        v = null;
        int t = lua_type(L, idx);
        if (t == LUA_TNIL) return true;
        if (t != LUA_TSTRING) return false;
        v = Converter.ReadString(L, idx);
        return true;
    }

    public static bool Object<T>(LuaState s, IntPtr L, int idx, out T v) where T : class
    {
        v = null;
        int t = lua_type(L, idx);
        if (t == LUA_TNIL) return true;
        if (t != LUA_TUSERDATA) return false;
        v = s.Objects.ToObject(L, idx) as T;
        return v != null;
    }
}

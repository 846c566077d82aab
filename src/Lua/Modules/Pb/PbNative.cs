using System.Runtime.InteropServices;
using Lua.Native;

namespace Lua.Modules.Pb;

/// <summary>Lua calls of the encoder and decoder hot paths without the GC transition.</summary>
/// <remarks>Only calls that neither allocate nor run metamethods are here (raw reads, numbers, strings already strings),
/// so none can raise or call back into managed code.</remarks>
internal static unsafe class PbNative
{
    [DllImport(LuaNative.Lib), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(LuaNative.Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(LuaNative.Lib), SuppressGCTransition] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(LuaNative.Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(LuaNative.Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(LuaNative.Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(LuaNative.Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(LuaNative.Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(LuaNative.Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(LuaNative.Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(LuaNative.Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    [DllImport(LuaNative.Lib), SuppressGCTransition] public static extern nuint lua_rawlen(IntPtr L, int idx);
    [DllImport(LuaNative.Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(LuaNative.Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(LuaNative.Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(LuaNative.Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(LuaNative.Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);

    /// <summary>Only for a value that is already a string (a number would be converted in place, which allocates).</summary>
    [DllImport(LuaNative.Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static extern byte* lua_tostringonly(IntPtr L, int idx, nuint* len);

    /// <summary>The bytes of the string at idx (the caller has checked it is a string).</summary>
    public static ReadOnlySpan<byte> StringSpan(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tostringonly(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }
}

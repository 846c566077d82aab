using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>Allocating Lua calls without the GC transition, for bulk decoders running in host mode.</summary>
/// <remarks>Safe because host mode never takes a collection step once it holds the collector credit (see trampoline.c,
/// and the wrappers lend it first): an allocation can neither run a __gc metamethod (a call back into managed code)
/// nor raise (host mode has no memory limit).</remarks>
internal static unsafe class LuaFast
{
    [DllImport(LuaNative.Lib, EntryPoint = "lua_createtable"), SuppressGCTransition] private static extern void createtable(IntPtr L, int narr, int nrec);
    [DllImport(LuaNative.Lib, EntryPoint = "lua_pushlstring"), SuppressGCTransition] private static extern IntPtr pushlstring(IntPtr L, byte* s, nuint len);

    public static void lua_createtable(IntPtr L, int narr, int nrec) { LuaNative.Credit(L); createtable(L, narr, nrec); }

    public static IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len) { LuaNative.Credit(L); return pushlstring(L, s, len); }
    [DllImport(LuaNative.Lib), SuppressGCTransition] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(LuaNative.Lib), SuppressGCTransition] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(LuaNative.Lib), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(LuaNative.Lib), SuppressGCTransition] public static extern int lua_setmetatable(IntPtr L, int idx);

    /// <summary>Pushes bytes as a Lua string.</summary>
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> s)
    {
        fixed (byte* p = s) lua_pushlstring(L, p, (nuint)s.Length);
    }
}

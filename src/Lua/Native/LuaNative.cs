using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>P/Invoke declarations for Debian's Lua 5.3 library and the C macros re-implemented.</summary>
/// <remarks>Managed code must never make Lua raise. Calls that allocate (and so could run the collector, whose
/// finalizers may raise) are declared private and wrapped: the wrapper first makes sure host mode holds the
/// collector credit (see trampoline.c), so no collection step runs. Calls that run metamethods (lua_gettable,
/// lua_setfield, lua_concat, ...) are not declared: use the raw ones. Scripts are called through
/// <see cref="Trampoline.PCall"/>, the collector through <see cref="Trampoline.Gc"/>.</remarks>
internal static unsafe class LuaNative
{
    /// <summary>The shared library name.</summary>
    public const string Lib = "liblua5.3.so.0";

    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRGCMM = 5, LUA_ERRERR = 6;
    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;
    public const int LUA_MULTRET = -1;
    public const int LUAI_MAXSTACK = 1000000;
    public const int LUA_REGISTRYINDEX = -LUAI_MAXSTACK - 1000;
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_NOREF = -2, LUA_REFNIL = -1;
    public const int LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4, LUA_GCSTEP = 5;

    /// <summary>Index of upvalue i of the running C closure.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_upvalueindex(int i) => LUA_REGISTRYINDEX - i;

    /// <summary>Before an allocating call in host mode: lends the collector the host credit unless it holds it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Credit(IntPtr L)
    {
        const int CreditedWord = 5; // of the C side's per-state record: used, limit (8 bytes each), in_host, credited
        if ((*(int**)lua_getextraspace(L))[CreditedWord] == 0) Trampoline.Lend(L);
    }

    [DllImport(Lib, EntryPoint = "luaL_openlibs")] private static extern void openlibs(IntPtr L);
    public static void luaL_openlibs(IntPtr L) { Credit(L); openlibs(L); }

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int n);
    [DllImport(Lib)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isnumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    // Not a leaf: converts numbers to strings in place, which allocates.
    [DllImport(Lib, EntryPoint = "lua_tolstring")] private static extern byte* tolstring(IntPtr L, int idx, nuint* len);
    public static byte* lua_tolstring(IntPtr L, int idx, nuint* len)
    {
        if (lua_type(L, idx) == LUA_TNUMBER) Credit(L);
        return tolstring(L, idx, len);
    }
    [DllImport(Lib), SuppressGCTransition] public static extern nuint lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);

    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib, EntryPoint = "lua_pushlstring")] private static extern IntPtr pushlstring(IntPtr L, byte* s, nuint len);
    public static IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len) { Credit(L); return pushlstring(L, s, len); }
    [DllImport(Lib, EntryPoint = "lua_pushcclosure")] private static extern void pushcclosure(IntPtr L, IntPtr fn, int n);
    public static void lua_pushcclosure(IntPtr L, IntPtr fn, int n) { Credit(L); pushcclosure(L, fn, n); }
    [DllImport(Lib)] public static extern int lua_pushthread(IntPtr L);

    [DllImport(Lib)] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib)] public static extern int lua_rawgetp(IntPtr L, int idx, IntPtr p);
    [DllImport(Lib, EntryPoint = "lua_createtable")] private static extern void createtable(IntPtr L, int narr, int nrec);
    public static void lua_createtable(IntPtr L, int narr, int nrec) { Credit(L); createtable(L, narr, nrec); }
    [DllImport(Lib, EntryPoint = "lua_newuserdata")] private static extern IntPtr newuserdata(IntPtr L, nuint size);
    public static IntPtr lua_newuserdata(IntPtr L, nuint size) { Credit(L); return newuserdata(L, size); }
    [DllImport(Lib)] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_getuservalue(IntPtr L, int idx);

    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib)] public static extern void lua_rawsetp(IntPtr L, int idx, IntPtr p);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_setuservalue(IntPtr L, int idx);

    [DllImport(Lib, EntryPoint = "luaL_loadbufferx")] private static extern int loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    public static int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode) { Credit(L); return loadbufferx(L, buff, sz, name, mode); }
    // The raw library call, for the benchmarks' floor; host code calls scripts through Trampoline.PCall.
    [DllImport(Lib)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);
    // Only for what never collects (LUA_GCCOUNT, LUA_GCISRUNNING); collecting goes through Trampoline.Gc.
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int data);
    [DllImport(Lib)] public static extern int lua_status(IntPtr L);

    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib, EntryPoint = "luaL_traceback")] private static extern void traceback(IntPtr L, IntPtr L1, byte* msg, int level);
    public static void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level) { Credit(L); traceback(L, L1, msg, level); }

    /// <summary>lua_pop macro.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>lua_newtable macro.</summary>
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    /// <summary>lua_insert macro.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);

    /// <summary>lua_remove macro.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(IntPtr L, int idx) { lua_rotate(L, idx, -1); lua_pop(L, 1); }

    /// <summary>lua_replace macro.</summary>
    public static void lua_replace(IntPtr L, int idx) { lua_copy(L, -1, idx); lua_pop(L, 1); }

    /// <summary>lua_tonumber macro.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double lua_tonumber(IntPtr L, int idx) => lua_tonumberx(L, idx, null);

    /// <summary>lua_tointeger macro.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long lua_tointeger(IntPtr L, int idx) => lua_tointegerx(L, idx, null);

    /// <summary>lua_pushglobaltable macro.</summary>
    public static void lua_pushglobaltable(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);

    /// <summary>lua_getextraspace macro: the pointer-sized slot before the state, shared by its threads.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr* lua_getextraspace(IntPtr L) => (IntPtr*)((byte*)L - sizeof(IntPtr));
}

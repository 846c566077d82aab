using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>Allocating Lua calls without the GC transition, for bulk decoders only.</summary>
/// <remarks>Safe only inside a <see cref="GcPause"/>: with Lua's collector stopped an allocation can neither run a
/// __gc metamethod (a call back into managed code) nor raise (the host is never under the memory limit).</remarks>
internal static unsafe class LuaFast
{
    [DllImport(LuaNative.Lib), SuppressGCTransition] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(LuaNative.Lib), SuppressGCTransition] public static extern IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);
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

/// <summary>Stops Lua's collector for a bulk operation and restarts it afterwards if it was running.</summary>
/// <remarks>Restarting forgets the collector's debt, so the work owed for what was allocated meanwhile is paid
/// with an explicit step; otherwise repeated decodes would outgrow the collector.</remarks>
internal readonly struct GcPause : IDisposable
{
    private const int LUA_GCSTOP = 0, LUA_GCRESTART = 1, LUA_GCCOUNT = 3, LUA_GCSTEP = 5, LUA_GCISRUNNING = 9;
    private readonly IntPtr L;
    private readonly bool wasRunning;
    private readonly int kbBefore;

    public GcPause(IntPtr L)
    {
        this.L = L;
        wasRunning = LuaNative.lua_gc(L, LUA_GCISRUNNING, 0) != 0;
        kbBefore = LuaNative.lua_gc(L, LUA_GCCOUNT, 0);
        if (wasRunning) LuaNative.lua_gc(L, LUA_GCSTOP, 0);
    }

    public void Dispose()
    {
        if (!wasRunning) return;
        LuaNative.lua_gc(L, LUA_GCRESTART, 0);
        int grown = LuaNative.lua_gc(L, LUA_GCCOUNT, 0) - kbBefore;
        if (grown > 0) LuaNative.lua_gc(L, LUA_GCSTEP, grown);
    }
}

using System.Runtime.InteropServices;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>Lua API calls that neither raise, allocate nor call back, declared without the GC transition for the binder's hot paths.</summary>
internal static class LuaLeaf
{
    /// <summary>lua_rawget: no metamethods, no allocation.</summary>
    [DllImport(Lib, EntryPoint = "lua_rawget"), SuppressGCTransition] public static extern int RawGet(IntPtr L, int idx);

    /// <summary>lua_rawset into a table made with room for the key (so it does not grow).</summary>
    [DllImport(Lib, EntryPoint = "lua_rawset"), SuppressGCTransition] public static extern void RawSetPresized(IntPtr L, int idx);

    /// <summary>lua_rawgetp: no metamethods, no allocation.</summary>
    [DllImport(Lib, EntryPoint = "lua_rawgetp"), SuppressGCTransition] public static extern int RawGetP(IntPtr L, int idx, IntPtr p);
}

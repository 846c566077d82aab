using System.Runtime.InteropServices;
using Lua.Native;

namespace Lua.Modules.Json;

/// <summary>Non-allocating Lua reads the JSON encoder makes per value, without the GC transition.</summary>
/// <remarks>None of these allocate or call back into managed code: lua_next only on a table not changed meanwhile,
/// lua_tolstring only on values already known to be strings.</remarks>
internal static unsafe class JsonLua
{
    [DllImport(LuaNative.Lib), SuppressGCTransition] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(LuaNative.Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static extern byte* lua_tostringdata(IntPtr L, int idx, nuint* len);
    [DllImport(LuaNative.Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);

    /// <summary>The bytes of the string at idx (which must be a string).</summary>
    public static ReadOnlySpan<byte> StringAt(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tostringdata(L, idx, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }
}

using System.Text;
using static Lua.Native.LuaNative;

namespace Lua.Native;

/// <summary>Without the C trampoline, host functions return a sentinel that a small Lua wrapper turns into error() or yield().</summary>
internal static unsafe class Fallback
{
    private static readonly IntPtr RaiseRaw = (IntPtr)0x4C554101, RaiseWhere = (IntPtr)0x4C554102, RaiseWhere2 = (IntPtr)0x4C554105, Yield = (IntPtr)0x4C554103;
    private static readonly IntPtr FactoryKey = (IntPtr)0x4C554104;

    private const string WrapperSource = @"
local E0, E1, E2, Y = ...
local error, yield = error, coroutine.yield
local function chk(a, ...)
  if a == E1 then error((...), 2) elseif a == E2 then error((...), 3) elseif a == E0 then error((...), 0) elseif a == Y then return yield(...) end
  return a, ...
end
return function(f) return function(...) return chk(f(...)) end end";

    /// <summary>Replaces the raw closure on top with its checking wrapper.</summary>
    public static void Wrap(IntPtr L)
    {
        if (lua_rawgetp(L, LUA_REGISTRYINDEX, FactoryKey) != LUA_TFUNCTION)
        {
            lua_pop(L, 1);
            byte[] src = Encoding.UTF8.GetBytes(WrapperSource);
            fixed (byte* p = src)
            fixed (byte* name = "=fallback\0"u8)
                luaL_loadbufferx(L, p, (nuint)src.Length, name, null);
            lua_pushlightuserdata(L, RaiseRaw);
            lua_pushlightuserdata(L, RaiseWhere);
            lua_pushlightuserdata(L, RaiseWhere2);
            lua_pushlightuserdata(L, Yield);
            lua_pcall(L, 4, 1, 0);
            lua_pushvalue(L, -1);
            lua_rawsetp(L, LUA_REGISTRYINDEX, FactoryKey);
        }
        lua_insert(L, -2);
        lua_pcall(L, 1, 1, 0);
    }

    /// <summary>Turns a negative trampoline code into sentinel-led results for the wrapper.</summary>
    public static int Signal(IntPtr L, int code)
    {
        if (code >= -3)
        {
            lua_pushlightuserdata(L, code == -1 ? RaiseRaw : code == -2 ? RaiseWhere : RaiseWhere2);
            lua_insert(L, -2);
            return 2;
        }
        int n = -code - 4;
        lua_pushlightuserdata(L, Yield);
        lua_insert(L, -(n + 1));
        return n + 1;
    }
}

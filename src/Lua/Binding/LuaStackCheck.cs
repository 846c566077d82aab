using System.Diagnostics;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>Debug-build guard that a host-side operation leaves the Lua stack as it found it.</summary>
internal readonly struct LuaStackCheck : IDisposable
{
#if DEBUG
    private readonly IntPtr L;
    private readonly int top;
    private readonly string what;
#endif

    public LuaStackCheck(IntPtr L, string what)
    {
#if DEBUG
        this.L = L;
        this.what = what;
        top = L == IntPtr.Zero ? 0 : lua_gettop(L);
#endif
    }

    public void Dispose()
    {
#if DEBUG
        if (L == IntPtr.Zero) return;
        int now = lua_gettop(L);
        Debug.Assert(now == top, "Lua stack unbalanced by " + what + ": " + top + " -> " + now);
#endif
    }
}

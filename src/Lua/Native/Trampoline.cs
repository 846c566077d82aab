using System.Reflection;
using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>Loads the compiled C trampoline (libgamelua.so) or selects the Lua-wrapper fallback.</summary>
internal static unsafe class Trampoline
{
    /// <summary>File name of the compiled trampoline beside the assembly.</summary>
    public const string LibraryName = "libgamelua.so";

    private static readonly object Gate = new();
    private static bool loaded;
    private static delegate* unmanaged<IntPtr*, IntPtr> newState;
    private static delegate* unmanaged<IntPtr, IntPtr, void> closeState;
    private static delegate* unmanaged<IntPtr, IntPtr, int, void> pushClosure;

    /// <summary>C __index / __newindex for host objects, and __index of an object's method cache (zero without the compiled library).</summary>
    public static IntPtr Index, NewIndex, ObjIndex;

    /// <summary>True when the C trampoline is in use.</summary>
    public static bool Available { get { Load(); return pushClosure != null; } }

    private static void Load()
    {
        if (loaded) return;
        lock (Gate)
        {
            if (loaded) return;
            MakeLuaGlobal();
            string dir = Path.GetDirectoryName(typeof(Trampoline).Assembly.Location) ?? AppContext.BaseDirectory;
            if (NativeLibrary.TryLoad(Path.Combine(dir, LibraryName), out IntPtr lib))
            {
                newState = (delegate* unmanaged<IntPtr*, IntPtr>)NativeLibrary.GetExport(lib, "gl_newstate");
                closeState = (delegate* unmanaged<IntPtr, IntPtr, void>)NativeLibrary.GetExport(lib, "gl_close");
                pushClosure = (delegate* unmanaged<IntPtr, IntPtr, int, void>)NativeLibrary.GetExport(lib, "gl_pushclosure");
                Index = NativeLibrary.GetExport(lib, "gl_index");
                NewIndex = NativeLibrary.GetExport(lib, "gl_newindex");
                ObjIndex = NativeLibrary.GetExport(lib, "gl_objindex");
            }
            loaded = true;
        }
    }

    // C modules loaded by require (lua-cjson) resolve lua_* from the global namespace.
    private static void MakeLuaGlobal()
    {
        NativeLibrary.Load(LuaNative.Lib, typeof(Trampoline).Assembly, DllImportSearchPath.SafeDirectories);
        const int RTLD_NOW = 2, RTLD_NOLOAD = 4, RTLD_GLOBAL = 0x100;
        dlopen(LuaNative.Lib, RTLD_NOW | RTLD_NOLOAD | RTLD_GLOBAL);
    }

    [DllImport("libc.so.6", EntryPoint = "dlopen")]
    private static extern IntPtr dlopen([MarshalAs(UnmanagedType.LPUTF8Str)] string file, int mode);

    /// <summary>Creates a state with the accounting allocator, or a plain one in fallback mode (alloc = 0).</summary>
    public static IntPtr NewState(out IntPtr alloc, bool fallback)
    {
        Load();
        alloc = IntPtr.Zero;
        if (newState == null || fallback) return LuaNative.luaL_newstate();
        IntPtr a;
        IntPtr L = newState(&a);
        alloc = a;
        return L;
    }

    /// <summary>Closes a state made by <see cref="NewState"/>.</summary>
    public static void Close(IntPtr L, IntPtr alloc)
    {
        if (alloc != IntPtr.Zero) closeState(L, alloc);
        else LuaNative.lua_close(L);
    }

    /// <summary>Pushes a closure over host function f; the nup values on top become upvalues 2..nup+1.</summary>
    public static void PushClosure(IntPtr L, IntPtr f, int nup, bool compiled)
    {
        if (compiled) { pushClosure(L, f, nup); return; }
        LuaNative.lua_pushlightuserdata(L, f);
        LuaNative.lua_insert(L, -(nup + 1));
        LuaNative.lua_pushcclosure(L, (IntPtr)(delegate* unmanaged<IntPtr, int>)&FallbackShim, nup + 1);
        Fallback.Wrap(L);
    }

    [UnmanagedCallersOnly]
    private static int FallbackShim(IntPtr L)
    {
        var f = (delegate* unmanaged<IntPtr, int>)LuaNative.lua_touserdata(L, LuaNative.lua_upvalueindex(1));
        int r = f(L);
        return r >= 0 ? r : Fallback.Signal(L, r);
    }
}

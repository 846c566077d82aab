using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>The compiled C trampoline (libgamelua.so): state creation, host closures, and the only ways managed code enters script code.</summary>
internal static unsafe class Trampoline
{
    /// <summary>File name of the compiled trampoline beside the assembly.</summary>
    public const string LibraryName = "libgamelua.so";

    private static readonly object Gate = new();
    private static bool loaded;
    private static delegate* unmanaged<IntPtr*, IntPtr> newState;
    private static delegate* unmanaged<IntPtr, IntPtr, void> closeState;
    private static delegate* unmanaged<IntPtr, IntPtr, int, void> pushClosure;
    private static delegate* unmanaged<IntPtr, int, int, int, int> pcall;
    private static delegate* unmanaged<IntPtr, int, int, int> gc;
    private static delegate* unmanaged<IntPtr, IntPtr, int, void> setInterrupt;
    private static delegate* unmanaged[SuppressGCTransition]<IntPtr, void> lend;
    private static delegate* unmanaged<IntPtr, byte*, nuint, long, long, int, int> pcallBytes;

    /// <summary>C __index / __newindex for host objects, and __index of an object's method cache.</summary>
    public static IntPtr Index, NewIndex, ObjIndex;

    /// <summary>Loads the library once; without it no state can be made.</summary>
    public static void Load()
    {
        if (loaded) return;
        lock (Gate)
        {
            if (loaded) return;
            MakeLuaGlobal();
            string dir = Path.GetDirectoryName(typeof(Trampoline).Assembly.Location) ?? AppContext.BaseDirectory;
            string path = Path.Combine(dir, LibraryName);
            if (!NativeLibrary.TryLoad(path, out IntPtr lib))
                throw new DllNotFoundException("Lua: the C trampoline " + path + " is missing or cannot be loaded; it is built by the C compiler (cc, with liblua5.3-dev) when src/Lua builds.");
            newState = (delegate* unmanaged<IntPtr*, IntPtr>)NativeLibrary.GetExport(lib, "gl_newstate");
            closeState = (delegate* unmanaged<IntPtr, IntPtr, void>)NativeLibrary.GetExport(lib, "gl_close");
            pushClosure = (delegate* unmanaged<IntPtr, IntPtr, int, void>)NativeLibrary.GetExport(lib, "gl_pushclosure");
            pcall = (delegate* unmanaged<IntPtr, int, int, int, int>)NativeLibrary.GetExport(lib, "gl_pcall");
            gc = (delegate* unmanaged<IntPtr, int, int, int>)NativeLibrary.GetExport(lib, "gl_gc");
            setInterrupt = (delegate* unmanaged<IntPtr, IntPtr, int, void>)NativeLibrary.GetExport(lib, "gl_setinterrupt");
            lend = (delegate* unmanaged[SuppressGCTransition]<IntPtr, void>)NativeLibrary.GetExport(lib, "gl_lend");
            pcallBytes = (delegate* unmanaged<IntPtr, byte*, nuint, long, long, int, int>)NativeLibrary.GetExport(lib, "gl_pcall_bytes");
            Index = NativeLibrary.GetExport(lib, "gl_index");
            NewIndex = NativeLibrary.GetExport(lib, "gl_newindex");
            ObjIndex = NativeLibrary.GetExport(lib, "gl_objindex");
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

    /// <summary>Creates a state with the accounting allocator, in host mode.</summary>
    public static IntPtr NewState(out IntPtr alloc)
    {
        Load();
        IntPtr a;
        IntPtr L = newState(&a);
        alloc = a;
        return L;
    }

    /// <summary>Closes a state made by <see cref="NewState"/>.</summary>
    public static void Close(IntPtr L, IntPtr alloc) => closeState(L, alloc);

    /// <summary>Pushes a closure over host function f; the nup values on top become upvalues 2..nup+1.</summary>
    public static void PushClosure(IntPtr L, IntPtr f, int nup) => pushClosure(L, f, nup);

    /// <summary>lua_pcall into script code: the memory limit applies and pending collector work (finalizers) runs inside the protection.</summary>
    public static int PCall(IntPtr L, int nargs, int nresults, int handler) => pcall(L, nargs, nresults, handler);

    /// <summary>Every count instructions of L (and of coroutines it creates later) the hook asks check(L); nonzero raises in the running script. check = 0 removes the hook.</summary>
    public static void SetInterrupt(IntPtr L, IntPtr check, int count) => setInterrupt(L, check, count);

    /// <summary>lua_gc run protected: the result on top on success, the error value on failure; -1 when the stack had no room.</summary>
    public static int Gc(IntPtr L, int what, int data) => gc(L, what, data);

    /// <summary>Lends the collector the host credit (no collection step until host mode ends); a leaf call.</summary>
    public static void Lend(IntPtr L) => lend(L);

    /// <summary>Calls the function on top with (bytes as a string, a, b) and no results; the string is made inside the protected call.</summary>
    public static int PCallBytes(IntPtr L, ReadOnlySpan<byte> bytes, bool isNil, long a, long b, int handler)
    {
        fixed (byte* p = bytes)
        {
            byte empty = 0;
            byte* data = isNil ? null : p == null ? &empty : p;
            return pcallBytes(L, data, (nuint)bytes.Length, a, b, handler);
        }
    }
}

using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>One Lua 5.3 state: chunks, globals, tables, calls in both directions and the host classes exposed under "CS".</summary>
/// <remarks>Single-threaded: every member must be called on the thread that created the state (checked in Debug builds).</remarks>
public sealed unsafe partial class LuaState : IDisposable
{
    /// <summary>The main thread; the state's identity.</summary>
    internal IntPtr L;

    /// <summary>The Lua thread host-side operations work on: the thread of the innermost host callback running
    /// (a coroutine's when a coroutine called the host), else the main thread.</summary>
    internal IntPtr Current;

    private int ownerThread = Environment.CurrentManagedThreadId;
    private readonly IntPtr alloc;
    private GCHandle self;
    private readonly int tracebackRef;
    private readonly ConcurrentQueue<int> releasedRefs = new();
    private string lastTraceback = "";
    private string lastHostMessage;
    private Exception lastHostException;

    internal readonly ObjectTranslator Objects;
    internal readonly ClassBinder Classes;

    /// <summary>Called with every Lua error before it is raised to the host (not for host exceptions passing back through Lua).</summary>
    public Action<LuaException> ErrorReport;

    /// <summary>Decides whether a host object is destroyed; by default objects implementing <see cref="IDestroyable"/> are asked.</summary>
    public Func<object, bool> IsDestroyed = o => o is IDestroyable d && d.IsDestroyed;

    /// <summary>True once the state has been closed.</summary>
    public bool IsClosed => L == IntPtr.Zero;

    /// <summary>Memory limit every new state starts with (bytes; 0 = none): 1 GiB unless the host's settings say otherwise.</summary>
    public static long DefaultMemoryLimit { get; set; } = 1L << 30;

    /// <summary>Creates a state with the standard libraries, the "CS" table and the built-in modules "pb", "protoc" and "rapidjson".</summary>
    public LuaState() : this(true) { }

    /// <summary>Creates a state; withModules = false leaves out the built-in modules.</summary>
    public LuaState(bool withModules)
    {
        L = Trampoline.NewState(out alloc);
        if (L == IntPtr.Zero) throw new OutOfMemoryException("lua_newstate failed");
        Current = L;
        self = GCHandle.Alloc(this);
        ((IntPtr*)alloc)[OwnerWord] = GCHandle.ToIntPtr(self);
        luaL_openlibs(L);
        Callbacks.PushFunction(L, Callbacks.Traceback);
        tracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);
        Objects = new ObjectTranslator(this);
        Classes = new ClassBinder(this);
        if (withModules) Modules.BuiltInModules.Register(this);
        // The handler stays at the bottom of the main stack: host calls made outside any callback
        // (CallbackDepth == 0) use index 1 instead of pushing it each time.
        lua_settop(L, 0);
        PushTraceback(L);
        MemoryLimit = DefaultMemoryLimit;
    }

    /// <summary>Host callbacks currently running; 0 means the main stack holds only the handler at index 1.</summary>
    internal int CallbackDepth;

    /// <summary>Where a host call finds the message handler: index 1 at top level, else pushed at its own base.</summary>
    internal int HandlerFor(int baseTop) => CallbackDepth == 0 ? 1 : baseTop + 1;

    // Word of the C side's per-state record (the extra space of every thread points to it) that holds our handle.
    private const int OwnerWord = 3;

    /// <summary>The state that owns L (or a thread of it).</summary>
    internal static LuaState FromL(IntPtr L) => (LuaState)GCHandle.FromIntPtr(((IntPtr*)*lua_getextraspace(L))[OwnerWord]).Target;

    /// <summary>Bytes allocated by the state.</summary>
    public long MemoryUsed => IsClosed ? 0 : (long)*(nuint*)alloc;

    /// <summary>Upper bound of memory that script code may allocate (0 = none); past it script code gets the Lua error "not enough memory".</summary>
    /// <remarks>Host-side allocations are not limited: a memory error there could not be raised safely.</remarks>
    public long MemoryLimit
    {
        get => IsClosed ? 0 : (long)((nuint*)alloc)[1];
        set { CheckOpen(); ((nuint*)alloc)[1] = (nuint)Math.Max(0, value); }
    }

    /// <summary>Throws if the state has been closed or (Debug builds) is used on another thread than the one that created it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void CheckOpen()
    {
        if (L == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState), "The Lua state is closed.");
        CheckThread();
    }

    /// <summary>Debug builds: throws unless called on the thread that created the state.</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    internal void CheckThread()
    {
        if (!OnOwnerThread) throw new InvalidOperationException("LuaState used on thread " + Environment.CurrentManagedThreadId + "; it belongs to thread " + Volatile.Read(ref ownerThread) + " that owns it.");
    }

    /// <summary>True on the thread that owns the state (the one that created or last adopted it).</summary>
    internal bool OnOwnerThread => Environment.CurrentManagedThreadId == Volatile.Read(ref ownerThread);

    /// <summary>Hands the state to the calling thread. Only for a hand-over: the old owner must be done with it
    /// (a test runner that finishes a test on another thread, a host that moves its frame loop).</summary>
    public void Adopt() => Volatile.Write(ref ownerThread, Environment.CurrentManagedThreadId);

    /// <summary>Checks the state is usable here and returns the Lua thread to work on.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal IntPtr Enter()
    {
        CheckOpen();
        return Current;
    }

    /// <summary>Runs a chunk given as text.</summary>
    public object[] DoString(string code, string chunkName = "chunk", LuaTable env = null)
        => DoBytes(System.Text.Encoding.UTF8.GetBytes(code), chunkName, env);

    /// <summary>Runs a chunk given as bytes (text or precompiled), optionally with env as its _ENV.</summary>
    public object[] DoBytes(byte[] code, string chunkName = "chunk", LuaTable env = null)
    {
        IntPtr L = Enter();
        int top = lua_gettop(L);
        int status = Load(L, code, chunkName);
        if (status != LUA_OK) throw RaiseError(L, status, top);
        if (env != null)
        {
            env.Push(L);
            if (SetUpvalueEnv(L) == 0) lua_pop(L, 1);
        }
        return CallAndCollect(L, top, 0);
    }

    /// <summary>Compiles a chunk without running it; a syntax error becomes a <see cref="LuaException"/>.</summary>
    public LuaFunction Load(byte[] code, string chunkName)
    {
        IntPtr L = Enter();
        int top = lua_gettop(L);
        int status = Load(L, code, chunkName);
        if (status != LUA_OK) throw RaiseError(L, status, top);
        return (LuaFunction)PopRef(L);
    }

    /// <summary>Loads a chunk onto the stack (function or error message) and returns the load status.</summary>
    internal static int Load(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        // "@name" makes messages read "name:line:" rather than [string "name"].
        string display = chunkName.StartsWith('=') || chunkName.StartsWith('@') ? chunkName : "@" + chunkName;
        byte[] name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        fixed (byte* p = code)
        fixed (byte* n = name)
            return luaL_loadbufferx(L, p, (nuint)code.Length, n, null);
    }

    [DllImport(Lib)] private static extern byte* lua_setupvalue(IntPtr L, int funcindex, int n);

    private static int SetUpvalueEnv(IntPtr L) => lua_setupvalue(L, -2, 1) == null ? 0 : 1;

    /// <summary>Calls the function below nargs arguments (above top) on thread L and returns every result as host values.</summary>
    internal object[] CallAndCollect(IntPtr L, int top, int nargs)
    {
        int status = PCall(L, nargs, LUA_MULTRET);
        if (status != LUA_OK) throw RaiseError(L, status, top);
        int n = lua_gettop(L) - top;
        if (n == 0) { lua_settop(L, top); return Array.Empty<object>(); }
        var results = new object[n];
        try
        {
            for (int i = 0; i < n; i++) results[i] = Objects.ToAny(L, top + 1 + i);
        }
        finally { lua_settop(L, top); }
        return results;
    }

    /// <summary>Protected call on thread L with the traceback handler; script code runs under the memory limit.</summary>
    internal int PCall(IntPtr L, int nargs, int nresults)
    {
        int fn = lua_gettop(L) - nargs;
        lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);
        lua_insert(L, fn);
        int status = Trampoline.PCall(L, nargs, nresults, fn);
        lua_remove(L, fn);
        return status;
    }

    /// <summary>Pushes the traceback message handler (for <see cref="PCallAt"/>, below the function).</summary>
    internal void PushTraceback(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);

    /// <summary>Protected call on thread L whose message handler is already at stack index handler.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static int PCallAt(IntPtr L, int nargs, int nresults, int handler) => Trampoline.PCall(L, nargs, nresults, handler);

    /// <summary>Builds the host exception for the error value on top of thread L, runs the error report and restores the stack to top.</summary>
    internal LuaException RaiseError(IntPtr L, int status, int top)
    {
        string text = status == LUA_ERRMEM ? "not enough memory" : ErrorText(L, -1);
        string traceback = status == LUA_ERRRUN ? lastTraceback : "";
        lastTraceback = "";
        lua_settop(L, top);
        Exception inner = null;
        if (lastHostMessage != null && text.Contains(lastHostMessage, StringComparison.Ordinal)) inner = lastHostException;
        lastHostMessage = null;
        lastHostException = null;
        var ex = new LuaException(text, traceback, inner);
        // Inside a callback the error goes back into Lua, where a pcall may still catch it;
        // it is reported when it reaches the outermost host caller.
        if (inner == null && CallbackDepth == 0) ReportError(ex);
        return ex;
    }

    private void ReportError(LuaException ex)
    {
        var report = ErrorReport;
        if (report == null) return;
        try { report(ex); }
        catch (Exception e) { Console.Error.WriteLine("LUA: error report failed: " + e.Message); }
    }

    /// <summary>Text of an error value without calling metamethods ("Unknown Lua Error" for nil).</summary>
    internal string ErrorText(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL: return "Unknown Lua Error";
            case LUA_TSTRING:
            case LUA_TNUMBER: return LuaStrings.ReadBounded(L, idx);
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0 ? "true" : "false";
            case LUA_TUSERDATA:
                object o = Objects.ToObject(L, idx);
                if (o != null) return o.ToString();
                break;
        }
        return TypeName(L, idx) + ": 0x" + lua_topointer(L, idx).ToString("x");
    }

    /// <summary>Lua's name of the type at idx.</summary>
    internal static string TypeName(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        _ => "thread",
    };

    /// <summary>Message handler: records the traceback and keeps the error value unchanged.</summary>
    internal int OnTraceback(IntPtr L)
    {
        luaL_traceback(L, L, null, 1);
        lastTraceback = TrimEntry(LuaStrings.ReadBounded(L, -1));
        lua_pop(L, 1);
        lua_settop(L, 1);
        return 1;
    }

    // The C function that enters script code for the host is the traceback's last line; it says nothing.
    private static string TrimEntry(string traceback)
    {
        const string entry = "\n\t[C]: in ?";
        return traceback.EndsWith(entry, StringComparison.Ordinal) ? traceback[..^entry.Length] : traceback;
    }

    /// <summary>Pushes the Lua error for a host exception; code for the trampoline to raise it.</summary>
    internal int RaiseHostException(IntPtr L, string where, Exception e, int level = 1)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } ie }) e = ie;
        if (e is LuaException le)
        {
            if (!le.IsHostException)
            {
                // A Lua error that passed through a host frame continues unchanged.
                LuaStrings.Push(L, le.Message);
                return -1;
            }
            e = le.InnerException;
        }
        if (e is LuaScriptError) return RaiseMessage(L, where + ": " + e.Message, level);
        string msg = where + ": " + e.GetType().Name + ": " + e.Message;
        lastHostMessage = msg;
        lastHostException = e;
        return RaiseMessage(L, msg, level);
    }

    /// <summary>Pushes msg and returns the code that raises it with the position of stack level 1 (the caller) or 2 (the caller of a metamethod wrapper).</summary>
    internal static int RaiseMessage(IntPtr L, string msg, int level = 1)
    {
        LuaStrings.Push(L, msg);
        return -1 - level;
    }

    /// <summary>Reads a global (raw access to the global table).</summary>
    public object GetGlobal(string name)
    {
        IntPtr L = Enter();
        using var check = new LuaStackCheck(L, "GetGlobal");
        PushGlobal(L, name);
        try { return Objects.ToAny(L, -1); }
        finally { lua_pop(L, 1); }
    }

    /// <summary>Reads a global function as a typed callable (a delegate type), or null when absent.</summary>
    public T GetGlobal<T>(string name) where T : Delegate
    {
        IntPtr L = Enter();
        PushGlobal(L, name);
        try { return lua_type(L, -1) == LUA_TFUNCTION ? (T)DelegateFactory.ToDelegate(this, L, -1, typeof(T)) : null; }
        finally { lua_pop(L, 1); }
    }

    /// <summary>Reads a global as a plain Lua function, or null when it is not a function.</summary>
    public LuaFunction GetFunction(string name) => GetGlobal(name) as LuaFunction;

    /// <summary>Sets a global (raw access to the global table).</summary>
    public void SetGlobal(string name, object value)
    {
        IntPtr L = Enter();
        using var check = new LuaStackCheck(L, "SetGlobal");
        int top = lua_gettop(L);
        try
        {
            lua_pushglobaltable(L);
            LuaStrings.Push(L, name);
            Objects.PushAny(L, value);
            lua_rawset(L, -3);
        }
        finally { lua_settop(L, top); }
    }

    private static void PushGlobal(IntPtr L, string name)
    {
        lua_pushglobaltable(L);
        LuaStrings.Push(L, name);
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }

    /// <summary>The global table.</summary>
    public LuaTable Globals
    {
        get { IntPtr L = Enter(); lua_pushglobaltable(L); return (LuaTable)PopRef(L); }
    }

    /// <summary>Creates an empty table.</summary>
    public LuaTable NewTable()
    {
        IntPtr L = Enter();
        lua_newtable(L);
        return (LuaTable)PopRef(L);
    }

    /// <summary>Wraps the table, function or userdata on top of thread L in a reference and pops it.</summary>
    internal LuaRef PopRef(IntPtr L)
    {
        int t = lua_type(L, -1);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        return t == LUA_TFUNCTION ? new LuaFunction(this, r) : t == LUA_TTABLE ? new LuaTable(this, r) : new LuaUserdata(this, r);
    }

    /// <summary>Releases a registry reference now, or at the next <see cref="Tick"/> when called on another thread.</summary>
    internal void Unref(int r)
    {
        if (L == IntPtr.Zero) return;
        if (OnOwnerThread) luaL_unref(Current, LUA_REGISTRYINDEX, r);
        else releasedRefs.Enqueue(r);
    }

    /// <summary>Queues a reference released by a finalizer; the next <see cref="Tick"/> frees it.</summary>
    internal void QueueUnref(int r) => releasedRefs.Enqueue(r);

    /// <summary>Periodic housekeeping: frees references dropped by collected host wrappers and runs a collection step.</summary>
    /// <remarks>A finalizer's error in the step goes to <see cref="ErrorReport"/>; the tick goes on.</remarks>
    public void Tick()
    {
        if (L == IntPtr.Zero) return;
        IntPtr l = Enter();
        while (releasedRefs.TryDequeue(out int r)) luaL_unref(l, LUA_REGISTRYINDEX, r);
        if (Delegates.Count > 256) PurgeDeadDelegates();
        var e = CollectorStep(l, LUA_GCSTEP, 0);
        if (e != null) ReportError(e);
    }

    /// <summary>Runs a full garbage collection (which frees unreferenced host objects); a finalizer's error becomes a <see cref="LuaException"/> after the error report.</summary>
    public void Collect()
    {
        IntPtr l = Enter();
        var e = CollectorStep(l, LUA_GCCOLLECT, 0);
        if (e == null) return;
        ReportError(e);
        throw e;
    }

    // Collection runs finalizers, which may raise: always through the protected helper.
    private LuaException CollectorStep(IntPtr L, int what, int data)
    {
        int top = lua_gettop(L);
        int status = Trampoline.Gc(L, what, data);
        if (status == -1) return new LuaException("stack overflow");
        LuaException e = status == LUA_OK ? null : new LuaException(status == LUA_ERRMEM ? "not enough memory" : ErrorText(L, -1));
        lua_settop(L, top);
        return e;
    }

    /// <summary>Closes the state; later calls are refused with <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose()
    {
        IntPtr l = L;
        if (l == IntPtr.Zero) return;
        CheckThread();
        Trampoline.Close(l, alloc);
        L = Current = IntPtr.Zero;
        Objects.ReleaseAll();
        self.Free();
    }
}

using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>One Lua 5.3 state: chunks, globals, tables, calls in both directions and the host classes exposed under "CS".</summary>
/// <remarks>Single-threaded: every member must be called on the thread that runs the state.</remarks>
public sealed unsafe partial class LuaState : IDisposable
{
    internal IntPtr L;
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

    /// <summary>True when host callbacks run through the compiled C trampoline rather than the Lua-wrapper fallback.</summary>
    public bool UsesTrampoline => alloc != IntPtr.Zero;

    /// <summary>Creates a state with the standard libraries, the "CS" table and the built-in modules "pb", "protoc" and "rapidjson".</summary>
    public LuaState() : this(true) { }

    /// <summary>Creates a state; withModules = false leaves out the built-in modules.</summary>
    public LuaState(bool withModules) : this(withModules, false) { }

    /// <summary>forceFallback selects the Lua-wrapper error path even when the C trampoline exists (for tests).</summary>
    internal LuaState(bool withModules, bool forceFallback)
    {
        L = Trampoline.NewState(out alloc, forceFallback);
        if (L == IntPtr.Zero) throw new OutOfMemoryException("lua_newstate failed");
        self = GCHandle.Alloc(this);
        *lua_getextraspace(L) = GCHandle.ToIntPtr(self);
        luaL_openlibs(L);
        Callbacks.PushFunction(L, Callbacks.Traceback);
        tracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);
        Objects = new ObjectTranslator(this);
        Classes = new ClassBinder(this);
        if (withModules) Modules.BuiltInModules.Register(this);
        // The handler stays at the bottom of the main stack: host calls made outside any callback
        // (CallbackDepth == 0) use index 1 instead of pushing it each time.
        lua_settop(L, 0);
        PushTraceback();
    }

    /// <summary>Host callbacks currently running; 0 means the main stack holds only the handler at index 1.</summary>
    internal int CallbackDepth;

    /// <summary>Where a host call finds the message handler: index 1 at top level, else pushed at its own base.</summary>
    internal int HandlerFor(int baseTop) => CallbackDepth == 0 ? 1 : baseTop + 1;

    /// <summary>The state that owns L (or a thread of it).</summary>
    internal static LuaState FromL(IntPtr L) => (LuaState)GCHandle.FromIntPtr(*lua_getextraspace(L)).Target;

    /// <summary>Bytes allocated by the state, or -1 without the accounting allocator.</summary>
    public long MemoryUsed => alloc == IntPtr.Zero ? -1 : (long)*(nuint*)alloc;

    /// <summary>Upper bound of memory that script code may allocate (0 = none); needs the C trampoline.</summary>
    public long MemoryLimit
    {
        get => alloc == IntPtr.Zero ? 0 : (long)((nuint*)alloc)[1];
        set { if (alloc != IntPtr.Zero) ((nuint*)alloc)[1] = (nuint)Math.Max(0, value); }
    }

    private int* InHost => (int*)((byte*)alloc + 2 * sizeof(nuint));

    /// <summary>Throws if the state has been closed.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void CheckOpen()
    {
        if (L == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState), "The Lua state is closed.");
    }

    /// <summary>Runs a chunk given as text.</summary>
    public object[] DoString(string code, string chunkName = "chunk", LuaTable env = null)
        => DoBytes(System.Text.Encoding.UTF8.GetBytes(code), chunkName, env);

    /// <summary>Runs a chunk given as bytes (text or precompiled), optionally with env as its _ENV.</summary>
    public object[] DoBytes(byte[] code, string chunkName = "chunk", LuaTable env = null)
    {
        CheckOpen();
        int top = lua_gettop(L);
        int status = Load(L, code, chunkName);
        if (status != LUA_OK) throw RaiseError(status, top);
        if (env != null)
        {
            env.Push(L);
            if (SetUpvalueEnv(L) == 0) lua_pop(L, 1);
        }
        return CallAndCollect(top, 0);
    }

    /// <summary>Compiles a chunk without running it; a syntax error becomes a <see cref="LuaException"/>.</summary>
    public LuaFunction Load(byte[] code, string chunkName)
    {
        CheckOpen();
        int top = lua_gettop(L);
        int status = Load(L, code, chunkName);
        if (status != LUA_OK) throw RaiseError(status, top);
        return (LuaFunction)PopRef();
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

    /// <summary>Calls the function below nargs arguments (above top) and returns every result as host values.</summary>
    internal object[] CallAndCollect(int top, int nargs)
    {
        int status = PCall(nargs, LUA_MULTRET);
        if (status != LUA_OK) throw RaiseError(status, top);
        int n = lua_gettop(L) - top;
        if (n == 0) { lua_settop(L, top); return Array.Empty<object>(); }
        var results = new object[n];
        for (int i = 0; i < n; i++) results[i] = Objects.ToAny(L, top + 1 + i);
        lua_settop(L, top);
        return results;
    }

    /// <summary>Protected call with the traceback handler; script code runs under the memory limit.</summary>
    internal int PCall(int nargs, int nresults)
    {
        int fn = lua_gettop(L) - nargs;
        lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);
        lua_insert(L, fn);
        int status = PCallAt(nargs, nresults, fn);
        lua_remove(L, fn);
        return status;
    }

    /// <summary>Pushes the traceback message handler (for <see cref="PCallAt"/>, below the function).</summary>
    internal void PushTraceback() => lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);

    /// <summary>Protected call whose message handler is already at stack index handler.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal int PCallAt(int nargs, int nresults, int handler)
    {
        if (alloc == IntPtr.Zero) return lua_pcallk(L, nargs, nresults, handler, IntPtr.Zero, IntPtr.Zero);
        int* inHost = InHost;
        int saved = *inHost;
        *inHost = 0;
        int status = lua_pcallk(L, nargs, nresults, handler, IntPtr.Zero, IntPtr.Zero);
        *inHost = saved;
        return status;
    }

    /// <summary>Builds the host exception for the error value on top, runs the error report and restores the stack to top.</summary>
    internal LuaException RaiseError(int status, int top)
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
            case LUA_TNUMBER: return LuaStrings.Read(L, idx);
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
        lastTraceback = LuaStrings.Read(L, -1) ?? "";
        lua_pop(L, 1);
        lua_settop(L, 1);
        return 1;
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
        CheckOpen();
        using var check = new LuaStackCheck(L, "GetGlobal");
        PushGlobal(name);
        object o = Objects.ToAny(L, -1);
        lua_pop(L, 1);
        return o;
    }

    /// <summary>Reads a global function as a typed callable (a delegate type), or null when absent.</summary>
    public T GetGlobal<T>(string name) where T : Delegate
    {
        CheckOpen();
        PushGlobal(name);
        try { return lua_type(L, -1) == LUA_TFUNCTION ? (T)DelegateFactory.ToDelegate(this, L, -1, typeof(T)) : null; }
        finally { lua_pop(L, 1); }
    }

    /// <summary>Reads a global as a plain Lua function, or null when it is not a function.</summary>
    public LuaFunction GetFunction(string name) => GetGlobal(name) as LuaFunction;

    /// <summary>Sets a global (raw access to the global table).</summary>
    public void SetGlobal(string name, object value)
    {
        CheckOpen();
        using var check = new LuaStackCheck(L, "SetGlobal");
        lua_pushglobaltable(L);
        LuaStrings.Push(L, name);
        Objects.PushAny(L, value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    private void PushGlobal(string name)
    {
        lua_pushglobaltable(L);
        LuaStrings.Push(L, name);
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }

    /// <summary>The global table.</summary>
    public LuaTable Globals
    {
        get { CheckOpen(); lua_pushglobaltable(L); return (LuaTable)PopRef(); }
    }

    /// <summary>Creates an empty table.</summary>
    public LuaTable NewTable()
    {
        CheckOpen();
        lua_newtable(L);
        return (LuaTable)PopRef();
    }

    /// <summary>Wraps the table or function on top in a reference and pops it.</summary>
    internal LuaRef PopRef()
    {
        int t = lua_type(L, -1);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        return t == LUA_TFUNCTION ? new LuaFunction(this, r) : t == LUA_TTABLE ? new LuaTable(this, r) : new LuaUserdata(this, r);
    }

    /// <summary>Releases a registry reference now (main thread) .</summary>
    internal void Unref(int r)
    {
        if (L != IntPtr.Zero) luaL_unref(L, LUA_REGISTRYINDEX, r);
    }

    /// <summary>Queues a reference released by a finalizer; the next <see cref="Tick"/> frees it.</summary>
    internal void QueueUnref(int r) => releasedRefs.Enqueue(r);

    /// <summary>Periodic housekeeping: frees references dropped by collected host wrappers and runs a collection step.</summary>
    public void Tick()
    {
        if (L == IntPtr.Zero) return;
        while (releasedRefs.TryDequeue(out int r)) luaL_unref(L, LUA_REGISTRYINDEX, r);
        lua_gc(L, LUA_GCSTEP, 0);
        if (Delegates.Count > 256) PurgeDeadDelegates();
    }

    /// <summary>Runs a full garbage collection (which frees unreferenced host objects).</summary>
    public void Collect()
    {
        CheckOpen();
        lua_gc(L, LUA_GCCOLLECT, 0);
    }

    /// <summary>Closes the state; later calls are refused with <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose()
    {
        IntPtr l = L;
        if (l == IntPtr.Zero) return;
        Trampoline.Close(l, alloc);
        L = IntPtr.Zero;
        Objects.ReleaseAll();
        self.Free();
    }
}

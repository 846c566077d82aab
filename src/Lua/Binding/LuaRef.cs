using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>A host reference to a Lua value kept in the registry; release it with Dispose (or it is released at a later tick after collection).</summary>
public abstract class LuaRef : IDisposable
{
    /// <summary>The owning state.</summary>
    public readonly LuaState State;
    internal int Ref;

    internal LuaRef(LuaState state, int r)
    {
        State = state;
        Ref = r;
    }

    /// <summary>Pushes the referenced value onto thread L of the owning state.</summary>
    internal void Push(IntPtr L)
    {
        State.CheckOpen();
        if (Ref < 0) throw new ObjectDisposedException(GetType().Name, "The Lua reference was released.");
        lua_rawgeti(L, LUA_REGISTRYINDEX, Ref);
    }

    /// <summary>Releases the reference.</summary>
    public void Dispose()
    {
        int r = Ref;
        Ref = LUA_NOREF;
        if (r >= 0) State.Unref(r);
        GC.SuppressFinalize(this);
    }

    /// <summary>Finalizers run on another thread, so the release is queued for the state's tick.</summary>
    ~LuaRef()
    {
        if (Ref >= 0) State.QueueUnref(Ref);
    }

    /// <summary>Same Lua value.</summary>
    public override bool Equals(object obj)
    {
        if (obj is not LuaRef o || o.State != State || State.IsClosed || Ref < 0 || o.Ref < 0) return ReferenceEquals(this, obj);
        IntPtr L = State.Enter();
        lua_rawgeti(L, LUA_REGISTRYINDEX, Ref);
        lua_rawgeti(L, LUA_REGISTRYINDEX, o.Ref);
        bool eq = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return eq;
    }

    /// <summary>Hash of the Lua value's address.</summary>
    public override int GetHashCode()
    {
        if (State.IsClosed || Ref < 0) return Ref;
        IntPtr L = State.Enter();
        lua_rawgeti(L, LUA_REGISTRYINDEX, Ref);
        int h = lua_topointer(L, -1).GetHashCode();
        lua_pop(L, 1);
        return h;
    }
}

/// <summary>A Lua table; member access is raw (no metamethods), which can never raise.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int r) : base(state, r) { }

    /// <summary>Reads or writes a member (raw).</summary>
    public object this[object key]
    {
        get
        {
            IntPtr L = State.Enter();
            using var check = new LuaStackCheck(L, "LuaTable get");
            int top = lua_gettop(L);
            try
            {
                Push(L);
                State.Objects.PushAny(L, key);
                lua_rawget(L, -2);
                return State.Objects.ToAny(L, -1);
            }
            finally { lua_settop(L, top); }
        }
        set
        {
            if (key == null) throw new ArgumentNullException(nameof(key));
            // lua_rawset raises on a NaN key, which outside a protected call would abort the process.
            if (key is double d && double.IsNaN(d) || key is float f && float.IsNaN(f)) throw new ArgumentException("a table key cannot be NaN", nameof(key));
            IntPtr L = State.Enter();
            using var check = new LuaStackCheck(L, "LuaTable set");
            int top = lua_gettop(L);
            try
            {
                Push(L);
                State.Objects.PushAny(L, key);
                State.Objects.PushAny(L, value);
                lua_rawset(L, -3);
            }
            finally { lua_settop(L, top); }
        }
    }

    /// <summary>Reads a member that is a function, or null.</summary>
    public LuaFunction GetFunction(string key) => this[key] as LuaFunction;

    /// <summary>The raw length (border of the array part).</summary>
    public int Length
    {
        get
        {
            IntPtr L = State.Enter();
            Push(L);
            int n = (int)Math.Min(int.MaxValue, (long)lua_rawlen(L, -1));
            lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>Sets the metatable (null removes it).</summary>
    public void SetMetatable(LuaTable meta)
    {
        IntPtr L = State.Enter();
        if (meta != null && meta.State != State) throw new ArgumentException("a Lua reference cannot move to another state", nameof(meta));
        Push(L);
        if (meta == null) lua_pushnil(L);
        else
        {
            try { meta.Push(L); }
            catch { lua_pop(L, 1); throw; }
        }
        lua_setmetatable(L, -2);
        lua_pop(L, 1);
    }

    /// <summary>The metatable, or null.</summary>
    public LuaTable GetMetatable()
    {
        IntPtr L = State.Enter();
        Push(L);
        if (lua_getmetatable(L, -1) == 0) { lua_pop(L, 1); return null; }
        var m = (LuaTable)State.PopRef(L);
        lua_pop(L, 1);
        return m;
    }

    /// <summary>Every key/value pair (raw traversal).</summary>
    public List<KeyValuePair<object, object>> Pairs()
    {
        IntPtr L = State.Enter();
        var list = new List<KeyValuePair<object, object>>();
        int top = lua_gettop(L);
        try
        {
            Push(L);
            lua_pushnil(L);
            while (lua_next(L, -2) != 0)
            {
                list.Add(new(State.Objects.ToAny(L, -2), State.Objects.ToAny(L, -1)));
                lua_pop(L, 1);
            }
        }
        finally { lua_settop(L, top); }
        return list;
    }
}

/// <summary>A Lua function callable from the host.</summary>
/// <remarks>Calls run on the stack of the Lua thread that is calling the host (a coroutine's inside its host calls), else on the main thread.</remarks>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int r) : base(state, r) { }

    /// <summary>Calls the function; a Lua error becomes a <see cref="LuaException"/>.</summary>
    public object[] Call(params object[] args)
    {
        IntPtr L = State.Enter();
        int top = lua_gettop(L);
        args ??= Array.Empty<object>();
        if (lua_checkstack(L, args.Length + 3) == 0) throw new LuaException("stack overflow");
        Push(L);
        try
        {
            foreach (object a in args) State.Objects.PushAny(L, a);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        return State.CallAndCollect(L, top, args.Length);
    }

    /// <summary>Calls the function with no arguments and no results, without allocating.</summary>
    public void Call()
    {
        IntPtr L = Begin(out int top, out int handler);
        Finish(L, 0, top, handler);
    }

    /// <summary>Calls the function with (bytes, a, b) and no results, without allocating: bytes reaches Lua as a string of exactly its slice.</summary>
    public void Call(LuaBytes bytes, long a, long b)
    {
        IntPtr L = Begin(out int top, out int handler);
        // The string is made inside the protected call: no host-side allocation, no copy but Lua's own.
        int status = Native.Trampoline.PCallBytes(L, bytes.Span, bytes.Array == null, a, b, handler);
        if (status != LUA_OK) throw State.RaiseError(L, status, top);
        lua_settop(L, top);
    }

    // At top level the main stack's permanent message handler (index 1) serves; inside callbacks one is pushed.
    private IntPtr Begin(out int top, out int handler)
    {
        LuaState s = State;
        IntPtr L = s.Enter();
        if (Ref < 0) throw new ObjectDisposedException(nameof(LuaFunction), "The Lua reference was released.");
        top = lua_gettop(L);
        if (lua_checkstack(L, 8) == 0) throw new LuaException("stack overflow");
        if (s.CallbackDepth == 0) handler = 1;
        else
        {
            s.PushTraceback(L);
            handler = top + 1;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, Ref);
        return L;
    }

    private void Finish(IntPtr L, int nargs, int top, int handler)
    {
        int status = LuaState.PCallAt(L, nargs, 0, handler);
        if (status != LUA_OK) throw State.RaiseError(L, status, top);
        lua_settop(L, top);
    }
}

/// <summary>A Lua userdata that is not a host object (e.g. from a C module).</summary>
public sealed class LuaUserdata : LuaRef
{
    internal LuaUserdata(LuaState state, int r) : base(state, r) { }
}

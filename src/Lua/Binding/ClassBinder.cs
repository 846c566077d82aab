using System.Reflection;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>Builds the Lua side of host classes: object metatables (see <see cref="ObjectMeta"/>), one class table per registered path, members cached once.</summary>
internal sealed class ClassBinder
{
    private readonly LuaState state;
    private readonly int isNullRef;
    private readonly Dictionary<Type, ObjectMeta> metatables = new();
    private readonly Dictionary<Type, string> paths = new();

    /// <summary>Every member reachable from Lua, by closure id.</summary>
    public readonly List<Member> Members = new();

    /// <summary>Everything registered so far: classes in registration order, value types, and the merged rules.</summary>
    public readonly LuaClassList Registration = new();

    /// <summary>The value types of this state (vectors, colours, ...), carried as Lua tables.</summary>
    public readonly ValueTypes Values;

    public ClassBinder(LuaState state)
    {
        this.state = state;
        Values = new ValueTypes(state);
        IntPtr L = state.Current;
        PushMember(L, new FunctionMember { Name = "IsNull", Body = IsNull });
        isNullRef = luaL_ref(L, LUA_REGISTRYINDEX);
        PushPathTable(L, "CS");
        lua_rawgeti(L, LUA_REGISTRYINDEX, isNullRef);
        RawSet(L, -2, "IsNull");
        lua_pop(L, 1);
    }

    private static int IsNull(LuaState s, IntPtr L)
    {
        int t = lua_type(L, 1);
        bool isNull = t <= LUA_TNIL || (t == LUA_TUSERDATA && s.Objects.ToObject(L, 1) is { } o && s.IsDestroyed(o));
        lua_pushboolean(L, isNull ? 1 : 0);
        return 1;
    }

    /// <summary>Pushes the closure of a new member.</summary>
    public void PushMember(IntPtr L, Member m)
    {
        Members.Add(m);
        Callbacks.PushMember(L, Members.Count - 1);
    }

    /// <summary>Adds the list's rules, then exposes its value types and classes at their paths.</summary>
    public void Register(LuaClassList list)
    {
        Registration.Rules.AddFrom(list.Rules);
        foreach (var v in list.Values)
        {
            CheckPath(v.Type, v.Path);
            Values.Register(v); // refuses structs that do not fit the shape
            paths[v.Type] = v.Path;
            Registration.Values.Add(v);
        }
        foreach (var (type, path) in list.Entries) Register(type, path);
    }

    /// <summary>Exposes type t at the dotted Lua path (e.g. "CS.Engine.GameObject").</summary>
    public void Register(Type t, string luaPath)
    {
        if (t.ContainsGenericParameters) throw new ArgumentException("open generic types cannot be registered: " + t);
        var exposed = MemberSelection.Of(t, Registration.Rules); // refuses ambiguous names before anything is built
        CheckPath(t, luaPath);
        paths[t] = luaPath;
        Registration.Entries.Add(new(t, luaPath));
        metatables.Clear(); // derived types may now resolve to this one
        IntPtr L = state.Current;
        int dot = luaPath.LastIndexOf('.');
        PushPathTable(L, luaPath.Substring(0, dot));
        BuildClassTable(L, exposed, luaPath);
        RawSet(L, -2, luaPath.Substring(dot + 1));
        lua_pop(L, 1);
    }

    private void CheckPath(Type t, string luaPath)
    {
        int dot = luaPath.LastIndexOf('.');
        if (dot <= 0 || dot == luaPath.Length - 1) throw new ArgumentException("Lua path needs a table and a name: " + luaPath);
        if (paths.ContainsKey(t)) throw new ArgumentException(t + " is already registered as " + paths[t]);
    }

    private readonly Dictionary<Type, SortedSet<string>> boundNames = new();

    /// <summary>The names the binder put into Lua for t: its instance and static members (for drift checks against the annotations).</summary>
    public IReadOnlyCollection<string> ExposedNames(Type t)
    {
        if (Values.Find(t) is { } vt) return Values.NamesOf(vt.Shape);
        if (!paths.ContainsKey(t)) throw new ArgumentException(t + " is not registered");
        if (!t.IsEnum && !(t.IsAbstract && t.IsSealed)) Meta(t);
        return boundNames.TryGetValue(t, out var names) ? names : new SortedSet<string>();
    }

    private void Bound(Type t, string name)
    {
        if (!boundNames.TryGetValue(t, out var names)) boundNames[t] = names = new SortedSet<string>(StringComparer.Ordinal);
        names.Add(name);
    }

    /// <summary>Lua path of a registered type, or null.</summary>
    public string PathOf(Type t) => paths.TryGetValue(t, out var p) ? p : null;

    /// <summary>How objects of runtime type t get their metatable (built on first use).</summary>
    private ObjectMeta Meta(Type t)
    {
        if (metatables.TryGetValue(t, out var m)) return m;
        Type bound = BoundTypeFor(t);
        m = bound != t && bound != null ? Meta(bound) : BuildMetatable(state.Current, t, bound != null);
        metatables[t] = m;
        return m;
    }

    /// <summary>Gives the new host userdata on top the metatable of runtime type t.</summary>
    public void SetMetatable(IntPtr L, Type t) => Meta(t).Apply(L);

    // Only registered types (and the layer's own collection and delegate types) expose members;
    // anything else is an opaque handle, so scripts cannot wander into the rest of the process.
    private Type BoundTypeFor(Type t)
    {
        for (Type b = t; b != null; b = b.BaseType)
            if (paths.ContainsKey(b) || IsBuiltIn(b)) return b;
        return null;
    }

    private static bool IsBuiltIn(Type t)
        => t.IsArray || (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(List<>) || t.GetGenericTypeDefinition() == typeof(System.Collections.ObjectModel.ReadOnlyCollection<>)))
           || (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate));

    private string DisplayName(Type t) => paths.TryGetValue(t, out var p) ? p.Substring(p.LastIndexOf('.') + 1) : t.Name;

    // Bound types get a metatable per object whose __index is the object's own method cache (see ObjectMeta);
    // opaque handles share one metatable that only reports missing members.
    private ObjectMeta BuildMetatable(IntPtr L, Type t, bool withMembers)
    {
        string cls = DisplayName(t);
        int top = lua_gettop(L);
        lua_newtable(L); // methods
        lua_newtable(L); // getters: name -> member id
        lua_newtable(L); // setters
        int methods = top + 1, getters = top + 2, setters = top + 3;
        lua_rawgeti(L, LUA_REGISTRYINDEX, isNullRef);
        RawSet(L, methods, "IsNull");
        var meta = new ObjectMeta();
        if (withMembers)
        {
            Bound(t, "IsNull");
            AddMembers(L, t, cls, MemberSelection.Of(t, Registration.Rules).Instance, methods, getters, setters);
            if (typeof(Delegate).IsAssignableFrom(t))
            {
                PushGroup(L, t, cls + ".Invoke", new[] { t.GetMethod("Invoke") }, false, 2);
                meta.Add(L, "__call");
            }
            PushIndexers(L, methods, getters, setters, cls, ObjectMeta.SelfKey);
            meta.Add(L, "__newindex");
            meta.PerObject(L);
        }
        else
        {
            PushIndexers(L, methods, getters, setters, cls, IntPtr.Zero);
            meta.Add(L, "__newindex");
            meta.Add(L, "__index");
        }
        Callbacks.PushFunction(L, Callbacks.Gc);
        meta.Add(L, "__gc");
        Callbacks.PushFunction(L, Callbacks.ToStr);
        meta.Add(L, "__tostring");
        Callbacks.PushFunction(L, Callbacks.Eq);
        meta.Add(L, "__eq");
        LuaStrings.Push(L, cls);
        meta.Add(L, "__name");
        lua_settop(L, top);
        meta.Seal(L);
        return meta;
    }

    // Leaves __index then __newindex (C closures of the trampoline library) on the stack.
    // With a self key, __index is that of an object's method cache (see ObjectMeta).
    private void PushIndexers(IntPtr L, int methods, int getters, int setters, string cls, IntPtr selfKey)
    {
        bool cache = selfKey != IntPtr.Zero;
        lua_pushvalue(L, methods);
        lua_pushvalue(L, getters);
        PushMember(L, new IndexFallback { Name = cls, Level = 2 });
        if (cache) lua_pushlightuserdata(L, selfKey);
        lua_pushcclosure(L, cache ? Native.Trampoline.ObjIndex : Native.Trampoline.Index, cache ? 4 : 3);
        lua_pushvalue(L, setters);
        PushMember(L, new NewIndexFallback { Name = cls, Level = 2 });
        lua_pushcclosure(L, Native.Trampoline.NewIndex, 2);
    }

    private void BuildClassTable(IntPtr L, ExposedType exposed, string path)
    {
        Type t = exposed.Type;
        string cls = DisplayName(t);
        lua_newtable(L); // class table
        lua_newtable(L); // metatable
        lua_newtable(L); // no methods: static methods are raw fields of the class table
        lua_newtable(L); // getters
        lua_newtable(L); // setters
        int tbl = lua_absindex(L, -5), meta = tbl + 1, none = tbl + 2, getters = tbl + 3, setters = tbl + 4;
        if (t.IsEnum)
        {
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                lua_pushinteger(L, Convert.ToInt64(f.GetRawConstantValue()));
                RawSet(L, tbl, f.Name);
            }
        }
        else AddMembers(L, t, cls, exposed.Static, tbl, getters, setters);
        if (exposed.Constructible)
        {
            if (exposed.Constructors.Length > 0) PushGroup(L, t, cls + ".new", exposed.Constructors, true, 2, t.IsValueType);
            else
            {
                Invoker make = null;
                PushMember(L, new FunctionMember { Name = cls + ".new", Body = (s, l) => (make ??= InvokerFactory.DefaultStruct(t))(s, l, null, 2) });
            }
            RawSet(L, meta, "__call");
        }
        else if (!t.IsEnum && !(t.IsAbstract && t.IsSealed))
        {
            PushMember(L, new FunctionMember { Name = cls, Body = (_, l) => LuaState.RaiseMessage(l, "'" + path + "' cannot be created from Lua") });
            RawSet(L, meta, "__call");
        }
        PushIndexers(L, none, getters, setters, path, IntPtr.Zero);
        RawSet(L, meta, "__newindex");
        RawSet(L, meta, "__index");
        LuaStrings.Push(L, path);
        RawSet(L, meta, "__name");
        lua_pushvalue(L, meta);
        lua_setmetatable(L, tbl);
        lua_settop(L, tbl);
    }

    private void AddMembers(IntPtr L, Type t, string cls, IReadOnlyList<ExposedMember> members, int methods, int getters, int setters)
    {
        foreach (var m in members)
        {
            Bound(t, m.LuaName);
            string name = cls + "." + m.LuaName;
            if (m.Kind == ExposedKind.Method)
            {
                PushGroup(L, t, name, m.Overloads, m.IsStatic, m.IsStatic ? 1 : 2);
                RawSet(L, methods, m.LuaName);
                continue;
            }
            if (m.CanRead)
            {
                PushMember(L, new GetterMember { Level = 2, Name = name, Declaring = t, IsStatic = m.IsStatic, Info = m.Info, ReadOnlyView = m.ReadOnlyForLua });
                RawSet(L, getters, m.LuaName);
            }
            if (m.CanWrite)
                PushMember(L, new SetterMember { Level = 2, Name = name, Declaring = t, IsStatic = m.IsStatic, Info = m.Info, Value = ParameterShape.For(m.ValueType) });
            else
                PushMember(L, new ReadOnlySetter { Level = 2, Name = name });
            RawSet(L, setters, m.LuaName);
        }
    }

    private void PushGroup(IntPtr L, Type t, string name, MethodBase[] ms, bool isStatic, int first, bool defaultStruct = false)
    {
        var overloads = ms.Select(m => new Overload(m)).ToList();
        var group = new MethodGroup { Name = name, Declaring = t, IsStatic = isStatic, First = first, Overloads = overloads.ToArray() };
        if (defaultStruct && !overloads.Any(o => o.Required == 0))
        {
            // Structs always have a parameterless constructor, which reflection does not list.
            Invoker make = null;
            PushMember(L, new FunctionMember
            {
                Name = name,
                Body = (s, l) => lua_gettop(l) <= 1 ? (make ??= InvokerFactory.DefaultStruct(t))(s, l, null, 2) : group.Invoke(s, l),
            });
            return;
        }
        PushMember(L, group);
    }

    /// <summary>Pushes the table at a dotted path from the globals, creating missing tables.</summary>
    public static void PushPathTable(IntPtr L, string path)
    {
        lua_pushglobaltable(L);
        foreach (string part in path.Split('.'))
        {
            LuaStrings.Push(L, part);
            if (lua_rawget(L, -2) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_newtable(L);
                LuaStrings.Push(L, part);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            lua_remove(L, -2);
        }
    }

    /// <summary>t[key] = value on top (raw), popping the value.</summary>
    public static void RawSet(IntPtr L, int t, string key)
    {
        t = lua_absindex(L, t);
        LuaStrings.Push(L, key);
        lua_insert(L, -2);
        lua_rawset(L, t);
    }
}

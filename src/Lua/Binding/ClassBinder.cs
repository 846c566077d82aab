using System.Reflection;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>Builds the Lua side of host classes: one metatable per bound type, one class table per registered path, members cached once.</summary>
internal sealed class ClassBinder
{
    private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private readonly LuaState state;
    private readonly int isNullRef;
    private readonly Dictionary<Type, int> metatables = new();
    private readonly Dictionary<Type, string> paths = new();

    /// <summary>Every member reachable from Lua, by closure id.</summary>
    public readonly List<Member> Members = new();

    /// <summary>Registered classes in registration order, with their Lua paths.</summary>
    public readonly List<KeyValuePair<Type, string>> Registered = new();

    public ClassBinder(LuaState state)
    {
        this.state = state;
        IntPtr L = state.L;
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

    /// <summary>Exposes type t at the dotted Lua path (e.g. "CS.Engine.GameObject").</summary>
    public void Register(Type t, string luaPath)
    {
        if (t.ContainsGenericParameters) throw new ArgumentException("open generic types cannot be registered: " + t);
        int dot = luaPath.LastIndexOf('.');
        if (dot <= 0 || dot == luaPath.Length - 1) throw new ArgumentException("Lua path needs a table and a name: " + luaPath);
        if (paths.ContainsKey(t)) throw new ArgumentException(t + " is already registered as " + paths[t]);
        paths[t] = luaPath;
        Registered.Add(new(t, luaPath));
        metatables.Clear(); // derived types may now resolve to this one
        IntPtr L = state.Current;
        PushPathTable(L, luaPath.Substring(0, dot));
        BuildClassTable(L, t, luaPath);
        RawSet(L, -2, luaPath.Substring(dot + 1));
        lua_pop(L, 1);
    }

    /// <summary>Lua path of a registered type, or null.</summary>
    public string PathOf(Type t) => paths.TryGetValue(t, out var p) ? p : null;

    /// <summary>Registry ref of the metatable for objects of runtime type t.</summary>
    public int MetatableRef(Type t)
    {
        if (metatables.TryGetValue(t, out int r)) return r;
        Type bound = BoundTypeFor(t);
        if (bound != t && bound != null)
        {
            r = MetatableRef(bound);
        }
        else
        {
            IntPtr L = state.Current;
            BuildMetatable(L, t, bound != null);
            r = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        metatables[t] = r;
        return r;
    }

    // Only registered types (and the layer's own collection and delegate types) expose members;
    // anything else is an opaque handle, so scripts cannot wander into the rest of the process.
    private Type BoundTypeFor(Type t)
    {
        for (Type b = t; b != null; b = b.BaseType)
            if (paths.ContainsKey(b) || IsBuiltIn(b)) return b;
        return null;
    }

    private static bool IsBuiltIn(Type t)
        => t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) || (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate));

    private string DisplayName(Type t) => paths.TryGetValue(t, out var p) ? p.Substring(p.LastIndexOf('.') + 1) : t.Name;

    private void BuildMetatable(IntPtr L, Type t, bool withMembers)
    {
        string cls = DisplayName(t);
        lua_newtable(L); // metatable
        lua_newtable(L); // methods
        lua_newtable(L); // getters
        lua_newtable(L); // setters
        int meta = lua_absindex(L, -4), methods = meta + 1, getters = meta + 2, setters = meta + 3;
        lua_rawgeti(L, LUA_REGISTRYINDEX, isNullRef);
        RawSet(L, methods, "IsNull");
        if (withMembers) AddMembers(L, t, cls, false, methods, getters, setters);
        if (withMembers && typeof(Delegate).IsAssignableFrom(t))
        {
            PushGroup(L, t, cls + ".Invoke", new[] { t.GetMethod("Invoke") }, false, 2);
            RawSet(L, meta, "__call");
        }
        PushIndexers(L, methods, getters, setters, cls);
        RawSet(L, meta, "__newindex");
        RawSet(L, meta, "__index");
        Callbacks.PushFunction(L, Callbacks.Gc);
        RawSet(L, meta, "__gc");
        Callbacks.PushFunction(L, Callbacks.ToStr);
        RawSet(L, meta, "__tostring");
        Callbacks.PushFunction(L, Callbacks.Eq);
        RawSet(L, meta, "__eq");
        LuaStrings.Push(L, cls);
        RawSet(L, meta, "__name");
        lua_settop(L, meta);
    }

    // Leaves __index then __newindex (C closures of the trampoline library) on the stack.
    private void PushIndexers(IntPtr L, int methods, int getters, int setters, string cls)
    {
        lua_pushvalue(L, methods);
        lua_pushvalue(L, getters);
        PushMember(L, new IndexFallback { Name = cls, Level = 2 });
        lua_pushcclosure(L, Native.Trampoline.Index, 3);
        lua_pushvalue(L, setters);
        PushMember(L, new NewIndexFallback { Name = cls, Level = 2 });
        lua_pushcclosure(L, Native.Trampoline.NewIndex, 2);
    }

    private void BuildClassTable(IntPtr L, Type t, string path)
    {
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
        else AddMembers(L, t, cls, true, tbl, getters, setters);
        var ctors = t.GetConstructors().Where(c => c.GetParameters().All(p => ParameterShape.Bindable(p.ParameterType))).ToArray();
        if (!t.IsAbstract && (ctors.Length > 0 || t.IsValueType))
        {
            if (ctors.Length > 0) PushGroup(L, t, cls + ".new", ctors, true, 2, t.IsValueType);
            else
            {
                Invoker make = null;
                PushMember(L, new FunctionMember { Name = cls + ".new", Body = (s, l) => (make ??= InvokerFactory.DefaultStruct(t))(s, l, null, 2) });
            }
            RawSet(L, meta, "__call");
        }
        PushIndexers(L, none, getters, setters, path);
        RawSet(L, meta, "__newindex");
        RawSet(L, meta, "__index");
        LuaStrings.Push(L, path);
        RawSet(L, meta, "__name");
        lua_pushvalue(L, meta);
        lua_setmetatable(L, tbl);
        lua_settop(L, tbl);
    }

    private void AddMembers(IntPtr L, Type t, string cls, bool statics, int methods, int getters, int setters)
    {
        BindingFlags flags = statics ? StaticFlags : InstanceFlags;
        var groups = t.GetMethods(flags)
            .Where(m => m.DeclaringType != typeof(object) && !m.IsGenericMethodDefinition && (!m.IsSpecialName || m.Name.StartsWith("add_") || m.Name.StartsWith("remove_"))
                        && ParameterShape.Bindable(m.ReturnType) && m.GetParameters().All(p => ParameterShape.Bindable(p.ParameterType)))
            .GroupBy(m => m.Name);
        foreach (var g in groups)
        {
            PushGroup(L, t, cls + "." + g.Key, g.ToArray(), statics, statics ? 1 : 2);
            RawSet(L, methods, g.Key);
        }
        foreach (var p in t.GetProperties(flags))
        {
            if (p.GetIndexParameters().Length > 0 || !ParameterShape.Bindable(p.PropertyType)) continue;
            if (p.GetMethod is { IsPublic: true })
            {
                PushMember(L, new GetterMember { Level = 2, Name = cls + "." + p.Name, Declaring = t, IsStatic = statics, Info = p });
                RawSet(L, getters, p.Name);
            }
            if (p.SetMethod is { IsPublic: true })
            {
                PushMember(L, new SetterMember { Level = 2, Name = cls + "." + p.Name, Declaring = t, IsStatic = statics, Info = p, Value = ParameterShape.For(p.PropertyType) });
                RawSet(L, setters, p.Name);
            }
        }
        foreach (var f in t.GetFields(flags))
        {
            if (!ParameterShape.Bindable(f.FieldType)) continue;
            PushMember(L, new GetterMember { Level = 2, Name = cls + "." + f.Name, Declaring = t, IsStatic = statics, Info = f });
            RawSet(L, getters, f.Name);
            if (f.IsInitOnly || f.IsLiteral) continue;
            PushMember(L, new SetterMember { Level = 2, Name = cls + "." + f.Name, Declaring = t, IsStatic = statics, Info = f, Value = ParameterShape.For(f.FieldType) });
            RawSet(L, setters, f.Name);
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

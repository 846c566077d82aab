using System.Reflection;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>The value types of one state: which structs travel as Lua tables, their metatables and field keys.</summary>
internal sealed class ValueTypes
{
    private readonly LuaState state;
    private int shapesRef = LUA_NOREF, metaSlotsRef = LUA_NOREF;
    private ValueType[] bySlot = Array.Empty<ValueType>();
    private readonly Dictionary<Type, ValueType> byType = new();
    private readonly Dictionary<string, int> keyRefs = new(StringComparer.Ordinal);

    public ValueTypes(LuaState state) => this.state = state;

    /// <summary>The value type registered for T, or null when T travels as a host object.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public ValueType<T> Get<T>() where T : struct
    {
        int i = ValueSlot<T>.Id;
        var all = bySlot;
        return i < all.Length ? all[i] as ValueType<T> : null;
    }

    /// <summary>The value type registered for t, or null.</summary>
    public ValueType Find(Type t) => byType.GetValueOrDefault(t);

    /// <summary>Binds the struct to its shape's metatable and puts the shape's class table at the entry's path.</summary>
    public void Register(LuaValueEntry e)
    {
        Type t = e.Type;
        if (!t.IsValueType || t.IsPrimitive || t.IsEnum || Nullable.GetUnderlyingType(t) != null)
            throw new ArgumentException(t + " is not a struct and cannot be a Lua value type");
        IntPtr L = state.Current;
        LoadLibrary(L);
        var fields = MatchFields(t, e.Shape);
        var vt = (ValueType)Activator.CreateInstance(typeof(ValueType<>).MakeGenericType(t), true);
        vt.Shape = e.Shape;
        vt.Path = e.Path;
        vt.Fields = fields;
        vt.Keys = e.Shape.Fields.Select(f => KeyRef(L, f.LuaName)).ToArray();
        vt.Nested = e.Shape.Fields.Select((f, i) => f.Nested == null ? null : NestedFor(t, fields[i], f)).ToArray();

        lua_rawgeti(L, LUA_REGISTRYINDEX, shapesRef);
        LuaStrings.Push(L, e.Shape.Name);
        lua_rawget(L, -2);
        LuaStrings.Push(L, "meta");
        lua_rawget(L, -2);
        lua_pushvalue(L, -1);
        vt.MetaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        int slot = (int)typeof(ValueSlot<>).MakeGenericType(t).GetField(nameof(ValueSlot<int>.Id)).GetValue(null);
        lua_rawgeti(L, LUA_REGISTRYINDEX, metaSlotsRef);
        lua_insert(L, -2);
        lua_pushinteger(L, slot);
        lua_rawset(L, -3); // metaSlots[meta] = slot
        lua_pop(L, 1);
        int dot = e.Path.LastIndexOf('.');
        ClassBinder.PushPathTable(L, e.Path.Substring(0, dot));
        LuaStrings.Push(L, "class");
        lua_rawget(L, -3);
        ClassBinder.RawSet(L, -2, e.Path.Substring(dot + 1));
        lua_pop(L, 3);

        if (slot >= bySlot.Length) Array.Resize(ref bySlot, Math.Max(slot + 1, bySlot.Length * 2));
        bySlot[slot] = vt;
        byType[t] = vt;
    }

    private ValueType NestedFor(Type owner, FieldInfo f, ShapeField sf)
    {
        var nested = Find(f.FieldType);
        if (nested == null || nested.Shape != sf.Nested)
            throw new ArgumentException($"{owner.Name}.{f.Name}: register {f.FieldType.Name} as a {sf.Nested.Name} value before {owner.Name}");
        return nested;
    }

    // Every shape field needs one struct field and every struct field a shape field, so nothing is lost on the way.
    private static FieldInfo[] MatchFields(Type t, LuaValueShape shape)
    {
        var all = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        var result = new FieldInfo[shape.Fields.Length];
        for (int i = 0; i < shape.Fields.Length; i++)
        {
            var sf = shape.Fields[i];
            var f = all.SingleOrDefault(x => x.IsPublic && sf.Matches(x.Name))
                    ?? throw new ArgumentException($"{t.Name} has no public field for the {shape.Name} field '{sf.LuaName}'");
            if (sf.Nested == null && f.FieldType != typeof(float) && f.FieldType != typeof(double))
                throw new ArgumentException($"{t.Name}.{f.Name} must be a float or double to be the {shape.Name} field '{sf.LuaName}'");
            result[i] = f;
        }
        var extra = all.Where(f => !f.IsStatic && !result.Contains(f)).Select(f => f.Name).ToList();
        if (extra.Count > 0) throw new ArgumentException($"{t.Name} has fields the {shape.Name} shape does not carry: {string.Join(", ", extra)}");
        return result;
    }

    private int KeyRef(IntPtr L, string key)
    {
        if (keyRefs.TryGetValue(key, out int r)) return r;
        LuaStrings.Push(L, key);
        return keyRefs[key] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private void LoadLibrary(IntPtr L)
    {
        if (shapesRef != LUA_NOREF) return;
        using var s = typeof(ValueTypes).Assembly.GetManifestResourceStream("Lua.Binding.Values.values.lua")
                      ?? throw new InvalidOperationException("the value-type library is missing from the Lua assembly");
        var code = new byte[s.Length];
        s.ReadExactly(code);
        if (LuaState.Load(L, code, "=values") != LUA_OK || Native.Trampoline.PCall(L, 0, 1, 0) != LUA_OK)
        {
            string msg = LuaStrings.Read(L, -1);
            lua_pop(L, 1);
            throw new InvalidOperationException("value-type library failed: " + msg);
        }
        shapesRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_newtable(L);
        metaSlotsRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Every name the shape's Lua side offers: fields, computed properties, methods, statics and constants.</summary>
    public IReadOnlyCollection<string> NamesOf(LuaValueShape shape)
    {
        IntPtr L = state.Current;
        var names = new SortedSet<string>(shape.Fields.Select(f => f.LuaName), StringComparer.Ordinal);
        lua_rawgeti(L, LUA_REGISTRYINDEX, shapesRef);
        LuaStrings.Push(L, shape.Name);
        lua_rawget(L, -2);
        foreach (string part in new[] { "class", "methods", "getters", "constants" })
        {
            LuaStrings.Push(L, part);
            lua_rawget(L, -2);
            lua_pushnil(L);
            while (lua_next(L, -2) != 0)
            {
                if (lua_type(L, -2) == LUA_TSTRING) names.Add(LuaStrings.Read(L, -2));
                lua_pop(L, 1);
            }
            lua_pop(L, 1);
        }
        lua_pop(L, 2);
        return names;
    }

    /// <summary>How well the table at idx fits value type t: 2 a value of its shape, 1 a plain table, 0 anything else.</summary>
    public int Score(Type t, IntPtr L, int idx)
    {
        var vt = Find(t);
        if (vt == null) return 0;
        if (lua_getmetatable(L, idx) == 0) return 1;
        lua_rawgeti(L, LUA_REGISTRYINDEX, vt.MetaRef);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return same ? 2 : 0;
    }

    /// <summary>Pushes a boxed struct as a value table when its type is a value type here.</summary>
    public bool TryPushBoxed(IntPtr L, object o)
    {
        if (byType.Count == 0 || !byType.TryGetValue(o.GetType(), out var vt)) return false;
        vt.PushBoxed(state, L, o);
        return true;
    }

    /// <summary>Reads the table at idx as a boxed struct when it is a value of a registered shape.</summary>
    public bool TryReadBoxed(IntPtr L, int idx, out object value)
    {
        value = null;
        if (byType.Count == 0 || lua_getmetatable(L, idx) == 0) return false;
        lua_rawgeti(L, LUA_REGISTRYINDEX, metaSlotsRef);
        lua_insert(L, -2);
        lua_rawget(L, -2);
        int isnum;
        long slot;
        unsafe { slot = lua_tointegerx(L, -1, &isnum); }
        lua_pop(L, 2);
        if (isnum == 0 || slot < 0 || slot >= bySlot.Length || bySlot[slot] == null) return false;
        value = bySlot[slot].ReadBoxed(state, L, idx);
        return true;
    }
}

/// <summary>A process-wide index per struct type, so a state finds its value type with one array access.</summary>
internal static class ValueSlot<T>
{
    public static readonly int Id = ValueSlots.Next();
}

internal static class ValueSlots
{
    private static int next = -1;

    public static int Next() => Interlocked.Increment(ref next);
}

/// <summary>One struct bound to a shape in one state.</summary>
internal abstract class ValueType
{
    public LuaValueShape Shape;
    public string Path;
    public FieldInfo[] Fields;

    /// <summary>Registry references of the field-name strings, in shape order.</summary>
    public int[] Keys;

    /// <summary>Value types of nested fields (null for numbers), in shape order.</summary>
    public ValueType[] Nested;

    public int MetaRef;

    public abstract void PushBoxed(LuaState s, IntPtr L, object o);

    public abstract object ReadBoxed(LuaState s, IntPtr L, int idx);
}

internal sealed class ValueType<T> : ValueType where T : struct
{
    private ValueCodec<T>.ReadFn read;
    private ValueCodec<T>.PushFn push;

    /// <summary>Reads the table at idx (any index form).</summary>
    public T Read(LuaState s, IntPtr L, int idx) => (read ??= ValueCodec<T>.Reader(this))(this, s, L, lua_absindex(L, idx));

    /// <summary>Pushes v as a new value table.</summary>
    public void Push(LuaState s, IntPtr L, T v) => (push ??= ValueCodec<T>.Pusher(this))(this, s, L, v);

    public override void PushBoxed(LuaState s, IntPtr L, object o) => Push(s, L, (T)o);

    public override object ReadBoxed(LuaState s, IntPtr L, int idx) => Read(s, L, idx);
}

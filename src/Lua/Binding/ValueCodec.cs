using System.Linq.Expressions;
using System.Reflection;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>Struct reads and pushes for compiled invokers: value tables where the state registered the struct, host objects otherwise.</summary>
internal static class ValueCodec
{
    /// <summary>The struct at idx: a value table's fields, or a boxed struct held by Lua.</summary>
    public static T Read<T>(LuaState s, IntPtr L, int idx) where T : struct
    {
        if (lua_type(L, idx) == LUA_TTABLE && s.Classes.Values.Get<T>() is { } vt) return vt.Read(s, L, idx);
        return s.Objects.ToObject(L, idx) is T v ? v : default;
    }

    /// <summary>Pushes v as a value table, or as a host object when T is no value type here.</summary>
    public static void Push<T>(LuaState s, IntPtr L, T v) where T : struct
    {
        var vt = s.Classes.Values.Get<T>();
        if (vt != null) vt.Push(s, L, v);
        else s.Objects.PushObject(L, v);
    }

    /// <summary>Field key of the table at table, as a number (0 when missing or not a number).</summary>
    public static unsafe double Number(IntPtr L, int table, int key)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, key);
        LuaLeaf.RawGet(L, table);
        double d = lua_tonumberx(L, -1, null);
        lua_settop(L, -2);
        return d;
    }

    /// <summary>A nested value field, read with the nested value type.</summary>
    public static TN Nested<TN>(ValueType nested, LuaState s, IntPtr L, int table, int key) where TN : struct
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, key);
        LuaLeaf.RawGet(L, table);
        TN v = lua_type(L, -1) == LUA_TTABLE ? ((ValueType<TN>)nested).Read(s, L, -1) : default;
        lua_settop(L, -2);
        return v;
    }

    /// <summary>Starts a value table of n fields.</summary>
    public static void Begin(IntPtr L, int n) => lua_createtable(L, 0, n);

    /// <summary>Sets a number field of the table on top; the table was made with room for it, so the set does not allocate.</summary>
    public static void SetNumber(IntPtr L, int key, double v)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, key);
        lua_pushnumber(L, v);
        LuaLeaf.RawSetPresized(L, -3);
    }

    /// <summary>Sets a nested value field of the table on top.</summary>
    public static void SetNested<TN>(ValueType nested, LuaState s, IntPtr L, int key, TN v) where TN : struct
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, key);
        ((ValueType<TN>)nested).Push(s, L, v);
        LuaLeaf.RawSetPresized(L, -3);
    }

    /// <summary>Gives the table on top its shape's metatable.</summary>
    public static void End(IntPtr L, int meta)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
        lua_setmetatable(L, -2);
    }
}

/// <summary>Compiled field-by-field read and push of T, shared by every state that binds T to the same shape.</summary>
internal static class ValueCodec<T> where T : struct
{
    public delegate T ReadFn(ValueType vt, LuaState s, IntPtr L, int idx);
    public delegate void PushFn(ValueType vt, LuaState s, IntPtr L, T v);

    private static readonly Dictionary<LuaValueShape, (ReadFn Read, PushFn Push)> Compiled = new();

    public static ReadFn Reader(ValueType vt) => For(vt).Read;

    public static PushFn Pusher(ValueType vt) => For(vt).Push;

    private static (ReadFn Read, PushFn Push) For(ValueType vt)
    {
        lock (Compiled)
        {
            if (!Compiled.TryGetValue(vt.Shape, out var c)) Compiled[vt.Shape] = c = (CompileRead(vt), CompilePush(vt));
            return c;
        }
    }

    private static readonly ParameterExpression Vt = Expression.Parameter(typeof(ValueType), "vt");
    private static readonly ParameterExpression S = Expression.Parameter(typeof(LuaState), "s");
    private static readonly ParameterExpression Lp = Expression.Parameter(typeof(IntPtr), "L");

    private static Expression Key(int i) => Expression.ArrayIndex(Expression.Field(Vt, nameof(ValueType.Keys)), Expression.Constant(i));

    private static Expression NestedOf(int i) => Expression.ArrayIndex(Expression.Field(Vt, nameof(ValueType.Nested)), Expression.Constant(i));

    private static MethodInfo Codec(string name) => typeof(ValueCodec).GetMethod(name);

    private static ReadFn CompileRead(ValueType vt)
    {
        var idx = Expression.Parameter(typeof(int), "idx");
        var v = Expression.Variable(typeof(T), "v");
        var body = new List<Expression> { Expression.Assign(v, Expression.Default(typeof(T))) };
        for (int i = 0; i < vt.Fields.Length; i++)
        {
            FieldInfo f = vt.Fields[i];
            Expression value = vt.Nested[i] == null
                ? Expression.Convert(Expression.Call(Codec(nameof(ValueCodec.Number)), Lp, idx, Key(i)), f.FieldType)
                : Expression.Call(Codec(nameof(ValueCodec.Nested)).MakeGenericMethod(f.FieldType), NestedOf(i), S, Lp, idx, Key(i));
            body.Add(Expression.Assign(Expression.Field(v, f), value));
        }
        body.Add(v);
        return Expression.Lambda<ReadFn>(Expression.Block(new[] { v }, body), Vt, S, Lp, idx).Compile();
    }

    private static PushFn CompilePush(ValueType vt)
    {
        var v = Expression.Parameter(typeof(T), "v");
        var body = new List<Expression> { Expression.Call(Codec(nameof(ValueCodec.Begin)), Lp, Expression.Constant(vt.Fields.Length)) };
        for (int i = 0; i < vt.Fields.Length; i++)
        {
            FieldInfo f = vt.Fields[i];
            body.Add(vt.Nested[i] == null
                ? Expression.Call(Codec(nameof(ValueCodec.SetNumber)), Lp, Key(i), Expression.Convert(Expression.Field(v, f), typeof(double)))
                : Expression.Call(Codec(nameof(ValueCodec.SetNested)).MakeGenericMethod(f.FieldType), NestedOf(i), S, Lp, Key(i), Expression.Field(v, f)));
        }
        body.Add(Expression.Call(Codec(nameof(ValueCodec.End)), Lp, Expression.Field(Vt, nameof(ValueType.MetaRef))));
        return Expression.Lambda<PushFn>(Expression.Block(body), Vt, S, Lp, v).Compile();
    }
}

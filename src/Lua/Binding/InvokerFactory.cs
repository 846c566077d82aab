using System.Linq.Expressions;
using System.Reflection;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>Compiled host call: reads arguments from first on, calls, pushes results, returns their count.</summary>
internal delegate int Invoker(LuaState s, IntPtr L, object self, int first);

/// <summary>Builds invokers, readers and pushers as compiled expression trees, once per member or type.</summary>
internal static class InvokerFactory
{
    private static readonly ParameterExpression S = Expression.Parameter(typeof(LuaState), "s");
    private static readonly ParameterExpression Lp = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression Self = Expression.Parameter(typeof(object), "self");
    private static readonly ParameterExpression First = Expression.Parameter(typeof(int), "first");

    private static MethodInfo Conv(string name) => typeof(Converter).GetMethod(name);

    /// <summary>Expression reading type t from Lua stack index idx.</summary>
    public static Expression Read(Type t, Expression s, Expression L, Expression idx)
    {
        switch (ParameterShape.KindOf(t))
        {
            case ArgKind.Bool: return Expression.Call(Conv("ReadBool"), L, idx);
            case ArgKind.Integer: return Expression.Convert(ReadInteger(t, L, idx), t);
            case ArgKind.Float:
                return t == typeof(float) ? Expression.Call(Conv("ReadSingle"), L, idx)
                    : t == typeof(decimal) ? Expression.Call(Conv("ReadDecimal"), L, idx)
                    : Expression.Convert(Expression.Call(Conv("ReadNumber"), L, idx), t);
            case ArgKind.Enum:
                return Expression.Convert(Expression.Convert(ReadInteger(Enum.GetUnderlyingType(t), L, idx), Enum.GetUnderlyingType(t)), t);
            case ArgKind.String: return Expression.Call(Conv("ReadString"), L, idx);
            case ArgKind.Bytes: return Expression.Call(Conv("ReadBytes"), s, L, idx);
            case ArgKind.Any: return Expression.Call(Conv("ReadAny"), s, L, idx);
            case ArgKind.Table: return Expression.Call(Conv("ReadTable"), s, L, idx);
            case ArgKind.Function: return Expression.Call(Conv("ReadFunction"), s, L, idx);
            case ArgKind.Delegate:
                return Expression.Convert(Expression.Call(Conv("ReadDelegate"), s, L, idx, Expression.Constant(t)), t);
            case ArgKind.Nullable:
                return Expression.Call(Conv("ReadNullable").MakeGenericMethod(Nullable.GetUnderlyingType(t)), s, L, idx);
            case ArgKind.Collection:
                return t.IsArray
                    ? Expression.Call(Conv("ReadArray").MakeGenericMethod(t.GetElementType()), s, L, idx)
                    : Expression.Call(Conv("ReadList").MakeGenericMethod(t.GetGenericArguments()[0]), s, L, idx);
        }
        // Structs go through the value types: a table where the state carries t as a value, a host object otherwise.
        if (t.IsValueType) return Expression.Call(typeof(ValueCodec).GetMethod(nameof(ValueCodec.Read)).MakeGenericMethod(t), s, L, idx);
        return Expression.TypeAs(Expression.Call(Conv("ReadObject"), s, L, idx), t);
    }

    // Integers narrower than long are read with their range checked: a value out of range is refused, not cut.
    private static Expression ReadInteger(Type t, Expression L, Expression idx)
    {
        var (min, max) = Converter.IntegerRange(t);
        if (min == long.MinValue && max == long.MaxValue) return Expression.Call(Conv("ReadInteger"), L, idx);
        return Expression.Call(Conv("ReadIntegerIn"), L, idx, Expression.Constant(min), Expression.Constant(max));
    }

    /// <summary>Expression pushing value (of its static type).</summary>
    public static Expression Push(Expression s, Expression L, Expression value)
    {
        Type t = value.Type;
        if (t == typeof(LuaBytes)) return Expression.Call(Conv("PushSlice"), L, value);
        if (t == typeof(ArraySegment<byte>)) return Expression.Call(Conv("PushSlice"), L, Expression.New(typeof(LuaBytes).GetConstructor(new[] { t }), value));
        switch (ParameterShape.KindOf(t))
        {
            case ArgKind.Bool: return Expression.Call(Conv("PushBool"), L, value);
            case ArgKind.Integer:
            case ArgKind.Enum:
                return Expression.Call(Conv("PushInteger"), L,
                    Expression.Convert(t.IsEnum ? Expression.Convert(value, Enum.GetUnderlyingType(t)) : value, typeof(long)));
            case ArgKind.Float: return Expression.Call(Conv("PushNumber"), L, Expression.Convert(value, typeof(double)));
            case ArgKind.String: return Expression.Call(Conv("PushString"), L, value);
            case ArgKind.Bytes: return Expression.Call(Conv("PushBytes"), L, value);
            case ArgKind.Nullable:
                return Expression.Call(Conv("PushNullable").MakeGenericMethod(Nullable.GetUnderlyingType(t)), s, L, value);
            case ArgKind.Object when t.IsValueType:
                return Expression.Call(typeof(ValueCodec).GetMethod(nameof(ValueCodec.Push)).MakeGenericMethod(t), s, L, value);
        }
        return Expression.Call(Conv("PushAny"), s, L, Expression.Convert(value, typeof(object)));
    }

    // Lua gets a view it cannot write through, so a read-only list stays what the host set.
    private static Expression ReadOnlyView(Expression value)
    {
        Type t = value.Type;
        Type el = t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
        if (el == null || t.IsArray && t.GetArrayRank() != 1) return value;
        return Expression.Call(typeof(ReadOnlyViews).GetMethod(t.IsArray ? nameof(ReadOnlyViews.OfArray) : nameof(ReadOnlyViews.OfList)).MakeGenericMethod(el), value);
    }

    private static Expression SelfAs(Type declaring)
        => declaring.IsValueType ? Expression.Unbox(Self, declaring) : Expression.Convert(Self, declaring);

    /// <summary>Invoker for a method or constructor with the given parameter specs.</summary>
    public static Invoker Method(MethodBase m, ParameterShape[] ps)
    {
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var top = Expression.Variable(typeof(int), "top");
        vars.Add(top);
        // The argument count matters only for defaults and ref parameters.
        if (ps.Any(p => p.HasDefault || p.IsRef))
            body.Add(Expression.Assign(top, Expression.Call(typeof(Converter).GetMethod("Top"), Lp)));
        var args = new Expression[ps.Length];
        var byRefs = new List<ParameterExpression>();
        int luaPos = 0;
        for (int i = 0; i < ps.Length; i++)
        {
            ParameterShape p = ps[i];
            Expression idx = Expression.Add(First, Expression.Constant(luaPos));
            if (p.IsOut)
            {
                var v = Expression.Variable(p.Type, p.Name);
                vars.Add(v); byRefs.Add(v); args[i] = v;
                continue;
            }
            luaPos++;
            Expression read;
            if (p.IsParams)
                read = Expression.Call(typeof(Converter).GetMethod("ReadRest").MakeGenericMethod(p.Type.GetElementType()), S, Lp, idx);
            else
            {
                read = Read(p.Type, S, Lp, idx);
                if (p.HasDefault || p.IsRef)
                {
                    Expression dflt = p.HasDefault && p.Default != null ? Expression.Convert(Expression.Constant(p.Default), p.Type) : Expression.Default(p.Type);
                    read = Expression.Condition(Expression.GreaterThanOrEqual(top, idx), read, dflt);
                }
            }
            if (p.IsRef)
            {
                var v = Expression.Variable(p.Type, p.Name);
                vars.Add(v); byRefs.Add(v); args[i] = v;
                body.Add(Expression.Assign(v, read));
            }
            else args[i] = read;
        }
        Expression call = m switch
        {
            ConstructorInfo c => Expression.New(c, args),
            MethodInfo mi when mi.IsStatic => Expression.Call(mi, args),
            MethodInfo mi => Expression.Call(SelfAs(mi.DeclaringType), mi, args),
            _ => throw new NotSupportedException(m.ToString()),
        };
        int results = byRefs.Count;
        if (call.Type != typeof(void)) { body.Add(Push(S, Lp, call)); results++; }
        else body.Add(call);
        foreach (var v in byRefs) body.Add(Push(S, Lp, v));
        body.Add(Expression.Constant(results));
        return Expression.Lambda<Invoker>(Expression.Block(vars, body), S, Lp, Self, First).Compile();
    }

    /// <summary>Fast invoker for an overload whose parameters are all plain (numbers, booleans, strings, class objects):
    /// it checks the argument count and each Lua type exactly and returns <see cref="CheckedRead.NoMatch"/> on anything
    /// else; null when the overload has parameters it cannot check this way.</summary>
    public static Invoker Checked(MethodBase m, ParameterShape[] ps)
    {
        if (ps.Any(p => p.IsOut || p.IsRef || p.IsParams || p.HasDefault)) return null;
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var done = Expression.Label(typeof(int), "done");
        Expression noMatch = Expression.Return(done, Expression.Constant(CheckedRead.NoMatch));
        body.Add(Expression.IfThen(
            Expression.NotEqual(Expression.Call(typeof(Converter).GetMethod("Top"), Lp), Expression.Add(First, Expression.Constant(ps.Length - 1))), noMatch));
        var args = new Expression[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            Type t = ps[i].Type;
            Expression idx = Expression.Add(First, Expression.Constant(i));
            Expression check;
            ParameterExpression v;
            switch (ps[i].Kind)
            {
                case ArgKind.Integer:
                case ArgKind.Enum:
                    Type it = t.IsEnum ? Enum.GetUnderlyingType(t) : t;
                    (long min, long max) = IntegerRange(it);
                    v = Expression.Variable(typeof(long), ps[i].Name);
                    check = Expression.Call(typeof(CheckedRead).GetMethod(nameof(CheckedRead.Integer)), Lp, idx, Expression.Constant(min), Expression.Constant(max), v);
                    args[i] = t.IsEnum ? Expression.Convert(Expression.Convert(v, it), t) : Expression.Convert(v, t);
                    break;
                case ArgKind.Float when t == typeof(double) || t == typeof(float):
                    v = Expression.Variable(typeof(double), ps[i].Name);
                    check = Expression.Call(typeof(CheckedRead).GetMethod(t == typeof(float) ? nameof(CheckedRead.Single) : nameof(CheckedRead.Number)), Lp, idx, v);
                    args[i] = Expression.Convert(v, t);
                    break;
                case ArgKind.Bool:
                    v = Expression.Variable(typeof(bool), ps[i].Name);
                    check = Expression.Call(typeof(CheckedRead).GetMethod(nameof(CheckedRead.Bool)), Lp, idx, v);
                    args[i] = v;
                    break;
                case ArgKind.String:
                    v = Expression.Variable(typeof(string), ps[i].Name);
                    check = Expression.Call(typeof(CheckedRead).GetMethod(nameof(CheckedRead.String)), Lp, idx, v);
                    args[i] = v;
                    break;
                case ArgKind.Object when !t.IsValueType:
                    v = Expression.Variable(t, ps[i].Name);
                    check = Expression.Call(typeof(CheckedRead).GetMethod(nameof(CheckedRead.Object)).MakeGenericMethod(t), S, Lp, idx, v);
                    args[i] = v;
                    break;
                default:
                    return null;
            }
            vars.Add(v);
            body.Add(Expression.IfThen(Expression.Not(check), noMatch));
        }
        Expression call = m switch
        {
            ConstructorInfo c => Expression.New(c, args),
            MethodInfo mi when mi.IsStatic => Expression.Call(mi, args),
            MethodInfo mi => Expression.Call(SelfAs(mi.DeclaringType), mi, args),
            _ => throw new NotSupportedException(m.ToString()),
        };
        if (call.Type != typeof(void)) { body.Add(Push(S, Lp, call)); body.Add(Expression.Label(done, Expression.Constant(1))); }
        else { body.Add(call); body.Add(Expression.Label(done, Expression.Constant(0))); }
        return Expression.Lambda<Invoker>(Expression.Block(vars, body), S, Lp, Self, First).Compile();
    }

    private static (long, long) IntegerRange(Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => (byte.MinValue, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
        TypeCode.UInt64 => (0, long.MaxValue),
        _ => (long.MinValue, long.MaxValue),
    };

    /// <summary>Constructor of a struct without parameters.</summary>
    public static Invoker DefaultStruct(Type t)
    {
        var body = Expression.Block(Push(S, Lp, Expression.Convert(Expression.New(t), typeof(object))), Expression.Constant(1));
        return Expression.Lambda<Invoker>(body, S, Lp, Self, First).Compile();
    }

    /// <summary>Getter of a property or field (static when the member is); readOnlyView wraps arrays and lists.</summary>
    public static Invoker Getter(MemberInfo m, bool readOnlyView = false)
    {
        Expression value = m switch
        {
            FieldInfo { IsLiteral: true } f => Expression.Constant(f.GetRawConstantValue(), f.FieldType),
            FieldInfo f => Expression.Field(f.IsStatic ? null : SelfAs(f.DeclaringType), f),
            PropertyInfo p => Expression.Property(p.GetMethod.IsStatic ? null : SelfAs(p.DeclaringType), p),
            _ => throw new NotSupportedException(m.ToString()),
        };
        if (readOnlyView) value = ReadOnlyView(value);
        var body = Expression.Block(Push(S, Lp, value), Expression.Constant(1));
        return Expression.Lambda<Invoker>(body, S, Lp, Self, First).Compile();
    }

    /// <summary>Setter of a property or field; the value is at first.</summary>
    public static Invoker Setter(MemberInfo m)
    {
        Expression target = m switch
        {
            FieldInfo f => Expression.Field(f.IsStatic ? null : SelfAs(f.DeclaringType), f),
            PropertyInfo p => Expression.Property(p.SetMethod.IsStatic ? null : SelfAs(p.DeclaringType), p),
            _ => throw new NotSupportedException(m.ToString()),
        };
        var body = Expression.Block(Expression.Assign(target, Read(target.Type, S, Lp, First)), Expression.Constant(0));
        return Expression.Lambda<Invoker>(body, S, Lp, Self, First).Compile();
    }

    public static Func<LuaState, IntPtr, int, T> CompileReader<T>()
    {
        var idx = Expression.Parameter(typeof(int), "idx");
        return Expression.Lambda<Func<LuaState, IntPtr, int, T>>(Read(typeof(T), S, Lp, idx), S, Lp, idx).Compile();
    }

    public static Action<LuaState, IntPtr, T> CompilePusher<T>()
    {
        var v = Expression.Parameter(typeof(T), "v");
        return Expression.Lambda<Action<LuaState, IntPtr, T>>(Push(S, Lp, v), S, Lp, v).Compile();
    }
}

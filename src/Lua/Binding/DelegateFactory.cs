using System.Linq.Expressions;
using System.Reflection;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>Turns Lua functions into typed host delegates (Action, Func, custom delegate types); one compiled factory per delegate type.</summary>
internal static class DelegateFactory
{
    private static readonly Dictionary<Type, Func<LuaFunction, Delegate>> Factories = new();
    private static readonly object Gate = new();

    /// <summary>The delegate of type t for the Lua function at idx; the same function gives the same delegate while it lives, so event removal works.</summary>
    public static Delegate ToDelegate(LuaState s, IntPtr L, int idx, Type t)
    {
        var key = (lua_topointer(L, idx), t);
        if (s.Delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing)) return existing;
        lua_pushvalue(L, idx);
        var fn = (LuaFunction)s.PopRef(L);
        Delegate d = FactoryFor(t)(fn);
        s.Delegates[key] = new WeakReference<Delegate>(d);
        return d;
    }

    private static Func<LuaFunction, Delegate> FactoryFor(Type t)
    {
        lock (Gate)
        {
            if (!Factories.TryGetValue(t, out var f)) Factories[t] = f = Build(t);
            return f;
        }
    }

    private static Func<LuaFunction, Delegate> Build(Type t)
    {
        MethodInfo invoke = t.GetMethod("Invoke") ?? throw new ArgumentException("not a delegate type: " + t);
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = invoke.GetParameters().Select(p =>
            p.ParameterType.IsByRef ? throw new NotSupportedException("by-ref delegate parameters: " + t) : Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var top = Expression.Variable(typeof(int), "top"); // stack top before the call
        var state = Expression.Field(fn, typeof(LuaRef).GetField(nameof(LuaRef.State)));
        var L = Expression.Variable(typeof(IntPtr), "L");
        var setup = new Expression[]
        {
            Expression.Assign(top, Expression.Call(typeof(DelegateFactory).GetMethod(nameof(Begin)), fn)),
            Expression.Assign(L, Expression.Field(state, typeof(LuaState).GetField(nameof(LuaState.Current), BindingFlags.NonPublic | BindingFlags.Instance))),
        };
        var call = new List<Expression>();
        foreach (var p in ps) call.Add(InvokerFactory.Push(state, L, p));
        bool hasResult = invoke.ReturnType != typeof(void);
        call.Add(Expression.Call(typeof(DelegateFactory).GetMethod(nameof(Invoke)), fn, top, Expression.Constant(ps.Length), Expression.Constant(hasResult ? 1 : 0)));
        var vars = new List<ParameterExpression> { L, top };
        if (hasResult)
        {
            var result = Expression.Variable(invoke.ReturnType, "result");
            vars.Add(result);
            call.Add(Expression.Assign(result, InvokerFactory.Read(invoke.ReturnType, state, L, Expression.Constant(-1))));
            call.Add(result);
        }
        // A failed push or an unreadable result must not leave the call's values on the stack.
        var guarded = Expression.TryFinally(Expression.Block(invoke.ReturnType, call), Expression.Call(typeof(Converter).GetMethod("SetTop"), L, top));
        Expression block = Expression.Block(invoke.ReturnType, vars, setup.Append(guarded));
        var inner = Expression.Lambda(t, block, ps);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }

    /// <summary>Pushes the message handler (inside callbacks only) and the function on the current thread; returns the stack top before them.</summary>
    public static int Begin(LuaFunction fn)
    {
        LuaState s = fn.State;
        IntPtr L = s.Enter();
        int baseTop = lua_gettop(L);
        if (fn.Ref < 0) throw new ObjectDisposedException(nameof(LuaFunction), "The Lua reference was released.");
        if (lua_checkstack(L, 24) == 0) throw new LuaException("stack overflow");
        if (s.CallbackDepth != 0) s.PushTraceback(L);
        fn.Push(L);
        return baseTop;
    }

    /// <summary>Calls the function pushed by <see cref="Begin"/> with nargs above it; raises on a Lua error with the stack restored to baseTop.</summary>
    public static void Invoke(LuaFunction fn, int baseTop, int nargs, int nresults)
    {
        LuaState s = fn.State;
        IntPtr L = s.Current;
        int status = LuaState.PCallAt(L, nargs, nresults, s.HandlerFor(baseTop));
        if (status != LUA_OK) throw s.RaiseError(L, status, baseTop);
    }
}

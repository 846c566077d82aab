using System.Collections;
using System.Reflection;
using System.Text;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>A host member reachable from Lua through one closure; invokers are compiled on first use.</summary>
internal abstract class Member
{
    /// <summary>"Class.Member", used in error messages.</summary>
    public string Name;
    public Type Declaring;
    public bool IsStatic;

    /// <summary>Stack level blamed in error positions: 2 when reached through the __index/__newindex wrapper.</summary>
    public int Level = 1;

    /// <summary>Runs the member for the Lua call on L; returns result count or a negative trampoline code.</summary>
    public abstract int Invoke(LuaState s, IntPtr L);

    /// <summary>Reads and checks self at index 1; on failure pushes the message and returns false.</summary>
    protected bool TrySelf(LuaState s, IntPtr L, out object self, out int code)
    {
        code = 0;
        self = null;
        if (IsStatic) return true;
        self = s.Objects.ToObject(L, 1);
        // The exact-type test is a pointer compare; IsInstanceOfType only for derived objects.
        if (self == null || (self.GetType() != Declaring && !Declaring.IsInstanceOfType(self)))
        {
            code = LuaState.RaiseMessage(L, "calling '" + Name + "' on bad self (" + Declaring.Name + " expected, got " + LuaState.TypeName(L, 1) + "); use ':' for instance members", Level);
            return false;
        }
        if (s.IsDestroyed(self))
        {
            code = LuaState.RaiseMessage(L, "attempt to use '" + Name + "' on a destroyed " + Declaring.Name, Level);
            return false;
        }
        return true;
    }
}

/// <summary>One overload of a method or constructor.</summary>
internal sealed class Overload
{
    public MethodBase Method;
    public ParameterShape[] Params;
    public int Required, Max; // Lua argument counts
    public bool HasParams;
    private Invoker invoker;

    public Overload(MethodBase m)
    {
        Method = m;
        Params = m.GetParameters().Select(ParameterShape.For).ToArray();
        foreach (var p in Params)
        {
            if (p.IsOut) continue;
            if (p.IsParams) { HasParams = true; continue; }
            Max++;
            if (!p.HasDefault) Required = Max;
        }
    }

    public Invoker Invoker => invoker ??= InvokerFactory.Method(Method, Params);

    private Invoker checkedInvoker;
    private bool checkedBuilt;

    /// <summary>The fast invoker for exactly fitting arguments, or null when this overload has none.</summary>
    public Invoker Checked
    {
        get
        {
            if (!checkedBuilt)
            {
                checkedInvoker = InvokerFactory.Checked(Method, Params);
                checkedBuilt = true;
            }
            return checkedInvoker;
        }
    }

    /// <summary>Total fit of the arguments at first.. (nargs of them), or -1 with the index of the failing parameter.</summary>
    public int Score(LuaState s, IntPtr L, int first, int nargs, out int badParam)
    {
        badParam = -1;
        if (nargs < Required || (nargs > Max && !HasParams)) return -1;
        int total = 0, pos = 0;
        for (int i = 0; i < Params.Length; i++)
        {
            ParameterShape p = Params[i];
            if (p.IsOut) continue;
            if (p.IsParams)
            {
                var el = ParameterShape.For(p.Type.GetElementType());
                for (int k = pos; k < nargs; k++)
                {
                    int e = el.Score(s, L, first + k);
                    if (e == 0) { badParam = i; return -1; }
                    total += e;
                }
                break;
            }
            if (pos >= nargs) break; // defaults
            int sc = p.Score(s, L, first + pos);
            if (sc == 0) { badParam = i; return -1; }
            total += sc;
            pos++;
        }
        return total;
    }
}

/// <summary>Methods of one name (instance or static), or the constructors of a type, with overloads chosen by Lua argument types.</summary>
internal sealed class MethodGroup : Member
{
    public Overload[] Overloads;
    public int First; // Lua index of the first argument

    public override int Invoke(LuaState s, IntPtr L)
    {
        if (!TrySelf(s, L, out object self, out int code)) return code;
        if (Overloads.Length == 1 && Overloads[0].Checked is { } fast)
        {
            int r = fast(s, L, self, First);
            if (r != CheckedRead.NoMatch) return r;
        }
        int nargs = lua_gettop(L) - First + 1;
        if (nargs < 0) nargs = 0;
        if (Overloads.Length == 1)
        {
            var o = Overloads[0];
            if (o.Score(s, L, First, nargs, out int bad) < 0) return ArgumentError(L, o, nargs, bad);
            return o.Invoker(s, L, self, First);
        }
        Overload best = null;
        int bestScore = -1;
        foreach (var o in Overloads)
        {
            int sc = o.Score(s, L, First, nargs, out _);
            if (sc > bestScore) { bestScore = sc; best = o; }
        }
        if (best == null)
        {
            var sb = new StringBuilder("no overload of '").Append(Name).Append("' takes (");
            for (int i = 0; i < nargs; i++) sb.Append(i > 0 ? ", " : "").Append(LuaState.TypeName(L, First + i));
            return LuaState.RaiseMessage(L, sb.Append(')').ToString());
        }
        return best.Invoker(s, L, self, First);
    }

    private int ArgumentError(IntPtr L, Overload o, int nargs, int bad)
    {
        if (bad < 0)
            return LuaState.RaiseMessage(L, "wrong number of arguments to '" + Name + "' (" + (o.Required == o.Max ? o.Max.ToString() : o.Required + " to " + o.Max) + " expected, got " + nargs + ")");
        ParameterShape p = o.Params[bad];
        int pos = 0;
        for (int i = 0; i < bad; i++) if (!o.Params[i].IsOut) pos++;
        return LuaState.RaiseMessage(L, "bad argument #" + (pos + 1) + " '" + p.Name + "' to '" + Name + "' (" + p.Mismatch(L, First + pos) + ")");
    }
}

/// <summary>Reads a property or field; Lua calls it as getter(self).</summary>
internal sealed class GetterMember : Member
{
    public MemberInfo Info;

    /// <summary>Arrays and lists reach Lua as read-only views (the member is read-only for Lua).</summary>
    public bool ReadOnlyView;
    private Invoker invoker;

    public override int Invoke(LuaState s, IntPtr L)
    {
        if (!TrySelf(s, L, out object self, out int code)) return code;
        return (invoker ??= InvokerFactory.Getter(Info, ReadOnlyView))(s, L, self, 2);
    }
}

/// <summary>Refuses assignment to a member Lua may only read.</summary>
internal sealed class ReadOnlySetter : Member
{
    public override int Invoke(LuaState s, IntPtr L) => LuaState.RaiseMessage(L, "cannot set '" + Name + "': it is read-only", Level);
}

/// <summary>Writes a property or field; Lua calls it as setter(self, value).</summary>
internal sealed class SetterMember : Member
{
    public MemberInfo Info;
    public ParameterShape Value;
    private Invoker invoker;

    public override int Invoke(LuaState s, IntPtr L)
    {
        if (!TrySelf(s, L, out object self, out int code)) return code;
        if (Value.Score(s, L, 2) == 0)
            return LuaState.RaiseMessage(L, "bad value for '" + Name + "' (" + Value.Mismatch(L, 2) + ")", Level);
        return (invoker ??= InvokerFactory.Setter(Info))(s, L, self, 2);
    }
}

/// <summary>__index beyond the named members: list elements by 0-based index, otherwise an error naming the member.</summary>
internal sealed class IndexFallback : Member
{
    public override int Invoke(LuaState s, IntPtr L)
    {
        if (lua_type(L, 2) == LUA_TNUMBER && s.Objects.ToObject(L, 1) is IList list)
        {
            long i = Converter.ReadInteger(L, 2);
            if (i < 0 || i >= list.Count) return LuaState.RaiseMessage(L, "index " + i + " out of range for '" + Name + "' (count " + list.Count + ")", Level);
            s.Objects.PushAny(L, list[(int)i]);
            return 1;
        }
        return LuaState.RaiseMessage(L, "'" + Name + "' has no member '" + s.ErrorText(L, 2) + "'", Level);
    }
}

/// <summary>__newindex beyond the named members: list elements by 0-based index, otherwise an error.</summary>
internal sealed class NewIndexFallback : Member
{
    public override int Invoke(LuaState s, IntPtr L)
    {
        if (lua_type(L, 2) == LUA_TNUMBER && s.Objects.ToObject(L, 1) is IList list)
        {
            long i = Converter.ReadInteger(L, 2);
            if (list.IsReadOnly) return LuaState.RaiseMessage(L, "cannot set an element of '" + Name + "': it is read-only", Level);
            if (i < 0 || i >= list.Count) return LuaState.RaiseMessage(L, "index " + i + " out of range for '" + Name + "' (count " + list.Count + ")", Level);
            Type el = list.GetType().IsArray ? list.GetType().GetElementType() : list.GetType().GetGenericArguments().FirstOrDefault() ?? typeof(object);
            var spec = ParameterShape.For(el);
            if (spec.Score(s, L, 3) == 0) return LuaState.RaiseMessage(L, "bad value for '" + Name + "' element (" + spec.Mismatch(L, 3) + ")", Level);
            list[(int)i] = Coerce(s.Objects.ToAny(L, 3), el);
            return 0;
        }
        return LuaState.RaiseMessage(L, "cannot set '" + s.ErrorText(L, 2) + "' on '" + Name + "'", Level);
    }

    private static object Coerce(object v, Type t)
    {
        if (v == null || t.IsInstanceOfType(v)) return v;
        if (t.IsEnum) return Enum.ToObject(t, v);
        return Convert.ChangeType(v, Nullable.GetUnderlyingType(t) ?? t, System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>A plain host function (name for errors, body with full stack access).</summary>
internal sealed class FunctionMember : Member
{
    public Func<LuaState, IntPtr, int> Body;

    public override int Invoke(LuaState s, IntPtr L) => Body(s, L);
}

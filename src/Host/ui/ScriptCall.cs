using Lua.Binding;

namespace Host;

/// <summary>Calls a script function the host holds, if it is there; a Lua error ends that call only (the script host has reported it).</summary>
internal static class ScriptCall
{
    public static void Run(Action f, string what)
    {
        if (f == null) return;
        try { f(); }
        catch (LuaException e) { ScriptErrors.Log(what, e); }
    }

    public static void Run<T>(Action<T> f, T arg, string what)
    {
        if (f == null) return;
        try { f(arg); }
        catch (LuaException e) { ScriptErrors.Log(what, e); }
    }

    public static void Run<T1, T2>(Action<T1, T2> f, T1 a, T2 b, string what)
    {
        if (f == null) return;
        try { f(a, b); }
        catch (LuaException e) { ScriptErrors.Log(what, e); }
    }

    public static void Run<T1, T2, T3>(Action<T1, T2, T3> f, T1 a, T2 b, T3 c, string what)
    {
        if (f == null) return;
        try { f(a, b, c); }
        catch (LuaException e) { ScriptErrors.Log(what, e); }
    }
}

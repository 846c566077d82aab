using Lua.Binding;
using static Lua.Native.LuaNative;

namespace Lua.Modules;

/// <summary>Builds a module table of host functions on the Lua stack.</summary>
internal sealed class ModuleBuilder
{
    private readonly LuaState state;
    private readonly IntPtr L;
    private readonly string module;

    /// <summary>Pushes a new table for the module on the current thread; finish with <see cref="Finish"/>.</summary>
    public ModuleBuilder(LuaState state, string module)
    {
        this.state = state;
        this.module = module;
        L = state.Current;
        lua_newtable(L);
    }

    /// <summary>Adds module.name = host function.</summary>
    public ModuleBuilder Function(string name, Func<LuaState, IntPtr, int> body)
    {
        state.Classes.PushMember(L, new FunctionMember { Name = module + "." + name, Body = body });
        ClassBinder.RawSet(L, -2, name);
        return this;
    }

    /// <summary>Adds module.name = string.</summary>
    public ModuleBuilder Value(string name, string value)
    {
        LuaStrings.Push(L, value);
        ClassBinder.RawSet(L, -2, name);
        return this;
    }

    /// <summary>The module convention for a failure: pushes nil and the message, returns 2.</summary>
    public static int Fail(IntPtr L, string message)
    {
        lua_pushnil(L);
        LuaStrings.Push(L, message);
        return 2;
    }

    /// <summary>"bad argument #n to 'fn' (expected expected, got type)".</summary>
    public static string BadArgument(IntPtr L, int n, string fn, string expected)
        => "bad argument #" + n + " to '" + fn + "' (" + expected + " expected, got " + LuaState.TypeName(L, n) + ")";

    /// <summary>Pops the table as a reference.</summary>
    public LuaTable Finish() => (LuaTable)state.PopRef(L);
}

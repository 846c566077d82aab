using Lua.Binding;
using Lua.Tests.Binding;

namespace Lua.Tests;

/// <summary>Helpers shared by the tests: a state with the test classes, and one-expression evaluation.</summary>
public static class TestLua
{
    public static LuaState NewState()
    {
        var s = new LuaState();
        s.Register(Registry.Classes());
        return s;
    }

    public static object Eval(this LuaState s, string expr) => s.DoString("return " + expr).FirstOrDefault();
}

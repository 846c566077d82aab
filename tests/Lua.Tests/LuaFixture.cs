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

    /// <summary>Runs code (one line, chunk "chunk") and checks it fails with message at the script's line.</summary>
    public static void AssertErrorAtLine(this LuaState s, string code, string message)
    {
        var e = Assert.Throws<LuaException>(() => s.DoString(code));
        Assert.Contains(message, e.Message);
        Assert.Contains("chunk:1:", e.Message);
    }
}

public static class RegistryProbe
{
    /// <summary>Values on the main stack above the permanent message handler.</summary>
    public static int StackTop(this LuaState s) => Native.LuaNative.lua_gettop(s.L) - 1;

    /// <summary>Number of functions referenced from the registry, for leak checks.</summary>
    public static int RegistryLength(this LuaState s)
        => Convert.ToInt32(s.DoString("local n = 0 for k, v in pairs(debug.getregistry()) do if type(k) == 'number' and type(v) == 'function' then n = n + 1 end end return n")[0]);
}

using Lua.Binding;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Pb;

/// <summary>One pb state: the loaded types, the options and what scripts attached to types. pb.state swaps them whole.</summary>
internal sealed class PbState
{
    private static int counter;
    /// <summary>Number of this state, unique in the process.</summary>
    public readonly int Id = Interlocked.Increment(ref counter);

    public readonly PbSchema Schema = new();
    public readonly PbOptions Options = new();

    /// <summary>The text tostring shows.</summary>
    public override string ToString() => "pb.State: " + Id;
}

/// <summary>The Lua error of a hook is on top of the stack and is raised unchanged.</summary>
internal sealed class PbLuaError : Exception
{
    public PbLuaError() : base("Lua error from a hook") { }
}

/// <summary>Calls the hook functions scripts attach to types.</summary>
internal static class PbHooks
{
    /// <summary>Calls the hook with the value on top (and the type's name without the leading dot); a non-nil result replaces the value.</summary>
    public static void Call(IntPtr L, int hookRef, string typeName)
    {
        var s = LuaState.FromL(L);
        if (lua_checkstack(L, 4) == 0) throw new PbException("stack overflow in hook of '" + typeName + "'");
        lua_rawgeti(L, LUA_REGISTRYINDEX, hookRef);
        lua_pushvalue(L, -2);
        LuaStrings.Push(L, typeName);
        int status = s.PCall(L, 2, 1);
        if (status != LUA_OK) throw new PbLuaError();
        if (lua_type(L, -1) == LUA_TNIL) lua_pop(L, 1);
        else lua_replace(L, -2);
    }
}

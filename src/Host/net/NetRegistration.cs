using Lua.Binding;

namespace ClientNet;

/// <summary>What the game-server connection adds to the application.</summary>
public static class NetRegistration
{
    /// <summary>The network classes the scripts reach.</summary>
    public static LuaClassList LuaClasses() => new LuaClassList()
        .Add(typeof(ClientSocket), "CS.ClientNet.ClientSocket");
}

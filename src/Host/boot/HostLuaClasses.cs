using Engine.Core;
using Lua.Binding;

namespace Host;

/// <summary>The host classes the scripts reach, one list per subsystem.</summary>
public static class HostLuaClasses
{
    /// <summary>Engine value types (vectors, quaternions, planes, colours, rectangles, rays, bounds) as Lua tables; components only from scene objects.</summary>
    public static LuaClassList EngineValues() => LuaValueShape.Numerics()
        .AddValue(typeof(Color), "CS.Color", LuaValueShape.Color)
        .AddValue(typeof(Rect), "CS.Rect", LuaValueShape.Rect)
        .AddValue(typeof(Ray), "CS.Ray", LuaValueShape.Ray)
        .AddValue(typeof(Bounds), "CS.Bounds", LuaValueShape.Bounds)
        .NoConstructorFor(typeof(Engine.Scene.Component));

    /// <summary>Boot and configuration.</summary>
    public static LuaClassList Boot() => new LuaClassList()
        .Add(typeof(Main), "CS.Main")
        .Add(typeof(Loading), "CS.Loading")
        .Add(typeof(ConfigManager), "CS.ConfigManager")
        .Add(typeof(WebRequest), "CS.WebRequest")
        .Add(typeof(Log), "CS.Log")
        .Add(typeof(GameFrameUpdateManager), "CS.GameFrameUpdateManager")
        .Add(typeof(RoutineRunner), "CS.RoutineRunner")
        .Add(typeof(GameException), "CS.GameException");

    /// <summary>Content loading.</summary>
    public static LuaClassList Content() => new LuaClassList()
        .Add(typeof(AssetsManager), "CS.AssetsManager");

    /// <summary>The game-server connection.</summary>
    public static LuaClassList Net() => new LuaClassList()
        .Add(typeof(ClientNet.ClientSocket), "CS.ClientNet.ClientSocket");

    /// <summary>Registers every list in the state.</summary>
    public static void Register(LuaState lua)
    {
        // A destroyed scene object reads as destroyed in Lua ("IsNull") and its calls fail clearly.
        lua.IsDestroyed = o => o is Engine.Scene.EngineObject e && Engine.Scene.EngineObject.IsNone(e);
        lua.Register(EngineValues());
        lua.Register(Boot());
        lua.Register(Content());
        lua.Register(Net());
    }
}

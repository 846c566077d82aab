using Engine.Core;
using Lua.Binding;

namespace Host;

/// <summary>Sets up the Lua states the host creates: the memory limit from the settings and every subsystem's classes.</summary>
public static class HostLuaClasses
{
    /// <summary>Most bytes the scripts of one state may allocate ("LuaMemoryLimitMB" in the settings).</summary>
    public static long MemoryLimitBytes = HostSettings.DefaultLuaMemoryLimitMB * 1024L * 1024L;

    static HostLuaClasses() => HostState.Join(typeof(HostLuaClasses));

    /// <summary>Engine value types (vectors, quaternions, planes, colours, rectangles, rays, bounds) as Lua tables; components only from scene objects.</summary>
    public static LuaClassList EngineValues() => LuaValueShape.Numerics()
        .AddValue(typeof(Color), "CS.Color", LuaValueShape.Color)
        .AddValue(typeof(Rect), "CS.Rect", LuaValueShape.Rect)
        .AddValue(typeof(Ray), "CS.Ray", LuaValueShape.Ray)
        .AddValue(typeof(Bounds), "CS.Bounds", LuaValueShape.Bounds)
        .NoConstructorFor(typeof(Engine.Scene.Component));

    /// <summary>Applies the memory limit, then registers every subsystem's class list in the state.</summary>
    public static void Register(LuaState lua)
    {
        lua.MemoryLimit = MemoryLimitBytes;
        // A destroyed scene object reads as destroyed in Lua ("IsNull") and its calls fail clearly.
        lua.IsDestroyed = o => o is Engine.Scene.EngineObject e && Engine.Scene.EngineObject.IsNone(e);
        lua.Register(EngineValues());
        foreach (var r in HostRegistrations.All)
            if (r.LuaClasses != null) lua.Register(r.LuaClasses());
    }
}

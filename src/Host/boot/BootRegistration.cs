using Lua.Binding;

namespace Host;

/// <summary>What the boot subsystem adds to the application; the stages it drives start as the built-in ones of <see cref="BootStages"/>.</summary>
public static class BootRegistration
{
    /// <summary>Component types the start scene and content may build.</summary>
    public static readonly Type[] Components =
    {
        typeof(Main), typeof(Loading), typeof(AssetUpdateMessage), typeof(RoutineRunner), typeof(DonotDestroy), typeof(HUDFPS),
    };

    /// <summary>The boot and configuration classes the scripts reach.</summary>
    public static LuaClassList LuaClasses() => new LuaClassList()
        .Add(typeof(Main), "CS.Main")
        .Add(typeof(Loading), "CS.Loading")
        .Add(typeof(ConfigManager), "CS.ConfigManager")
        .Add(typeof(WebRequest), "CS.WebRequest")
        .Add(typeof(Log), "CS.Log")
        .Add(typeof(GameFrameUpdateManager), "CS.GameFrameUpdateManager")
        .Add(typeof(RoutineRunner), "CS.RoutineRunner")
        .Add(typeof(GameException), "CS.GameException");
}

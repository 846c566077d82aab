using Lua.Binding;

namespace Host;

/// <summary>What the platform services add to the application.</summary>
public static class PlatformRegistration
{
    /// <summary>The platform classes the scripts reach.</summary>
    public static LuaClassList LuaClasses() => new LuaClassList()
        .Add(typeof(PlatformUtil), "CS.PlatformUtil")
        .Add(typeof(CrashReportAPI), "CS.CrashReportAPI")
        .Add(typeof(EventAnalyticsAPI), "CS.EventAnalyticsAPI")
        .Add(typeof(GameAnalyticsAPI), "CS.GameAnalyticsAPI")
        .Add(typeof(AndroidPlugin), "CS.AndroidPlugin");

    /// <summary>Fills the boot's channel SDK stage.</summary>
    public static void FillBootStages() => BootStages.Sdk = new ChannelSdk();
}

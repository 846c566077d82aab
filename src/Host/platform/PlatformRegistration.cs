using Lua.Binding;

namespace Host;

/// <summary>What the platform services add to the application.</summary>
public static class PlatformRegistration
{
    /// <summary>The platform classes the scripts reach.</summary>
    public static LuaClassList LuaClasses() => new LuaClassList()
        .Add(typeof(PlatformUtil), "CS.PlatformUtil")
        .Add(typeof(CrashReportAPI), "CS.CrashReportAPI")
        .Add(typeof(SDKManager), "CS.SDKManager")
        .Add(typeof(PlayerPreferSimulation), "CS.PlayerPreferSimulation")
        .Add(typeof(WebPageUtil), "CS.WebPageUtil")
        .Add(typeof(EventAnalyticsAPI), "CS.EventAnalyticsAPI")
        .Add(typeof(GameAnalyticsAPI), "CS.GameAnalyticsAPI")
        .Add(typeof(AndroidPlugin), "CS.AndroidPlugin");

    /// <summary>Component types the platform's package dialogs are built from.</summary>
    public static readonly Type[] Components = { typeof(Channel.ChannelDialogs), typeof(SDKEventHandle), typeof(WebViewPage) };

    /// <summary>Fills the boot's channel SDK stage.</summary>
    public static void FillBootStages() => BootStages.Sdk = new ChannelSdk();
}

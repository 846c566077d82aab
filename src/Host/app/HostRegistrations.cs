using Lua.Binding;

namespace Host;

/// <summary>What one subsystem adds to the application: component types for templates, classes for the scripts, the boot stages it fills.</summary>
internal sealed record SubsystemRegistration(string Folder, Type[] Components, Func<LuaClassList> LuaClasses, Action FillBootStages);

/// <summary>Every subsystem of the application, listed once: templates, scripts and the boot all take theirs from here.</summary>
internal static class HostRegistrations
{
    /// <summary>In boot order: a subsystem's stages may rely on those listed before it.</summary>
    public static readonly SubsystemRegistration[] All =
    {
        new("boot", BootRegistration.Components, BootRegistration.LuaClasses, null),
        new("content", null, ContentRegistration.LuaClasses, ContentRegistration.FillBootStages),
        new("script", null, ScriptRegistration.LuaClasses, ScriptRegistration.FillBootStages),
        new("net", null, ClientNet.NetRegistration.LuaClasses, null),
        new("platform", PlatformRegistration.Components, PlatformRegistration.LuaClasses, PlatformRegistration.FillBootStages),
        new("gallery", Gallery.GalleryRegistration.Components, Gallery.GalleryRegistration.LuaClasses, null),
        new("ui", UIRegistration.Components, UIRegistration.LuaClasses, UIRegistration.FillBootStages),
        new("play", null, null, null),
        new("media", MediaRegistration.Components, MediaRegistration.LuaClasses, null),
    };

    /// <summary>Lets every subsystem fill the boot stages it provides.</summary>
    public static void FillBootStages()
    {
        foreach (var r in All) r.FillBootStages?.Invoke();
        ScriptState.RegisterClasses = HostLuaClasses.Register;
        // Frames of a game connection go to the running script host's "Protocol_Receive".
        ClientNet.ProtocolReceiverHost.Lookup = () => ClientNet.LuaProtocolReceiver.Bind(LuaManager.Instance?.LuaEnv);
        SDKEventHandle.ScriptLua = () => LuaManager.Instance?.LuaEnv;
        WebPageUtil.PhoneBinding = () => LuaManager.Instance?.SaveBindingPhoneNumber;
        WebPageUtil.RealName = () => LuaManager.Instance?.SaveRealNameAuthed;
        // The notch rules differ from Android P on; the device plugin knows the API level.
        SafeAreaAnchor.IsAndroidP_OrNewer = AndroidPlugin.IsAndroidP_OrNewer;
    }
}

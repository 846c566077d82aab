using Engine.Core;
using Engine.Prefs;
using Engine.Scene;
using Host.Channel;
using Lua.Binding;

namespace Host;

/// <summary>The channel SDK's listener: turns its events into the SDK state and calls of the scripts' callbacks.</summary>
public sealed class SDKEventHandle : ChannelListener
{
    /// <summary>The chunk that loads the scripts' callback module before a callback runs.</summary>
    public const string CallbackChunk = "require 'LuaScripts/SDKCallback'";

    /// <summary>The live listener object, if any.</summary>
    public static SDKEventHandle Instance { get; private set; }

    /// <summary>The running script host's Lua state, or null before it exists (the application wires it).</summary>
    [LuaHide]
    public static Func<LuaState> ScriptLua = () => null;

    static SDKEventHandle() => HostState.Join(typeof(SDKEventHandle));

    /// <summary>Creates the listener object (surviving scene changes) unless one exists.</summary>
    public static void Ensure()
    {
        if (Instance != null) return;
        var go = new GameObject("SDKEventHandle");
        go.AddComponent<DonotDestroy>();
        Instance = go.AddComponent<SDKEventHandle>();
    }

    protected override void Awake() => Instance = this;

    protected override void Start() => DesktopChannel.SetListener(this);

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        DesktopChannel.SetListener(null);
    }

    public override void onInitSuccess()
    {
        EngineLog.Message("[SDKEventHandle] onInitSuccess");
        SDKManager.sbInitialized = true;
    }

    public override void onInitFailed(ChannelError error) => EngineLog.Message("[SDKEventHandle] onInitFailed: " + error);

    public override void onLoginSuccess(ChannelUser user)
    {
        EngineLog.Message("[SDKEventHandle] onLoginSuccess");
        SignedIn(user);
        CallScript("onLoginSuccess");
    }

    public override void onSwitchAccountSuccess(ChannelUser user)
    {
        EngineLog.Message("[SDKEventHandle] onSwitchAccountSuccess");
        SignedIn(user);
        CallScript("onSwitchAccountSuccess");
    }

    public override void onLoginFailed(ChannelError error)
    {
        EngineLog.Message("[SDKEventHandle] onLoginFailed: " + error);
        CallScript("onLoginFailed");
    }

    public override void onLogoutSuccess()
    {
        EngineLog.Message("[SDKEventHandle] onLogoutSuccess");
        SDKManager.sbLogin = false;
        SDKManager.sUserInfo = null;
        CallScript("onLogoutSuccess");
    }

    public override void onSucceed(string text) => EngineLog.Message("[SDKEventHandle] onSucceed: " + text);

    public override void onFailed(string text) => EngineLog.Message("[SDKEventHandle] onFailed: " + text);

    public override void onExitSuccess()
    {
        EngineLog.Message("[SDKEventHandle] onExitSuccess");
        DesktopChannel.ExitGame();
    }

    public override void onPrivaceAgree()
    {
        EngineLog.Message("[SDKEventHandle] onPrivaceAgree");
        PlayerPrefs.SetInt(SDKManager.PrivacyAgreeKey, 1);
        PlayerPrefs.Save();
        DesktopChannel.Init();
    }

    public override void onPrivaceRefuse()
    {
        EngineLog.Message("[SDKEventHandle] onPrivaceRefuse");
        DesktopChannel.ExitGame();
    }

    private static void SignedIn(ChannelUser user)
    {
        SDKManager.sbLogin = true;
        SDKManager.sUserInfo = user;
        SDKManager.sbShowSDKLoginPanel = false;
    }

    /// <summary>Loads the callback module, then calls the named global when the scripts define it; without a script host only the state changed.</summary>
    public static void CallScript(string name)
    {
        var env = ScriptLua();
        if (env == null) return;
        try
        {
            env.DoString(CallbackChunk, "chunk");
            using var f = env.GetFunction(name);
            f?.Call();
        }
        catch (LuaException e) { EngineLog.Error("SCRIPT: " + name + " failed: " + e.Message); }
    }
}

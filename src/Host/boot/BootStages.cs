namespace Host;

/// <summary>The content update run as the boot drives it.</summary>
public interface IAssetsUpdate
{
    /// <summary>Boot run: brings content up to date, then calls complete.</summary>
    void Start(Action completeCallback);

    /// <summary>In-game run: complete gets true when something was downloaded.</summary>
    void CheckAssetsUpdateWhenGameIsPlaying(Action<bool> completeCallback2, Action<bool> prepareDownloadCallback);

    /// <summary>Per-frame watch of the download.</summary>
    void Update();

    /// <summary>Ends the run.</summary>
    void Destroy();
}

/// <summary>The script host as the boot drives it.</summary>
public interface IScriptHost
{
    /// <summary>Loads every script, then calls complete.</summary>
    void Init(Action completeCallback);

    /// <summary>Sets a global of the Lua state.</summary>
    void SetGlobal(string name, object value);

    /// <summary>Runs the scripts' entry function.</summary>
    void Start();

    /// <summary>The scripts' per-frame call.</summary>
    void Update();

    /// <summary>Calls "OnApplicationPause" when the scripts define it.</summary>
    void OnApplicationPause(bool paused);

    /// <summary>Calls the scripts' "onDestroy" and closes the state.</summary>
    void Destroy();
}

/// <summary>The channel SDK as the boot drives it.</summary>
public interface IChannelSdk
{
    void InitSDK();
    void ExitSDK();
}

/// <summary>The later boot stages; each subsystem fills its own from its registration, before the start scene is built.</summary>
public static class BootStages
{
    static BootStages() => HostState.Join(typeof(BootStages));

    /// <summary>Creates the content update run.</summary>
    public static Func<IAssetsUpdate> CreateAssetsUpdate = () => new PendingContentUpdate();

    /// <summary>Removes cached bundles listed for deferred deletion, then clears the list.</summary>
    public static Action DeleteDeprecatedBundles = () => { };

    /// <summary>Creates the script host.</summary>
    public static Func<IScriptHost> CreateScriptHost = () => new PendingScriptHost();

    /// <summary>The channel SDK; none on this desktop build until it is wired.</summary>
    public static IChannelSdk Sdk = new NoChannelSdk();

    /// <summary>Closes the UI before a script restart.</summary>
    public static Action CleanupUi = () => { };

    /// <summary>Hides the common panel before an exit window during an in-game check.</summary>
    public static Action HideCommonPanel = () => { };

    /// <summary>Starts a Lua function as a waiting routine on a component (the script host provides it).</summary>
    public static Func<Engine.Scene.Component, Lua.Binding.LuaFunction, Engine.Scene.Coroutine> StartLuaRoutine =
        (_, _) => throw new Lua.Binding.LuaScriptError("Lua routines need the script host");

    /// <summary>Unloads assets no longer used (when Main is destroyed).</summary>
    public static Action UnloadUnusedAssets = () => { };
}

/// <summary>Without a content system the boot ends at "package current", showing the update's first text.</summary>
internal sealed class PendingContentUpdate : IAssetsUpdate
{
    private bool _shown;

    public void Start(Action completeCallback) { }

    public void CheckAssetsUpdateWhenGameIsPlaying(Action<bool> completeCallback2, Action<bool> prepareDownloadCallback)
    {
        prepareDownloadCallback?.Invoke(false);
        completeCallback2?.Invoke(false);
    }

    // The boot clears the text line right after Start, so the first text goes up on the next frame.
    public void Update()
    {
        if (_shown) return;
        _shown = true;
        Loading.Instance?.SetText(ConfigManager.Instance.GetLocalText("checkingLocalAssets"));
    }

    public void Destroy() { }
}

/// <summary>Without a script host the boot stays in "starting scripts": the loading screen with its first text.</summary>
internal sealed class PendingScriptHost : IScriptHost
{
    public void Init(Action completeCallback)
    {
        var loading = Loading.Instance;
        if (loading == null) return;
        loading.Show();
        loading.SetProgress(0);
        loading.SetText(ConfigManager.Instance.GetLocalText("initializingLua"));
    }

    public void SetGlobal(string name, object value) { }
    public void Start() { }
    public void Update() { }
    public void OnApplicationPause(bool paused) { }
    public void Destroy() { }
}

/// <summary>No channel SDK: the back key does nothing, as before an SDK is initialised.</summary>
internal sealed class NoChannelSdk : IChannelSdk
{
    public void InitSDK() { }
    public void ExitSDK() { }
}

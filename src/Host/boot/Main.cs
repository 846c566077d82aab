using System.Collections;
using Engine.Core;
using Engine.Input;
using Engine.Scene;

namespace Host;

/// <summary>The boot object and owner of the per-frame loop: configuration, content update, script host.</summary>
public partial class Main : Component
{
    /// <summary>The live instance; set when created, cleared when destroyed.</summary>
    public static Main Instance { get; private set; }

    /// <summary>The channel-configuration base URLs, tried in order (deployment settings: scripts may only read them).</summary>
    [Lua.Binding.LuaReadOnly]
    public static string[] ChannelsConfigDomainList = { "http://127.0.0.1:18080/", "http://127.0.0.1:18080/" };

    /// <summary>The base URL the configuration was last fetched from.</summary>
    public static string mChannelsConfigDomain = "";

    /// <summary>Configuration URL with a fresh "rnd" value.</summary>
    public static string ChannelsConfigUrl => ConfigManager.BuildConfigUrl(mChannelsConfigDomain);

    /// <summary>The base address remote content is fetched under.</summary>
    public static string RemoteLoadPath
    {
        get
        {
            var cfg = ConfigManager.Instance;
            string next = cfg.GetValue("NewAssetsUpdateAddress");
            return cfg.IsNewPackageRevisionTheSame() && !string.IsNullOrEmpty(next) ? next : cfg.GetValue("AssetsUpdateAddress");
        }
    }

    /// <summary>The FPS overlay, created on the first switch.</summary>
    [Lua.Binding.LuaHide]
    public HUDFPS fpsTool;

    /// <summary>The content update in progress, or none.</summary>
    [Lua.Binding.LuaHide]
    public IAssetsUpdate assetsUpdateManager;

    /// <summary>The script host, or none before the content is current.</summary>
    [Lua.Binding.LuaHide]
    public IScriptHost scriptHost;

    protected override void Awake()
    {
        Instance = this;
        isLuaDebugPrint = ConfigManager.IsPrintEnabled();
        Log.EngineLogDisabled();
        Application.sleepTimeout = -1;
        try { BootStages.DeleteDeprecatedBundles(); }
        catch (Exception e) { Log.Error("DeleteDeprecatedBundles: " + e.Message); }
        ConfigManager.Instance.Init();
        if (LocalResources.Missing.Count > 0)
        {
            ReportPackagingError();
            return;
        }
        Loading.Instance?.Show();
        Loading.Instance?.SetText(ConfigManager.Instance.GetLocalText("readingRemoteConfig"));
        LoadConfig();
        BootStages.Sdk.InitSDK();
    }

    // A broken package cannot boot; say what is missing instead of showing empty texts.
    private static void ReportPackagingError()
    {
        string names = string.Join(", ", LocalResources.Missing);
        EngineLog.Error("BOOT: missing or unreadable package resources: " + names);
        ExitWindow.Open(
            $"游戏文件缺失或损坏：{names}。请重新安装游戏。\nGame files are missing or damaged: {names}. Please reinstall the game.");
    }

    /// <summary>Fetches the channel configuration over the server list.</summary>
    public void LoadConfig() => ConfigManager.Instance.Load(ChannelsConfigDomainList, ConfigCompleteHandler, ConfigErrorHandler);

    private void ConfigCompleteHandler()
    {
        GameFrameUpdateManager.Instance.InitMainFPS();
        var cfg = ConfigManager.Instance;
        if (cfg.IsCurrentChannelClosed(out string msg))
        {
            ExitWindow.Open(msg);
            return;
        }
        if (cfg.IsMainPackageVersionTheSame())
        {
            assetsUpdateManager = BootStages.CreateAssetsUpdate();
            assetsUpdateManager.Start(AssetsUpdateCompleteHandler);
            Loading.Instance?.Show();
            Loading.Instance?.SetText("");
            Loading.Instance?.SetProgress(0);
            return;
        }
        GotoAppStoreToDownload();
    }

    private void ConfigErrorHandler() =>
        ExitWindow.Open(ConfigManager.Instance.GetLocalText("readRemoteConfigFail"));

    /// <summary>The store billboard: its confirm opens the store address (if any) on quit, then quits.</summary>
    [Lua.Binding.LuaHide]
    public void GotoAppStoreToDownload()
    {
        var box = AssetUpdateMessage.Instance;
        var cfg = ConfigManager.Instance;
        box.Show();
        box.SetMessage2(TextFormat.Fill(cfg.GetValue("MainPackageUpdateBillboard"), cfg.GetValue("MainPackageVersion")));
        box.SetConfirmCallback(() =>
        {
            Application.quitting += () =>
            {
                string address = ConfigManager.Instance.GetValue("MainPackageAddress");
                if (!string.IsNullOrEmpty(address)) Application.OpenURL(address);
            };
            Application.Quit();
        });
    }

    private void AssetsUpdateCompleteHandler()
    {
        if (assetsUpdateManager != null)
        {
            assetsUpdateManager.Destroy();
            assetsUpdateManager = null;
        }
        StartScriptHost();
    }

    private void StartScriptHost()
    {
        scriptHost = BootStages.CreateScriptHost();
        scriptHost?.Init(LuaManagerInitCompleteCallback);
    }

    private void LuaManagerInitCompleteCallback()
    {
        var host = scriptHost;
        if (host == null) return;
        host.SetGlobal("isChannel", true);
        host.SetGlobal("isEditor", isEditor);
        host.SetGlobal("isLuaDebugPrint", isLuaDebugPrint);
        host.SetGlobal("isMultiInstancePlatform", false);
        host.SetGlobal("isAndroidPlatform", Application.isAndroidPlatform);
        host.Start();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) BootStages.Sdk.ExitSDK();
        GameFrameUpdateManager.Instance.Update();
        assetsUpdateManager?.Update();
        scriptHost?.Update();
    }

    protected override void OnApplicationPause(bool paused) => scriptHost?.OnApplicationPause(paused);

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        Log.EngineLogEnabled();
        scriptHost?.Destroy();
        scriptHost = null;
        BootStages.UnloadUnusedAssets();
    }

    /// <summary>Adds the FPS overlay the first time, then toggles it.</summary>
    public void FpsToolSwitch()
    {
        if (fpsTool == null)
        {
            fpsTool = gameObject.AddComponent<HUDFPS>();
            fpsTool.enabled = true;
            return;
        }
        fpsTool.enabled = !fpsTool.enabled;
    }

    /// <summary>Called by the scripts: checks the content again and restarts the scripts when something was downloaded.</summary>
    public void CheckAssetUpdateWhenGameIsPlayingThenRestartGame(Action<bool> prepareDownloadCallback)
    {
        if (assetsUpdateManager != null)
        {
            prepareDownloadCallback?.Invoke(false);
            return;
        }
        ConfigManager.Instance.Load(ChannelsConfigDomainList, () =>
        {
            var cfg = ConfigManager.Instance;
            if (cfg.IsCurrentChannelClosed(out string msg))
            {
                BootStages.HideCommonPanel();
                ExitWindow.Open(msg);
            }
            else if (cfg.IsMainPackageVersionTheSame())
            {
                assetsUpdateManager = BootStages.CreateAssetsUpdate();
                assetsUpdateManager.CheckAssetsUpdateWhenGameIsPlaying(isRestartGame =>
                {
                    if (assetsUpdateManager != null)
                    {
                        assetsUpdateManager.Destroy();
                        assetsUpdateManager = null;
                    }
                    if (isRestartGame) CleanupAndRestart();
                }, prepareDownloadCallback);
            }
            else
            {
                BootStages.HideCommonPanel();
                GotoAppStoreToDownload();
            }
        }, ConfigErrorHandler);
    }

    private bool restartPending;

    /// <summary>Closes the UI, then two frame ends later rebuilds the script host; asking again before that changes nothing.</summary>
    [Lua.Binding.LuaHide]
    public void CleanupAndRestart()
    {
        if (restartPending) return;
        restartPending = true;
        try { BootStages.CleanupUi(); }
        catch (Exception e) { EngineLog.Error("BOOT: closing the UI before the restart failed: " + e); }
        StartCoroutine(RestartRoutine());
    }

    private IEnumerator RestartRoutine()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        restartPending = false;
        scriptHost?.Destroy();
        scriptHost = null;
        StartScriptHost();
    }
}

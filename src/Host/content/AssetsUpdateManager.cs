using Engine.Content;
using Engine.Prefs;

namespace Host;

/// <summary>
/// Brings the content up to date: starts the remote-content system, checks and updates the catalog, measures what
/// the labels still need, asks the user, downloads with progress and automatic retries, then calls its completion.
/// One instance per run; <see cref="Main"/> creates it, calls <see cref="Update"/> every frame and destroys it.
/// </summary>
public partial class AssetsUpdateManager : IAssetsUpdate
{
    public const string bundleNamesKey = "ContentBundleNames";
    public const string bundleNamesKey2 = "ContentBundleNames2";
    public const string bundleNamesSeparation1 = "|&|";
    public const string bundleNamesSeparation2 = "|$|";
    public const string bundlesDownloadCompleteKey = "IsContentDownloadComplete";

    /// <summary>Frames the watch waits after a failed download before it retries.</summary>
    public const int RETRY_WAIT_FRAMES = 61;

    /// <summary>Retries that start by themselves before the user is asked.</summary>
    public const int AUTO_RETRIES = 5;

    /// <summary>The labels kept up to date unless the channel configuration names others.</summary>
    public static readonly string[] DefaultDownloadList =
    {
        "LuaScripts", "Soldiers", "GeneralFaction1", "GeneralFaction2", "GeneralFaction3", "GeneralFaction4", "BattleMaps", "Effects",
        "UI", "Sprites", "SkillText", "WorldMap", "MainCityMaps", "BanshenImgs", "ItemIcons", "QuanshenImgFaction1",
        "QuanshenImgFaction2", "QuanshenImgFaction3", "QuanshenImgFaction4", "SkillIcons", "TouxiangImgs", "KejiImgs", "Dummy", "SkeletonImgs",
        "LihuiImgFaction1", "LihuiImgFaction2", "LihuiImgFaction3", "LihuiImgFaction4", "UnionTranscriptImgs", "generalBg", "LieZhuanImgs", "Audio",
    };

    /// <summary>Boot run: called when the content is up to date.</summary>
    public Action completeCallback;

    /// <summary>In-game run: called when done, with true when something was downloaded.</summary>
    public Action<bool> completeCallback2;

    /// <summary>In-game run: told once whether there is something to download.</summary>
    public Action<bool> prepareDownloadCallback;

    /// <summary>The running download.</summary>
    public AsyncOperationHandle downloadAsync;

    /// <summary>Frames counted while the download handle is invalid or failed.</summary>
    public int downloadAsyncIsInvalidCount;

    /// <summary>Download retries of this instance; never reset.</summary>
    public int downloadRetrycount;

    /// <summary>The download reported failure.</summary>
    public bool downloadFail;

    /// <summary>A download is being watched by <see cref="Update"/>.</summary>
    public bool isDownloading;

    /// <summary>The download size found for the labels.</summary>
    public long numBytesToUpdate;

    /// <summary>The labels to keep up to date.</summary>
    public string[] downloadList;

    /// <summary>This run was started by the in-game check.</summary>
    public bool isCheckAssetsUpdateWhenGameIsPlaying;

    /// <summary>True until the first update manager is destroyed.</summary>
    public static bool isFirstInstance = true;

    static AssetsUpdateManager() => HostState.Join(typeof(AssetsUpdateManager));

    private static ContentSystem Content => ContentSetup.System;
    private static ConfigManager Config => ConfigManager.Instance;

    /// <summary>Takes the label list from the channel configuration, or the default one.</summary>
    public AssetsUpdateManager()
    {
        string configured = Config.GetDownloadList();
        downloadList = string.IsNullOrEmpty(configured) ? (string[])DefaultDownloadList.Clone() : configured.Split(';');
    }

    /// <summary>The boot run.</summary>
    public void Start(Action completeCallback)
    {
        this.completeCallback = completeCallback;
        completeCallback2 = null;
        isCheckAssetsUpdateWhenGameIsPlaying = false;
        downloadFail = false;
        ShowLoading(Config.GetLocalText("loadingAssets"), 0f);
        Content.InternalIdTransformFunc += TransformInternalId;
        if (PlayerPrefs.GetString("Repair") == "1")
        {
            PlayerPrefs.SetString("Repair", "");
            PlayerPrefs.Save();
            ClearCache();
        }
        Content.InitializeAsync().Completed += ContentInitCompleteHandler;
    }

    /// <summary>The in-game run: from the catalog check on; the completion says whether something was downloaded.</summary>
    public void CheckAssetsUpdateWhenGameIsPlaying(Action<bool> completeCallback2, Action<bool> prepareDownloadCallback)
    {
        if (Config.IsSkipAssetsUpdate())
        {
            if (!IsContentDownloadComplete_Get()) PlatformUtil.OpenExitApplicationWindow(Config.GetLocalText("waitingformaintenance"));
            else prepareDownloadCallback?.Invoke(false);
            return;
        }
        completeCallback = null;
        this.completeCallback2 = completeCallback2;
        this.prepareDownloadCallback = prepareDownloadCallback;
        downloadFail = false;
        isCheckAssetsUpdateWhenGameIsPlaying = true;
        Content.CheckForCatalogUpdates().Completed += CheckForCatalogUpdateCompleteHandler;
    }

    /// <summary>Ends the instance; later instances are no longer the first.</summary>
    public void Destroy()
    {
        isFirstInstance = false;
        completeCallback = null;
        completeCallback2 = null;
    }

    /// <summary>The remote-content system started (or failed to).</summary>
    public void ContentInitCompleteHandler(AsyncOperationHandle<IResourceLocator> op)
    {
        if (op.Status != AsyncOperationStatus.Succeeded) CallExceptionCallback(Config.GetLocalText("contentInitFailed"));
        else if (!Config.IsSkipAssetsUpdate()) Content.CheckForCatalogUpdates().Completed += CheckForCatalogUpdateCompleteHandler;
        else if (IsContentDownloadComplete_Get()) completeCallback?.Invoke();
        else PlatformUtil.OpenExitApplicationWindow(Config.GetLocalText("waitingformaintenance"));
        Content.Release(op);
    }

    /// <summary>The catalog check finished: the main catalog is updated whatever it found.</summary>
    public void CheckForCatalogUpdateCompleteHandler(AsyncOperationHandle<List<string>> op)
    {
        if (op.Status != AsyncOperationStatus.Succeeded) CallExceptionCallback(Config.GetLocalText("contentCheckForCatalogUpdateFailed"));
        else Content.UpdateCatalogs(new List<string> { ContentSettings.MainCatalogId }).Completed += UpdateCatalogCompleteHandler;
        Content.Release(op);
    }

    /// <summary>The catalog update finished.</summary>
    public void UpdateCatalogCompleteHandler(AsyncOperationHandle<List<IResourceLocator>> op)
    {
        if (op.Status != AsyncOperationStatus.Succeeded) CallExceptionCallback(Config.GetLocalText("contentUpdateCatalogFailed"));
        else StartDownloadAssets();
        Content.Release(op);
    }

    /// <summary>Asks for the download size of the labels.</summary>
    public void StartDownloadAssets() => Content.GetDownloadSizeAsync(downloadList).Completed += DownloadSizeAsyncCompleteHandler;

    /// <summary>The size is known: nothing to do, or ask the user (first attempt) and download.</summary>
    public void DownloadSizeAsyncCompleteHandler(AsyncOperationHandle<long> op)
    {
        if (op.Status != AsyncOperationStatus.Succeeded)
        {
            CallExceptionCallback(Config.GetLocalText("contentGetDownloadSizeAsyncFailed"));
            Content.Release(op);
            return;
        }
        numBytesToUpdate = op.Result;
        if (prepareDownloadCallback != null)
        {
            var prepare = prepareDownloadCallback;
            prepareDownloadCallback = null;
            prepare(numBytesToUpdate > 0);
        }
        if (numBytesToUpdate <= 0) DownloadComplete();
        else
        {
            DeleteDeprecatedAssets();
            SaveBundleNames();
            Loading.Instance?.Show();
            if (downloadRetrycount <= 0) ShowDownloadBox(numBytesToUpdate / 1024 / 1024);
            else ConfirmDownloadAssets();
        }
        Content.Release(op);
    }

    private void ShowDownloadBox(long megabytes)
    {
        var box = AssetUpdateMessage.Instance;
        if (box == null)
        {
            Log.Error("AssetsUpdateManager: no message box; downloading without asking");
            ConfirmDownloadAssets();
            return;
        }
        box.Show();
        box.SetMessage2(TextFormat.Fill(Config.GetValueByLanguageWhenIsCommonConfig("AssetsUpdateBillboard"), megabytes));
        box.SetConfirmCallback(ConfirmDownloadAssets);
        box.SetCloseCallback(null);
        box.SetClearCallback(() =>
        {
            Log.Message("Click Clear Call back");
            ClearCache();
            ConfirmDownloadAssets();
        });
    }

    /// <summary>The user agreed (or this is a retry): download the labels' bundles.</summary>
    public void ConfirmDownloadAssets()
    {
        AssetUpdateMessage.Instance?.Hide();
        downloadAsyncIsInvalidCount = 0;
        downloadAsync = Content.DownloadDependenciesAsync(downloadList, MergeMode.Union);
        downloadAsync.Completed += DownloadAsyncCompleteHandler;
        isDownloading = true;
    }

    /// <summary>The download finished; a failure is retried by the per-frame watch.</summary>
    public void DownloadAsyncCompleteHandler(AsyncOperationHandle op)
    {
        if (op.Status != AsyncOperationStatus.Succeeded) downloadFail = true;
        else DownloadComplete();
        Content.Release(op);
    }

    /// <summary>The content is current: record it and call the completion actions.</summary>
    public void DownloadComplete()
    {
        if (!isCheckAssetsUpdateWhenGameIsPlaying) Loading.Instance?.Hide();
        isDownloading = false;
        IsContentDownloadComplete_Set(true);
        completeCallback?.Invoke();
        completeCallback2?.Invoke(numBytesToUpdate > 0);
    }

    /// <summary>Per-frame watch of the download: progress, or a retry about 61 frames after a failure.</summary>
    public void Update()
    {
        if (!isDownloading) return;
        if (!downloadAsync.IsValid() || downloadFail)
        {
            downloadAsyncIsInvalidCount++;
            if (downloadAsyncIsInvalidCount < RETRY_WAIT_FRAMES) return;
            isDownloading = false;
            downloadRetrycount++;
            if (downloadRetrycount <= AUTO_RETRIES) Retry();
            else
            {
                var box = AssetUpdateMessage.Instance;
                if (box == null) { Log.Error("AssetsUpdateManager: no message box; retrying"); Retry(); return; }
                box.Show();
                box.SetMessage(Config.GetLocalText("contentPleaseRetry"));
                box.SetConfirmCallback(Retry);
            }
            return;
        }
        var status = downloadAsync.GetDownloadStatus();
        long totalMB = status.TotalBytes / 1024 / 1024, downloadedMB = status.DownloadedBytes / 1024 / 1024;
        float p = status.Percent;
        if (totalMB == 0)
        {
            if (isCheckAssetsUpdateWhenGameIsPlaying) return;
            ShowLoading(Config.GetLocalText("checkingLocalAssets"), 0f, show: false);
            return;
        }
        int percent = (int)Math.Floor(p * 100);
        // The text changes a few hundred times per download; format it only then, not every frame.
        if (percent != _shownPercent || downloadedMB != _shownMB || totalMB != _shownTotalMB || _shownText == null)
        {
            (_shownPercent, _shownMB, _shownTotalMB) = (percent, downloadedMB, totalMB);
            _shownText = TextFormat.Fill(Config.GetLocalText("loadingAssets"), percent, downloadedMB, totalMB);
        }
        ShowLoading(_shownText, p);
    }

    private int _shownPercent = -1;
    private long _shownMB = -1, _shownTotalMB = -1;
    private string _shownText;

    private void Retry()
    {
        if (isCheckAssetsUpdateWhenGameIsPlaying) CheckAssetsUpdateWhenGameIsPlaying(completeCallback2, prepareDownloadCallback);
        else Start(completeCallback);
    }

    /// <summary>Shows msg on the loading screen and logs it; the run waits there.</summary>
    public void CallExceptionCallback(string msg)
    {
        Loading.Instance?.SetText(msg);
        Log.Error(msg);
    }

    /// <summary>The address rewriter: ids under the configured base go to the stored override address, when one is set.</summary>
    public string TransformInternalId(IResourceLocation location)
    {
        string id = location.InternalId;
        string baseAddress = Config.GetValue("AssetsUpdateAddress");
        if (string.IsNullOrEmpty(baseAddress) || id == null || !id.StartsWith(baseAddress, StringComparison.Ordinal)) return id;
        string target = PlayerPrefs.GetString("AssetsUpdateAddress");
        if (string.IsNullOrEmpty(target)) target = baseAddress;
        return baseAddress != target ? id.Replace(baseAddress, target) : id;
    }

    private static void ShowLoading(string text, float progress, bool show = true)
    {
        var loading = Loading.Instance;
        if (loading == null) return;
        if (show) loading.Show();
        loading.SetText(text);
        loading.SetProgress(progress);
    }
}

using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Engine.Video;
using Lua.Binding;

namespace Host;

/// <summary>
/// Full-screen interface videos by country: a country's configured video is prepared on one of two players,
/// drawn into a screen-sized target shown by an image widget (transparent until its first frame), and its end reported.
/// </summary>
public partial class VideoManager : Component
{
    private static VideoManager s_instance;

    static VideoManager() => HostState.Join(typeof(VideoManager));

    /// <summary>The single instance.</summary>
    public static VideoManager Instance => s_instance;

    /// <summary>First player; configured on the scene object.</summary>
    [LuaHide] public VideoPlayer defaultUIVideoPlayer;

    /// <summary>Shows the first player's picture; configured.</summary>
    [LuaHide] public RawImage videoRawImage;

    /// <summary>Backdrop shown while a video plays; optional.</summary>
    [LuaHide] public Graphic mask;

    /// <summary>Second player; configured.</summary>
    [LuaHide] public VideoPlayer secondUIVideoPlayer;

    /// <summary>Shows the second player's picture; configured.</summary>
    [LuaHide] public RawImage secondVideoRawImage;

    /// <summary>Which video each country plays; the scripts may read and replace it.</summary>
    public List<CountryVideoConfig> countryVideoConfigs = new();

    /// <summary>Videos started and not yet finished or stopped, by the scripts' flag.</summary>
    [LuaHide] public Dictionary<int, VideoPlayerData> playingVideos = new();

    /// <summary>The error handlers are attached.</summary>
    [LuaHide] public bool isInitialized;

    private readonly List<int> _flags = new();

    protected override void Awake()
    {
        if (s_instance != null && s_instance != this)
        {
            Destroy(gameObject);
            return;
        }
        s_instance = this;
        InitializePlayer();
    }

    internal void InitializePlayer()
    {
        if (isInitialized) return;
        if (defaultUIVideoPlayer) defaultUIVideoPlayer.errorReceived += HandleVideoError;
        if (secondUIVideoPlayer) secondUIVideoPlayer.errorReceived += HandleVideoError;
        isInitialized = true;
    }

    internal void HandleVideoError(VideoPlayer player, string message)
    {
        EngineLog.Error("Video Error: " + message);
        StopAllVideos();
    }

    /// <summary>Plays the video of a country under flag; onComplete runs at its end; hideAfterComplete hides the picture then.</summary>
    public void PlayVideoByCountry(int countryId, int flag, bool loop, Action onComplete, bool hideAfterComplete)
    {
        var config = FindCountryVideoConfig(countryId);
        if (config == null)
        {
            EngineLog.Error(string.Format("未找到国家ID为 {0} 的视频配置", countryId));
            return;
        }
        var player = config.useSecondPlayer ? secondUIVideoPlayer : defaultUIVideoPlayer;
        var image = config.useSecondPlayer ? secondVideoRawImage : videoRawImage;
        if (!player || !image)
        {
            EngineLog.Error(NotConfigured);
            return;
        }
        PlayVideoInternal(player, image, GetPlatformVideoPath(config.videoPath), flag, loop, onComplete, hideAfterComplete);
    }

    private const string NotConfigured = "视频播放器或显示图片未设置";

    internal CountryVideoConfig FindCountryVideoConfig(int countryId)
    {
        if (countryVideoConfigs == null) return null;
        foreach (var c in countryVideoConfigs) if (c != null && c.countryId == countryId) return c;
        return null;
    }

    /// <summary>No path for empty text; "http…" unchanged; anything else inside the packaged read-only data folder.</summary>
    internal static string GetPlatformVideoPath(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) return null;
        if (relativePath.StartsWith("http", StringComparison.Ordinal)) return relativePath;
        return Path.Combine(LocalResources.Folder, relativePath);
    }

    internal void PlayVideoInternal(VideoPlayer player, RawImage image, string path, int flag, bool loop, Action onComplete, bool hideAfterComplete)
    {
        if (!player || !image)
        {
            EngineLog.Error(NotConfigured);
            return;
        }
        StopVideoByPlayer(player);
        var target = new Texture2D(Screen.width, Screen.height) { name = $"video target {flag}", filterBilinear = true };
        // The old entry of this flag may use the other player: its target goes too, and that player stops.
        if (playingVideos.TryGetValue(flag, out var old)) CleanupVideoData(old);
        playingVideos[flag] = new VideoPlayerData
        {
            videoPlayer = player, rawImage = image, onComplete = onComplete, hideAfterComplete = hideAfterComplete, flag = flag, renderTexture = target,
        };
        player.url = path ?? "";
        player.targetTexture = target;
        player.isLooping = loop;
        player.loopPointReached -= OnVideoPlayComplete;
        player.loopPointReached += OnVideoPlayComplete;
        player.prepareCompleted -= OnVideoPrepared;
        player.prepareCompleted += OnVideoPrepared;
        player.errorReceived -= OnVideoPrepareError;
        player.errorReceived += OnVideoPrepareError;
        image.texture = target;
        image.gameObject.SetActive(true);
        var c = image.color;
        image.color = new Color(c.r, c.g, c.b, 0f);
        player.Prepare();
    }

    internal void OnVideoPrepared(VideoPlayer player)
    {
        var data = FindByPlayer(player);
        if (data == null)
        {
            EngineLog.Error("未找到对应的视频数据");
            return;
        }
        var c = data.rawImage.color;
        data.rawImage.color = new Color(c.r, c.g, c.b, 1f);
        data.rawImage.gameObject.SetActive(true);
        if (mask) mask.gameObject.SetActive(true);
        player.Play();
    }

    internal void OnVideoPrepareError(VideoPlayer player, string message)
    {
        EngineLog.Error("视频准备失败: " + message);
        var data = FindByPlayer(player);
        if (data != null)
        {
            CleanupVideoData(data);
            playingVideos.Remove(data.flag);
        }
        player.prepareCompleted -= OnVideoPrepared;
        player.errorReceived -= OnVideoPrepareError;
    }

    internal void OnVideoPlayComplete(VideoPlayer player)
    {
        var data = FindByPlayer(player);
        if (data == null) return;
        try { data.onComplete?.Invoke(); }
        catch (Exception e) when (e is not OutOfMemoryException) { EngineLog.Error($"[VideoManager] the completion of video {data.flag} failed: {e.Message}"); }
        if (data.hideAfterComplete) HideVideoUI(data.flag);
        CleanupVideoData(data);
        // The completion may have started another video under this flag: only this entry goes.
        if (playingVideos.TryGetValue(data.flag, out var now) && now == data) playingVideos.Remove(data.flag);
    }
}

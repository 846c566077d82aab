using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Engine.Video;

namespace Host.Tests.media;

/// <summary>A world with a video manager (two players, two pictures, a mask) and three countries, on the given decoder.</summary>
public sealed class VideoWorld : IDisposable
{
    public readonly EngineLoop Loop = new(new NullBackend()) { Throttle = false };
    public readonly VideoManager Manager;
    public readonly List<string> Errors = new();
    public readonly string Package = Directory.CreateTempSubdirectory("video-pkg").FullName;

    public VideoWorld(IVideoBackend backend)
    {
        World.Reset();
        Time.Reset();
        Time.fixedStep = 1f / 30;
        HostState.Reset();
        VideoDevice.Use(backend);
        LocalResources.Folder = Package;
        EngineLog.LineWritten += OnLine;
        var go = new GameObject("VideoManager", typeof(RectTransform));
        go.SetActive(false);
        go.AddComponent<Canvas>();
        Manager = go.AddComponent<VideoManager>();
        Manager.defaultUIVideoPlayer = Child(go, "Player1").AddComponent<VideoPlayer>();
        Manager.secondUIVideoPlayer = Child(go, "Player2").AddComponent<VideoPlayer>();
        Manager.mask = Child(go, "Mask").AddComponent<Image>();
        Manager.videoRawImage = Child(go, "Video1").AddComponent<RawImage>();
        Manager.secondVideoRawImage = Child(go, "Video2").AddComponent<RawImage>();
        Manager.mask.gameObject.SetActive(false);
        Manager.countryVideoConfigs.Add(new CountryVideoConfig { countryId = 1, videoPath = "videos/one.mp4" });
        Manager.countryVideoConfigs.Add(new CountryVideoConfig { countryId = 2, videoPath = "videos/two.mp4", useSecondPlayer = true });
        Manager.countryVideoConfigs.Add(new CountryVideoConfig { countryId = 3, videoPath = "http://example.com/three.mp4" });
        go.SetActive(true);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    private void OnLine(LogLevel level, string text) { if (level == LogLevel.Error) lock (Errors) Errors.Add(text); }

    public void Frames(int n = 1) { for (int i = 0; i < n; i++) Loop.RunFrame(); }

    public void Dispose()
    {
        EngineLog.LineWritten -= OnLine;
        World.Reset();
        VideoDevice.Close();
        HostState.Reset();
        try { Directory.Delete(Package, true); } catch (IOException) { }
    }
}

using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Engine.Video;
using Engine.Video.Ffmpeg;
using Host;

namespace Media.Bench;

/// <summary>
/// Time from PlayVideoByCountry to the first frame in the video's target (a 720p clip with sound), against ffmpeg
/// alone handing its first decoded frame to a pipe.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
public class FirstFrameBench
{
    private string _dir, _clip;
    private EngineLoop _loop;
    private VideoManager _manager;
    private readonly byte[] _frame = new byte[1280 * 720 * 4];

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("first-frame").FullName;
        Directory.CreateDirectory(Path.Combine(_dir, "videos"));
        _clip = Path.Combine(_dir, "videos", "faction.mp4");
        File.Copy(BenchClips.Temp(2), _clip);
        World.Reset();
        HostState.Reset();
        LocalResources.Folder = _dir;
        EngineLog.ConsoleEnabled = false;
        var video = new FfmpegVideoBackend();
        video.Open();
        VideoDevice.Use(video);
        _loop = new EngineLoop(new NullBackend()) { Throttle = false };
        var go = new GameObject("VideoManager", typeof(RectTransform));
        go.SetActive(false);
        go.AddComponent<Canvas>();
        _manager = go.AddComponent<VideoManager>();
        _manager.defaultUIVideoPlayer = Child(go, "Player").AddComponent<VideoPlayer>();
        _manager.videoRawImage = Child(go, "Video").AddComponent<RawImage>();
        _manager.countryVideoConfigs.Add(new CountryVideoConfig { countryId = 1, videoPath = "videos/faction.mp4" });
        go.SetActive(true);
        _loop.RunFrame();
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    [Benchmark(Baseline = true, Description = "ffmpeg: first frame to a pipe")]
    public int FfmpegFirstFrame()
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-i", _clip, "-frames:v", "1", "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        int n = p.StandardOutput.BaseStream.ReadAtLeast(_frame, _frame.Length, throwOnEndOfStream: false);
        p.WaitForExit();
        return n;
    }

    [Benchmark(Description = "PlayVideoByCountry: first frame in the target")]
    public int PlayVideoByCountry()
    {
        _manager.PlayVideoByCountry(1, 7, false, null, false);
        var target = _manager.playingVideos[7].renderTexture;
        int start = target.version, frames = 0;
        var sw = Stopwatch.StartNew();
        while (target.version == start && sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            _loop.RunFrame();
            frames++;
        }
        _manager.StopAllVideos();
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        World.Reset();
        VideoDevice.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

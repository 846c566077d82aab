using System.Diagnostics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Support;
using Engine.Video;
using Engine.Video.Ffmpeg;
using Xunit;

namespace Engine.Tests.Video;

/// <summary>The ffmpeg backend on a 1 s, 10 fps, 32x24 clip: red for half a second, then blue.</summary>
public class FfmpegVideoTests : EngineTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("video-test").FullName;
    private readonly FfmpegVideoBackend _video = new();
    private readonly string _clip;

    public FfmpegVideoTests()
    {
        _video.Open();
        // A copy with a unique name, so the test can tell its own decoder processes apart.
        _clip = Path.Combine(_dir, "redblue.mp4");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Video", "Fixtures", "redblue.mp4"), _clip);
    }

    public override void Dispose()
    {
        _video.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        base.Dispose();
    }

    // Updates without moving the clock until the condition holds (the decoder runs on its own thread).
    private static bool Pump(IVideoPlayer p, Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            p.Update(0);
            if (done()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    // One frame of dt, then waits for the frame due at the expected time (or the end).
    private static void Step(IVideoPlayer p, float dt, double expected)
    {
        p.Update(dt);
        Assert.True(Pump(p, () => Math.Abs(p.Time - expected) < 1e-6 || p.State != VideoPlayerState.Playing), $"time {p.Time}, wanted {expected}");
    }

    private static bool IsRed(Texture2D t) { var c = t.GetPixel(16, 12); return c.r > 0.85f && c.b < 0.15f; }
    private static bool IsBlue(Texture2D t) { var c = t.GetPixel(16, 12); return c.b > 0.85f && c.r < 0.15f; }

    [Fact]
    public void A_clip_prepares_plays_its_frames_by_the_clock_and_completes_once()
    {
        var p = _video.CreatePlayer(_clip);
        int prepared = 0, completed = 0;
        p.Prepared += _ => prepared++;
        p.Completed += _ => completed++;
        Assert.Equal(VideoPlayerState.Idle, p.State);
        p.Prepare();
        Assert.Equal(VideoPlayerState.Preparing, p.State);
        Assert.True(Pump(p, () => p.IsPrepared));
        Assert.Equal((1, 32, 24, 10.0, 1.0), (prepared, p.Width, p.Height, p.FrameRate, p.Length));
        Assert.True(IsRed(p.Texture));
        Assert.False(p.IsPlaying);

        p.Play();
        for (int i = 1; i <= 4; i++) Step(p, 0.1f, i * 0.1);
        Assert.True(IsRed(p.Texture));
        Step(p, 0.1f, 0.5);
        Assert.True(IsBlue(p.Texture));
        p.Pause();
        Step(p, 1f, 0.5);
        Assert.Equal(VideoPlayerState.Paused, p.State);
        p.Play();
        for (int i = 6; i <= 9; i++) Step(p, 0.1f, i * 0.1);
        p.Update(0.1f);
        Assert.True(Pump(p, () => p.State == VideoPlayerState.Finished));
        Assert.Equal(1, completed);
        Assert.False(p.IsPlaying);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_looping_clip_raises_each_loop_point_and_a_seek_lands_on_its_frame()
    {
        var p = _video.CreatePlayer(_clip);
        int completed = 0;
        p.Completed += _ => completed++;
        p.Loop = true;
        p.Play();
        Assert.True(Pump(p, () => p.IsPrepared));
        for (int i = 1; i <= 25; i++) Step(p, 0.1f, i % 10 * 0.1);
        Assert.Equal(2, completed);
        Assert.True(p.IsPlaying);

        // Once warm, showing a frame swaps buffers: the main thread allocates nothing.
        long allocated = 0;
        for (int i = 26; i <= 35; i++)
        {
            double want = i % 10 * 0.1;
            Thread.Sleep(30);
            long before = GC.GetAllocatedBytesForCurrentThread();
            p.Update(0.1f);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(Pump(p, () => Math.Abs(p.Time - want) < 1e-6));
        }
        Assert.Equal(0, allocated);

        p.Time = 0.7;
        Assert.True(Pump(p, () => Math.Abs(p.Time - 0.7) < 1e-6));
        Assert.True(IsBlue(p.Texture));
        p.Stop();
        Assert.Equal((VideoPlayerState.Idle, 0.0), (p.State, p.Time));
        p.Loop = false;
        p.Play();
        Assert.True(Pump(p, () => p.IsPrepared));
        Assert.True(IsRed(p.Texture));
    }

    [Fact]
    public void A_file_that_is_not_a_video_fails_with_its_reason_and_bad_sources_are_refused()
    {
        string fake = Path.Combine(_dir, "fake.mp4");
        File.WriteAllText(fake, "this is not a video");
        var p = _video.CreatePlayer(fake);
        string message = null;
        p.Error += (_, m) => message = m;
        p.Play();
        Assert.True(Pump(p, () => p.State == VideoPlayerState.Failed));
        Assert.Contains("fake.mp4' cannot be opened", message);
        Assert.Contains(warnings, w => w.StartsWith("VIDEO: ") && w.Contains("fake.mp4"));

        foreach (var (source, why) in new[]
        {
            ("concat:a.mp4|b.mp4", "only files and http(s) URLs"), ("ftp://example.com/a.mp4", "only files and http(s) URLs"),
            (Path.Combine(_dir, "missing.mp4"), "does not exist"), ("  ", "empty"),
        })
            Assert.Contains(why, Assert.Throws<VideoException>(() => _video.CreatePlayer(source)).Message);
    }

    [Fact]
    public void Players_are_bounded_and_disposing_one_ends_its_decoder_process()
    {
        var players = Enumerable.Range(0, VideoLimits.MaxPlayers).Select(_ => _video.CreatePlayer(_clip)).ToList();
        Assert.Contains("too many video players", Assert.Throws<VideoException>(() => _video.CreatePlayer(_clip)).Message);
        var p = players[0];
        p.Loop = true;
        p.Play();
        Assert.True(Pump(p, () => p.IsPrepared));
        Assert.True(DecodersOf(_clip) > 0);
        p.Dispose();
        Assert.True(SpinWait.SpinUntil(() => DecodersOf(_clip) == 0, 5000), "a decoder process outlived its player");
        Assert.Throws<ObjectDisposedException>(p.Play);
        Assert.Equal(VideoLimits.MaxPlayers - 1, _video.PlayerCount);
    }

    // ffmpeg processes reading this file, from /proc.
    private static int DecodersOf(string file)
    {
        int n = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            try
            {
                string cmd = File.ReadAllText(Path.Combine(dir, "cmdline"));
                if (cmd.Contains("ffmpeg") && cmd.Contains(file) && cmd.Contains("rawvideo")) n++;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return n;
    }
}

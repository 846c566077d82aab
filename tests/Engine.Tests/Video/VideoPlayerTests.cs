using System.Diagnostics;
using Engine.Audio;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests.Support;
using Engine.Video;
using Engine.Video.Ffmpeg;
using Xunit;

namespace Engine.Tests.Video;

/// <summary>The video player component on the ffmpeg decoder: frames into a target, errors from the next frame, stops, the sound track as the clock.</summary>
public class VideoPlayerTests : EngineTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("video-player").FullName;
    private readonly string _clip;

    public VideoPlayerTests()
    {
        AudioDevice.Close();
        VideoDevice.Use(new FfmpegVideoBackend());
        VideoDevice.Backend.Open();
        _clip = Path.Combine(_dir, "redblue.mp4");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Video", "Fixtures", "redblue.mp4"), _clip);
    }

    public override void Dispose()
    {
        VideoDevice.Close();
        AudioDevice.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        base.Dispose();
    }

    private static VideoPlayer NewPlayer(string url)
    {
        var p = new GameObject("Video").AddComponent<VideoPlayer>();
        p.url = url;
        return p;
    }

    // Frames of the game clock, with a pause for the decoder's thread, until done or 20 s of real time.
    private bool FramesUntil(Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            loop.RunFrame();
            if (done()) return true;
            Thread.Sleep(10);
        }
        return false;
    }

    [Fact]
    public void Frames_are_drawn_scaled_into_the_target_and_the_end_is_reported_once()
    {
        var p = NewPlayer(_clip);
        var target = new Texture2D(64, 48);
        p.targetTexture = target;
        var seen = new List<string>();
        p.prepareCompleted += _ => seen.Add("prepared");
        p.loopPointReached += _ => seen.Add("end");
        p.Play();
        Assert.True(FramesUntil(() => p.isPrepared));
        var c = target.GetPixel(60, 40);
        Assert.True(c.r > 0.85f && c.b < 0.15f, $"target pixel {c}");
        Assert.True(FramesUntil(() => seen.Contains("end")));
        c = target.GetPixel(3, 3);
        Assert.True(c.b > 0.85f && c.r < 0.15f, $"last frame pixel {c}");
        loop.RunFrame();
        Assert.Equal(new[] { "prepared", "end" }, seen);
        Assert.Equal(0, p.droppedFrames);
    }

    [Fact]
    public void After_a_stop_a_new_target_never_gets_the_last_videos_frame_before_the_first_new_one()
    {
        var p = NewPlayer(_clip);
        bool ended = false;
        p.loopPointReached += _ => ended = true;
        p.targetTexture = new Texture2D(32, 24);
        p.Play();
        Assert.True(FramesUntil(() => ended));
        p.Stop();
        var fresh = new Texture2D(32, 24);
        p.targetTexture = fresh;
        int before = fresh.version;
        bool prepared = false;
        p.prepareCompleted += _ => { prepared = true; Assert.Equal(before, fresh.version); };
        p.Prepare();
        Assert.True(FramesUntil(() => prepared));
        loop.RunFrame();
        Assert.True(fresh.version > before);
        var c = fresh.GetPixel(16, 12);
        Assert.True(c.r > 0.85f && c.b < 0.15f, $"first frame pixel {c}");
    }

    [Theory]
    [InlineData("http://example.com/intro.mp4", "refused")]
    [InlineData("ftp://example.com/intro.mp4", "only files and http(s) URLs")]
    [InlineData("/nowhere/intro.mp4", "does not exist")]
    public void A_source_that_cannot_be_opened_is_reported_from_the_next_frame(string url, string reason)
    {
        var p = NewPlayer(url);
        string error = null;
        p.errorReceived += (_, m) => error = m;
        p.Prepare();
        Assert.Null(error);
        loop.RunFrame();
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_file_that_is_not_a_video_reports_its_error()
    {
        string fake = Path.Combine(_dir, "fake.mp4");
        File.WriteAllText(fake, "this is not a video at all");
        var p = NewPlayer(fake);
        string error = null;
        p.errorReceived += (_, m) => error = m;
        p.Play();
        Assert.True(FramesUntil(() => error != null));
        Assert.Contains("fake.mp4", error);
        Assert.False(p.isPlaying);
    }

    [Fact]
    public void A_video_stopped_while_preparing_never_reports_prepared_and_plays_again_later()
    {
        var p = NewPlayer(_clip);
        int prepared = 0;
        p.prepareCompleted += _ => prepared++;
        p.Prepare();
        loop.RunFrame();
        p.Stop();
        for (int i = 0; i < 20; i++) { loop.RunFrame(); Thread.Sleep(10); }
        Assert.Equal(0, prepared);
        Assert.False(p.isPrepared);
        p.Play();
        Assert.True(FramesUntil(() => prepared == 1));
    }

    [Fact]
    public void With_a_sound_track_the_picture_follows_the_sound_and_ends_with_it()
    {
        string clip = Path.Combine(_dir, "tone.mp4");
        var ff = Process.Start(new ProcessStartInfo("ffmpeg", $"-v error -y -f lavfi -i testsrc2=size=32x24:rate=10:duration=1 -f lavfi -i sine=f=440:duration=1 -c:v libx264 -pix_fmt yuv420p -c:a aac -shortest {clip}") { UseShellExecute = false })!;
        Assert.True(ff.WaitForExit(30000) && ff.ExitCode == 0, "ffmpeg could not make the clip");
        var p = NewPlayer(clip);
        bool ended = false;
        p.loopPointReached += _ => ended = true;
        p.Play();
        Assert.True(FramesUntil(() => p.isPrepared));
        var times = new List<double>();
        bool heard = false;
        double worst = 0;
        Assert.True(FramesUntil(() =>
        {
            times.Add(p.time);
            var f = (FfmpegPlayer)p.player;
            heard |= f.PlaysSound;
            // The frame shown is the one due at the sound's time: never more than a frame apart (10 fps here).
            if (f.PlaysSound && !ended) worst = Math.Max(worst, Math.Abs(f.SoundTime - p.time));
            return ended;
        }));
        Assert.True(heard, "the sound track never played");
        Assert.True(worst <= 0.1 + 1e-6, $"picture and sound were {worst:F3} s apart");
        Assert.True(times.Count >= 8, $"the video ended after {times.Count} frames");
        for (int i = 1; i < times.Count - 1; i++) Assert.True(times[i] >= times[i - 1], $"time went back: {string.Join(", ", times)}");
    }
}

/// <summary>Videos by URL: downloaded under the host's rules into the user data cache, then decoded from the file.</summary>
public class VideoUrlTests : EngineTest
{
    private readonly string _user = Directory.CreateTempSubdirectory("video-url").FullName;
    private readonly Net.LocalHttpServer _server;
    private readonly byte[] _clip = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Video", "Fixtures", "redblue.mp4"));

    public VideoUrlTests()
    {
        Engine.Core.UserData.Root = _user;
        VideoDevice.Use(new FfmpegVideoBackend());
        VideoDevice.Backend.Open();
        _server = new Net.LocalHttpServer(async ctx =>
        {
            switch (ctx.Request.Url!.AbsolutePath)
            {
                case "/intro.mp4":
                    ctx.Response.ContentLength64 = _clip.Length;
                    await ctx.Response.OutputStream.WriteAsync(_clip);
                    ctx.Response.Close();
                    break;
                case "/away.mp4": await Net.LocalHttpServer.Reply(ctx, 302, "", "http://example.com/intro.mp4"); break;
                default: await Net.LocalHttpServer.Reply(ctx, 404, "no such video"); break;
            }
        });
    }

    public override void Dispose()
    {
        VideoDevice.Close();
        _server.Dispose();
        Engine.Core.UserData.Root = null;
        try { Directory.Delete(_user, true); } catch (IOException) { }
        base.Dispose();
    }

    private (bool prepared, string error) Open(string path)
    {
        var p = new GameObject("Video").AddComponent<VideoPlayer>();
        p.url = _server.Url(path);
        bool prepared = false;
        string error = null;
        p.prepareCompleted += _ => prepared = true;
        p.errorReceived += (_, m) => error = m;
        p.Prepare();
        var sw = Stopwatch.StartNew();
        while (!prepared && error == null && sw.Elapsed < TimeSpan.FromSeconds(20)) { loop.RunFrame(); Thread.Sleep(10); }
        return (prepared, error);
    }

    [Fact]
    public void A_loopback_url_is_downloaded_into_the_cache_and_played()
    {
        var (prepared, error) = Open("/intro.mp4");
        Assert.True(prepared, error);
        Assert.Single(Directory.GetFiles(Path.Combine(_user, "video-cache"), "*.video"));
    }

    [Theory]
    [InlineData("/away.mp4", "refused")]
    [InlineData("/missing.mp4", "HTTP 404")]
    public void A_refused_redirect_or_a_missing_video_is_the_players_error(string path, string reason)
    {
        var (prepared, error) = Open(path);
        Assert.False(prepared);
        Assert.Contains(reason, error);
    }
}

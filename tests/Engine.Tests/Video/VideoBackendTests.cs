using Engine.Rendering;
using Engine.Tests.Support;
using Engine.Video;
using Engine.Video.Ffmpeg;
using Xunit;

namespace Engine.Tests.Video;

public class VideoBackendTests : EngineTest
{
    [Fact]
    public void Without_ffmpeg_on_the_path_the_null_backend_is_chosen_with_one_warning()
    {
        string empty = Directory.CreateTempSubdirectory("no-tools").FullName;
        try
        {
            using var video = VideoBackends.Open(headless: false, () => new FfmpegVideoBackend(empty));
            Assert.True(video.IsNull);
            Assert.Equal("VIDEO: ffmpeg and ffprobe not found on PATH (Debian package ffmpeg); videos are skipped (null video backend)", Assert.Single(warnings));
            using var headless = VideoBackends.Open(headless: true);
            Assert.True(headless.IsNull);
            Assert.Single(warnings);
        }
        finally { Directory.Delete(empty, true); }
    }

    [Fact]
    public void A_null_player_prepares_then_completes_so_waiting_scripts_go_on()
    {
        using var video = new NullVideoBackend();
        var p = video.CreatePlayer("intro.mp4");
        var seen = new List<string>();
        p.Prepared += _ => seen.Add("prepared");
        p.Completed += _ => seen.Add("completed");
        p.Play();
        Assert.Equal((VideoPlayerState.Playing, false), (p.State, p.IsPrepared));
        p.Update(0.1f);
        Assert.Equal((1, 1), (p.Texture.width, p.Texture.height));
        p.Update(0.1f);
        Assert.Equal(new[] { "prepared", "completed" }, seen);
        Assert.Equal(VideoPlayerState.Finished, p.State);
        p.Loop = true;
        p.Play();
        p.Update(0.1f);
        p.Update(0.1f);
        Assert.True(p.IsPlaying);
        Assert.Equal(4, seen.Count);
        p.Dispose();
        Assert.Equal(0, video.PlayerCount);
        Assert.Throws<ObjectDisposedException>(p.Play);
    }

    [Theory]
    [InlineData("""{ "streams": [] }""", "has no video stream")]
    [InlineData("""{ "streams": [ { "width": 8000, "height": 8000, "avg_frame_rate": "25/1" } ] }""", "is 8000x8000; at most 4096x2160")]
    [InlineData("""{ "streams": [ { "width": 64, "height": 48, "avg_frame_rate": "0/0", "r_frame_rate": "0/0" } ] }""", "no usable frame rate")]
    [InlineData("""{ "streams": [ { "width": 0, "height": 48, "avg_frame_rate": "25/1" } ] }""", "no frame size")]
    [InlineData("not json", "not readable")]
    public void Probe_answers_that_cannot_be_played_are_refused(string json, string message) =>
        Assert.Contains(message, Assert.Throws<VideoException>(() => VideoInfo.Parse(json, "v.mp4")).Message);

    [Fact]
    public void A_probe_answer_gives_the_frame_rate_the_length_and_the_frames_per_loop()
    {
        var info = VideoInfo.Parse("""{ "streams": [ { "width": 1280, "height": 720, "avg_frame_rate": "30000/1001" } ], "format": { "duration": "2.002" } }""", "v.mp4");
        Assert.Equal((1280, 720, 60L), (info.Width, info.Height, info.FramesPerLoop));
        Assert.Equal(29.97, info.FrameRate, 2);
    }
}

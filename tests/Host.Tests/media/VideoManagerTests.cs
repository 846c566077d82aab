using Engine.Video;
using Xunit;

namespace Host.Tests.media;

public sealed class VideoManagerTests : IDisposable
{
    private readonly VideoWorld _w = new(new NullVideoBackend());
    private VideoManager M => _w.Manager;

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_video_shows_transparent_until_prepared_then_opaque_with_the_mask_and_reports_its_end_once()
    {
        int done = 0;
        M.PlayVideoByCountry(1, 10, false, () => done++, true);
        var data = M.playingVideos[10];
        Assert.Same(data.renderTexture, M.videoRawImage.texture);
        Assert.Equal((Engine.Core.Screen.width, Engine.Core.Screen.height), (data.renderTexture.width, data.renderTexture.height));
        Assert.True(M.videoRawImage.gameObject.activeSelf);
        Assert.Equal(0f, M.videoRawImage.color.a);
        Assert.Equal(Path.Combine(_w.Package, "videos/one.mp4"), M.defaultUIVideoPlayer.url);
        _w.Frames();
        Assert.Equal(1f, M.videoRawImage.color.a);
        Assert.True(M.mask.gameObject.activeSelf);
        _w.Frames(3);
        Assert.Equal(1, done);
        Assert.Empty(M.playingVideos);
        Assert.False(M.videoRawImage.gameObject.activeSelf);
        Assert.False(M.mask.gameObject.activeSelf);
        Assert.Null(M.videoRawImage.texture);
    }

    [Fact]
    public void Two_countries_on_different_players_play_together_and_stopping_one_leaves_the_other()
    {
        M.PlayVideoByCountry(1, 1, true, null, false);
        M.PlayVideoByCountry(2, 2, true, null, false);
        _w.Frames();
        Assert.Equal(2, M.playingVideos.Count);
        M.StopUIVideo(1);
        Assert.False(M.playingVideos.ContainsKey(1));
        Assert.Null(M.videoRawImage.texture);
        Assert.False(M.defaultUIVideoPlayer.isPlaying);
        Assert.Same(M.playingVideos[2].renderTexture, M.secondVideoRawImage.texture);
        Assert.True(M.secondUIVideoPlayer.isPlaying);
    }

    [Fact]
    public void A_new_video_on_a_busy_player_releases_the_older_entry_and_a_reused_flag_releases_its_old_target()
    {
        M.PlayVideoByCountry(1, 1, true, null, false);
        var first = M.playingVideos[1].renderTexture;
        M.PlayVideoByCountry(1, 2, true, null, false);
        Assert.False(M.playingVideos.ContainsKey(1));
        Assert.NotSame(first, M.videoRawImage.texture);
        // Flag 2 moves to the second player: the first player's picture and target are let go, and it stops.
        _w.Frames();
        M.PlayVideoByCountry(2, 2, true, null, false);
        Assert.Single(M.playingVideos);
        Assert.Null(M.videoRawImage.texture);
        Assert.Null(M.defaultUIVideoPlayer.targetTexture);
        Assert.False(M.defaultUIVideoPlayer.isPlaying);
    }

    [Fact]
    public void Hiding_one_video_keeps_the_mask_while_another_plays_and_minus_one_hides_everything()
    {
        M.PlayVideoByCountry(1, 1, true, null, false);
        M.PlayVideoByCountry(2, 2, true, null, false);
        _w.Frames();
        M.HideVideoUI(1);
        Assert.False(M.videoRawImage.gameObject.activeSelf);
        Assert.True(M.mask.gameObject.activeSelf);
        M.HideVideoUI(99);
        Assert.True(M.secondVideoRawImage.gameObject.activeSelf);
        M.HideVideoUI(-1);
        Assert.False(M.secondVideoRawImage.gameObject.activeSelf);
        Assert.False(M.mask.gameObject.activeSelf);
    }

    [Fact]
    public void Stopping_all_with_no_entries_changes_nothing_on_screen()
    {
        M.videoRawImage.gameObject.SetActive(true);
        M.StopAllVideos();
        Assert.True(M.videoRawImage.gameObject.activeSelf);
        M.PlayVideoByCountry(1, 1, true, null, false);
        M.PlayVideoByCountry(2, 2, true, null, false);
        M.StopAllVideos();
        Assert.Empty(M.playingVideos);
        Assert.False(M.videoRawImage.gameObject.activeSelf);
        Assert.False(M.secondVideoRawImage.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("http://cdn.example/v.mp4", "http://cdn.example/v.mp4")]
    [InlineData("https://cdn.example/v.mp4", "https://cdn.example/v.mp4")]
    [InlineData("videos/v.mp4", "PKG/videos/v.mp4")]
    [InlineData("", null)]
    public void Http_paths_stay_as_they_are_and_others_are_read_from_the_package(string path, string expected) =>
        Assert.Equal(expected?.Replace("PKG", LocalResources.Folder), VideoManager.GetPlatformVideoPath(path));

    [Fact]
    public void An_unknown_country_or_a_player_not_configured_is_an_error_line_and_nothing_else()
    {
        M.PlayVideoByCountry(42, 1, false, null, false);
        Assert.Contains("未找到国家ID为 42 的视频配置", _w.Errors);
        M.secondUIVideoPlayer = null;
        M.PlayVideoByCountry(2, 1, false, null, false);
        Assert.Contains("视频播放器或显示图片未设置", _w.Errors);
        Assert.Empty(M.playingVideos);
    }

    [Fact]
    public void A_refused_url_reports_its_error_removes_the_entry_and_never_completes()
    {
        int done = 0;
        M.PlayVideoByCountry(3, 5, false, () => done++, false);
        _w.Frames(3);
        Assert.Empty(M.playingVideos);
        Assert.Equal(0, done);
        Assert.Contains(_w.Errors, l => l.StartsWith("Video Error: ") && l.Contains("http://example.com/three.mp4"));
        Assert.Contains(_w.Errors, l => l.StartsWith("视频准备失败: "));
        // The game goes on: the next video plays.
        M.PlayVideoByCountry(1, 6, false, () => done++, false);
        _w.Frames(3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Without_a_decoder_a_video_reports_its_error_and_the_game_goes_on()
    {
        using var w = new VideoWorld(new NullVideoBackend("ffmpeg and ffprobe not found on PATH"));
        int done = 0;
        w.Manager.PlayVideoByCountry(1, 1, false, () => done++, true);
        w.Frames(2);
        Assert.Contains(w.Errors, l => l.Contains("视频准备失败") && l.Contains("ffmpeg and ffprobe not found"));
        Assert.Empty(w.Manager.playingVideos);
        Assert.Equal(0, done);
    }
}

public sealed class VideoPreparationTests : IDisposable
{
    private readonly VideoWorld _w = new(new NullVideoBackend());

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_video_stopped_while_preparing_never_shows_or_completes_and_its_player_stops()
    {
        var m = _w.Manager;
        int done = 0;
        m.PlayVideoByCountry(1, 3, false, () => done++, true);
        m.StopUIVideo(3);
        _w.Frames(4);
        Assert.Equal(0, done);
        Assert.Equal(0f, m.videoRawImage.color.a);
        Assert.False(m.mask.gameObject.activeSelf);
        Assert.False(m.defaultUIVideoPlayer.isPrepared);
        Assert.Null(m.defaultUIVideoPlayer.targetTexture);
    }
}

/// <summary>The video manager on the ffmpeg decoder with the sample's faction video.</summary>
public sealed class VideoFloodTests : IDisposable
{
    private readonly VideoWorld _w;

    public VideoFloodTests()
    {
        var ffmpeg = new Engine.Video.Ffmpeg.FfmpegVideoBackend();
        ffmpeg.Open();
        _w = new VideoWorld(ffmpeg);
        Directory.CreateDirectory(Path.Combine(_w.Package, "videos"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "package", "videos", "faction_1.mp4"), Path.Combine(_w.Package, "videos", "one.mp4"));
    }

    public void Dispose() => _w.Dispose();

    // Decoder and probe processes reading the file, from /proc.
    private int ToolsReading(string file)
    {
        int n = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            try
            {
                string cmd = File.ReadAllText(Path.Combine(dir, "cmdline"));
                if (cmd.Contains("ff") && cmd.Contains(file)) n++;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return n;
    }

    [Fact]
    public void A_thousand_requests_in_one_frame_start_one_decoder_and_only_the_last_completes()
    {
        var m = _w.Manager;
        int done = 0, last = -1;
        for (int i = 0; i < 1000; i++)
        {
            int flag = i;
            m.PlayVideoByCountry(1, flag, false, () => { done++; last = flag; }, true);
        }
        Assert.Single(m.playingVideos);
        _w.Frames();
        Assert.True(ToolsReading(Path.Combine(_w.Package, "videos", "one.mp4")) <= 2);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (done == 0 && sw.Elapsed < TimeSpan.FromSeconds(30)) { _w.Frames(); Thread.Sleep(5); }
        Assert.Equal((1, 999), (done, last));
        Assert.Empty(m.playingVideos);
        Assert.False(m.videoRawImage.gameObject.activeSelf);
    }
}

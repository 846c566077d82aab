using DevServer;
using Xunit;

namespace EndToEnd;

/// <summary>Sound and video in the sample game: real sound reaches a recorded null sink, the faction video shows full screen and ends.</summary>
public class MediaPlayTests : GameServerPlay
{
    public MediaPlayTests() : base("media") { }

    [Fact]
    public void The_music_and_clicks_come_out_of_the_sound_device_and_a_faction_video_plays_full_screen_to_its_end()
    {
        using var sink = new SoundSink();
        Assert.True(sink.Address != null, "pulseaudio could not start a private server (Debian package pulseaudio)");
        Assert.True(sink.StartRecording(), "sox could not record the sink's monitor (Debian packages sox, libsox-fmt-pulse)");
        // A second of the sink before the host runs: it must be silent, or the test hears something else.
        Thread.Sleep(1000);
        var run = PlayGame("media.play", env: new Dictionary<string, string> { ["PULSE_SERVER"] = sink.Address });
        // The sink plays about two seconds late: keep listening after the host is gone.
        Thread.Sleep(2500);
        sink.StopRecording();
        Assert.True(run.Result.ExitCode == 0, run.Result.Output);
        Assert.Contains("✔ 蜀 Shu", run.Texts("faction-done.json"));
        if (!PlayRun.HasDisplay) return;

        Assert.Contains("AUDIO: sound device open", run.Result.Output);
        var levels = sink.QuarterSecondLevels();
        Assert.True(levels.Length >= 8, $"only {levels.Length} quarter seconds recorded");
        // The recording may start late on a loaded machine (sox connects after creating its file), so the quiet
        // second before the game shows as at least half a second of silence before the first sound.
        int firstSound = Array.FindIndex(levels, l => l >= 0.001f);
        Assert.True(firstSound < 0 || firstSound >= 2, $"the sink was not silent before the game: {string.Join(" ", levels.Take(4))}");
        int loud = levels.Count(l => l > 0.01f);
        Assert.True(loud >= 4, $"no sound came out: levels {string.Join(" ", levels.Select(l => l.ToString("F3")))}");

        // Mid-video the screen is the video (the test pattern's red bar on the left, crossed by moving lines), not the city.
        var shot = run.Screenshot("faction-video.png");
        var column = Enumerable.Range(0, 24).Select(i => shot[shot.Width / 12, shot.Height * (i + 2) / 28]).ToList();
        int red = column.Count(p => p.r > 180 && p.g < 90 && p.b < 90);
        Assert.True(red >= column.Count * 2 / 3, $"video pixels {string.Join(" ", column)}");
        // After the end the picture is hidden again: the faction window shows.
        Assert.Contains("势力 · Factions", run.Texts("faction-done.json"));
    }
}

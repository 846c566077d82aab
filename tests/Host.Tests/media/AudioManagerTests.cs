using Engine.Audio;
using Xunit;

namespace Host.Tests.media;

public sealed class AudioManagerTests : IDisposable
{
    private readonly AudioWorld _w = new();
    private AudioManager M => _w.Manager;

    public AudioManagerTests()
    {
        _w.Loader.Offer("Audio/bgm_a", AudioWorld.Wav(2));
        _w.Loader.Offer("Audio/bgm_b", AudioWorld.Wav(2));
        _w.Loader.Offer("Audio/click", AudioWorld.Wav(0.5));
        _w.Loader.Offer("Audio/broken", "RIFF\0\0\0\0WAVEfmt "u8.ToArray());
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_same_music_twice_loads_once_and_after_a_stop_plays_again_without_a_reload()
    {
        M.PlayBackgroundAudio("Audio/bgm_a");
        _w.Loader.Complete();
        Assert.True(M.backgroundAudioSource.isPlaying);
        M.PlayBackgroundAudio("Audio/bgm_a");
        M.StopBackgroundAudio();
        Assert.False(M.backgroundAudioSource.isPlaying);
        M.PlayBackgroundAudio("Audio/bgm_a");
        Assert.True(M.backgroundAudioSource.isPlaying);
        Assert.Equal(1, _w.Loader.Loads["Audio/bgm_a"]);
        Assert.Equal(0, _w.Loader.Pending);
    }

    [Fact]
    public void Of_two_quick_music_requests_only_the_second_plays_and_the_first_is_released_on_arrival()
    {
        M.PlayBackgroundAudio("Audio/bgm_a");
        M.PlayBackgroundAudio("Audio/bgm_b");
        _w.Loader.Complete("Audio/bgm_b");
        Assert.Equal("Audio/bgm_b", M.backgroundAudioSource.clip.name);
        _w.Loader.Complete("Audio/bgm_a");
        Assert.Equal("Audio/bgm_b", M.backgroundAudioSource.clip.name);
        Assert.True(M.backgroundAudioSource.isPlaying);
        Assert.Equal(0, _w.Loader.Held["Audio/bgm_a"]);
        // A new name releases the clip on the source.
        M.PlayBackgroundAudio("Audio/bgm_a");
        Assert.Equal(0, _w.Loader.Held["Audio/bgm_b"]);
    }

    [Fact]
    public void Three_overlapping_sounds_make_three_clones_and_a_fourth_after_they_end_reuses_the_first()
    {
        for (int i = 0; i < 3; i++) M.PlayUIAudio("Audio/click", 7);
        _w.Loader.Complete();
        Assert.Equal(3, M.uiAudioSourceInstanceList.Count);
        Assert.All(M.uiAudioSourceInstanceList, s => Assert.True(s.isPlaying));
        Assert.All(M.uiAudioSourceInstanceTimeList, t => Assert.Equal(5.5f, t, 3));
        _w.Frames(56); // 0.5 s clip + 5 s at 0.1 s a frame, and one more to go below 0
        Assert.All(M.uiAudioSourceInstanceList, s => Assert.Null(s.clip));
        M.PlayUIAudio("Audio/click", 8);
        Assert.Equal(3, M.uiAudioSourceInstanceList.Count);
        Assert.Equal(8, M.uiAudioDataList[0].flag);
        Assert.True(M.uiAudioDataList[0].isLoading);
    }

    [Fact]
    public void A_sound_replayed_within_its_length_and_five_seconds_is_not_loaded_again_and_later_it_is()
    {
        M.PlayUIAudio("Audio/click", 1);
        _w.Loader.Complete();
        _w.Frames(20);
        M.PlayUIAudio("Audio/click", 1);
        Assert.Equal(1, _w.Loader.Loads["Audio/click"]);
        Assert.Equal(0, _w.Loader.Pending);
        _w.Frames(60);
        // Nothing holds the clip now: the frame step released it, one clip per frame.
        Assert.Empty(M.uiAudioClips);
        Assert.Equal(0, _w.Loader.Held["Audio/click"]);
        M.PlayUIAudio("Audio/click", 1);
        Assert.Equal(2, _w.Loader.Loads["Audio/click"]);
    }

    [Fact]
    public void A_sound_stopped_by_its_flag_while_loading_never_plays_and_its_clip_is_released_on_arrival()
    {
        M.PlayUIAudio("Audio/click", 3);
        M.PlayUIAudio("Audio/click", 4);
        M.StopUIAudioByFlag(3);
        Assert.Equal(AudioManager.DEPRECATED_UI_AUDIO_FLAG, M.uiAudioDataList[0].flag);
        Assert.Equal(0f, M.uiAudioSourceInstanceTimeList[0]);
        _w.Loader.Complete();
        Assert.Null(M.uiAudioSourceInstanceList[0].clip);
        Assert.True(M.uiAudioSourceInstanceList[1].isPlaying);
        Assert.Equal(1, _w.Loader.Held["Audio/click"]);
    }

    [Fact]
    public void A_playing_sound_stopped_by_its_flag_goes_quiet_at_the_next_frame_step()
    {
        M.PlayUIAudio("Audio/click", 3);
        _w.Loader.Complete();
        M.StopUIAudioByFlag(3);
        Assert.True(M.uiAudioSourceInstanceList[0].isPlaying);
        _w.Frames();
        Assert.False(M.uiAudioSourceInstanceList[0].isPlaying);
        Assert.Null(M.uiAudioSourceInstanceList[0].clip);
    }

    [Fact]
    public void While_interface_audio_is_disabled_a_sound_does_nothing_not_even_a_load()
    {
        M.SetUIAudioEnabled(false);
        M.PlayUIAudio("Audio/click", 1);
        Assert.Empty(_w.Loader.Loads);
        Assert.Empty(M.uiAudioSourceInstanceList);
        M.SetUIAudioEnabled(true);
        M.PlayUIAudio("Audio/click", 1);
        Assert.Single(M.uiAudioSourceInstanceList);
    }

    [Fact]
    public void Volume_and_enabled_reach_the_template_and_every_clone_and_new_clones_inherit_the_volume()
    {
        M.PlayUIAudio("Audio/click", 1);
        _w.Loader.Complete();
        M.SetUIAudioVolume(0.25f);
        Assert.Equal(0.25f, M.uiAudioSourceInstanceList[0].volume);
        M.PlayUIAudio("Audio/click", 1);
        Assert.Equal(0.25f, M.uiAudioSourceInstanceList[1].volume);
        M.SetBackgroundAudioVolume(0.5f);
        Assert.Equal(0.5f, M.backgroundAudioSource.volume);
        M.SetBackgroundAudioEnabled(false);
        Assert.False(M.backgroundAudioSource.enabled);
    }

    [Fact]
    public void A_failed_or_corrupt_interface_sound_frees_its_clone_and_says_so()
    {
        M.PlayUIAudio("Audio/missing", 1);
        _w.Loader.Complete();
        Assert.False(M.uiAudioDataList[0].isLoading);
        Assert.True(M.uiAudioSourceInstanceTimeList[0] < 0);
        Assert.Contains(_w.Warnings, l => l.Contains("[AudioManager] interface sound 'Audio/missing' did not load"));
        M.PlayUIAudio("Audio/broken", 2);
        Assert.Single(M.uiAudioSourceInstanceList);
        _w.Loader.Complete();
        Assert.True(M.uiAudioSourceInstanceTimeList[0] < 0);
        Assert.Equal(0, _w.Loader.Held["Audio/broken"]);
        Assert.Contains(_w.Warnings, l => l.Contains("[AudioManager] interface sound 'Audio/broken' cannot be played"));
        M.PlayUIAudio("Audio/click", 3);
        Assert.Single(M.uiAudioSourceInstanceList);
    }

    [Fact]
    public void Corrupt_music_is_released_and_logged_and_the_name_stays_current()
    {
        M.PlayBackgroundAudio("Audio/broken");
        _w.Loader.Complete();
        Assert.False(M.backgroundAudioSource.isPlaying);
        Assert.Equal("Audio/broken", M.backgroundAudioClipName);
        Assert.Equal(0, _w.Loader.Held["Audio/broken"]);
        Assert.Contains(_w.Warnings, l => l.Contains("music 'Audio/broken' cannot be played"));
    }

    [Fact]
    public void A_thousand_sounds_in_one_frame_stay_within_the_pool_and_reuse_it()
    {
        M.PlayUIAudio("Audio/click", 1);
        _w.Loader.Complete();
        for (int i = 0; i < 1000; i++) M.PlayUIAudio("Audio/click", i);
        Assert.Equal(AudioManager.MAX_UI_AUDIO_SOURCES, M.uiAudioSourceInstanceList.Count);
        Assert.Equal(1, _w.Loader.Loads["Audio/click"]);
        Assert.True(AudioDevice.Backend.VoiceCount <= AudioManager.MAX_UI_AUDIO_SOURCES + 1);
        _w.Frames(2);
        // A flood of loads (a clip not yet loaded) is bounded the same way.
        for (int i = 0; i < 1000; i++) M.PlayUIAudio("Audio/other", i);
        Assert.True(_w.Loader.Pending <= AudioManager.MAX_UI_AUDIO_SOURCES);
    }

    [Fact]
    public void Without_configured_sources_every_operation_does_nothing()
    {
        using var w = new AudioWorld(configured: false);
        var m = w.Manager;
        m.PlayBackgroundAudio("Audio/bgm_a");
        m.PlayUIAudio("Audio/click", 1);
        m.StopUIAudioByFlag(1);
        m.SetUIAudioVolume(0.2f);
        m.SetBackgroundAudioEnabled(false);
        m.StopBackgroundAudio();
        w.Frames(2);
        Assert.Empty(w.Loader.Loads);
        Assert.Equal(AudioManager.DEPRECATED_UI_AUDIO_FLAG, m.GetUIAudioDataFlag(null));
    }
}

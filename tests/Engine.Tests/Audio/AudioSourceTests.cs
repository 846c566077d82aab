using Engine.Audio;
using Engine.Content;
using Engine.Scene;
using Engine.Tests.Support;
using Xunit;

namespace Engine.Tests.Audio;

/// <summary>Audio sources and content clips on the process's device (the null one here: same states and times as with sound).</summary>
public class AudioSourceTests : EngineTest
{
    public AudioSourceTests() => AudioDevice.Close();

    public override void Dispose()
    {
        AudioDevice.Close();
        base.Dispose();
    }

    private static AudioSource NewSource(AudioClip clip = null)
    {
        var s = new GameObject("Sound").AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    private static AudioClip Clip(double seconds) => AudioClip.FromAsset(AudioClipAsset.FromBytes("tone", AudioFixtures.Wav(seconds)));

    private void Frames(int n) { for (int i = 0; i < n; i++) loop.RunFrame(); }

    [Fact]
    public void A_source_plays_by_the_frame_clock_pauses_resumes_stops_and_ends_unless_it_loops()
    {
        var s = NewSource(Clip(1.0));
        s.Play();
        Frames(3);
        Assert.True(s.isPlaying);
        Assert.Equal(0.3f, s.time, 3);
        s.Pause();
        Frames(2);
        Assert.Equal(0.3f, s.time, 3);
        s.UnPause();
        Frames(8);
        Assert.False(s.isPlaying);
        s.loop = true;
        s.Play();
        Frames(15);
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, s.time, 3);
        s.pitch = 2f;
        Frames(1);
        Assert.Equal(0.7f, s.time, 3);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void The_group_volume_multiplies_the_source_volume_and_mute_silences_without_stopping()
    {
        var s = NewSource(Clip(2.0));
        s.group = AudioGroup.Music;
        s.volume = 0.5f;
        s.Play();
        AudioMixer.SetVolume(AudioGroup.Music, 0.5f);
        Frames(1);
        Assert.Equal(0.25f, s.deviceVolume, 4);
        AudioMixer.SetVolume(AudioGroup.Interface, 0.1f);
        Frames(1);
        Assert.Equal(0.25f, s.deviceVolume, 4);
        s.mute = true;
        Assert.Equal(0f, s.deviceVolume);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void A_disabled_source_is_silent_and_one_shots_are_bounded_and_freed_when_done()
    {
        var s = NewSource(Clip(1.0));
        s.enabled = false;
        s.Play();
        Assert.False(s.isPlaying);
        s.enabled = true;
        var shot = Clip(0.2);
        for (int i = 0; i < 20; i++) s.PlayOneShot(shot, 0.5f);
        Assert.Equal(AudioSource.MaxOneShots, s.oneShotCount);
        Assert.Equal(AudioSource.MaxOneShots, AudioDevice.Backend.VoiceCount);
        Frames(4);
        Assert.Equal(0, s.oneShotCount);
        Assert.Equal(0, AudioDevice.Backend.VoiceCount);
        s.Play();
        s.enabled = false;
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_clone_keeps_the_settings_but_not_the_clip()
    {
        var s = NewSource(Clip(1.0));
        s.volume = 0.3f; s.pitch = 1.5f; s.loop = true; s.group = AudioGroup.Music;
        var copy = EngineObject.Instantiate(s);
        Assert.Equal((0.3f, 1.5f, true, AudioGroup.Music), (copy.volume, copy.pitch, copy.loop, copy.group));
        Assert.Null(copy.clip);
    }

    [Fact]
    public void A_content_clip_decodes_once_and_goes_with_the_assets_last_release()
    {
        var asset = AudioClipAsset.FromBytes("Audio/tone", AudioFixtures.Wav(1.0));
        var clip = AudioClip.FromAsset(asset);
        Assert.Same(clip, AudioClip.FromAsset(asset));
        Assert.Same(asset, clip.Asset);
        var s = NewSource(clip);
        s.Play();
        asset.Free();
        Assert.True(clip.IsDisposed);
        Frames(1);
        Assert.False(s.isPlaying);
        Assert.Contains("has no bytes", Assert.Throws<AudioException>(() => AudioClip.FromAsset(asset)).Message);
    }

    public static TheoryData<string, byte[], string> BadClips => new()
    {
        { "truncated", AudioFixtures.Wav(1.0)[..40], "audio clip 'truncated': the bytes are not Wav audio" },
        { "corrupt flac", "fLaC\0\0\0\"garbage-garbage"u8.ToArray(), "audio clip 'corrupt flac': the bytes are not FLAC audio" },
        { "cut ogg", AudioFixtures.File("tone.ogg")[..200], "audio clip 'cut ogg': the bytes are not Ogg audio" },
        { "text", "hello, this is not sound"u8.ToArray(), "audio clip 'text' is not WAV, Ogg Vorbis, MP3 or FLAC" },
    };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void Corrupt_truncated_or_unknown_clips_are_refused_naming_the_clip(string name, byte[] bytes, string message) =>
        Assert.StartsWith(message, Assert.Throws<AudioException>(() => AudioClip.FromAsset(AudioClipAsset.FromBytes(name, bytes))).Message);

    [Fact]
    public void A_flac_clip_from_content_plays()
    {
        var asset = AudioClipAsset.FromBytes("Audio/ui_close", AudioFixtures.File("tone.flac"));
        Assert.Equal(AudioFormat.Flac, asset.format);
        var s = NewSource(AudioClip.FromAsset(asset));
        Assert.InRange(s.clip.length, 0.19f, 0.21f);
        s.Play();
        Frames(1);
        Assert.True(s.isPlaying);
    }
}

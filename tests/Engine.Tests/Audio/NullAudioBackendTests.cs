using Engine.Audio;
using Engine.Content;
using Xunit;

namespace Engine.Tests.Audio;

public class NullAudioBackendTests : IDisposable
{
    private readonly NullAudioBackend _audio = new();

    public void Dispose() => _audio.Dispose();

    private IAudioVoice Voice(double seconds = 1.0, bool streamed = false) =>
        _audio.CreateVoice(_audio.LoadClip(AudioFixtures.Wav(seconds), AudioFormat.Wav, streamed));

    public static TheoryData<string, AudioFormat, int, int, double> Clips => new()
    {
        { "wav", AudioFormat.Wav, 1, 8000, 1.0 },
        { "tone.ogg", AudioFormat.Ogg, 2, 22050, 0.5 },
        { "tone.mp3", AudioFormat.Mp3, 1, 22050, 0.5 },
        { "tone.flac", AudioFormat.Flac, 1, 22050, 0.2 },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clips_decode_with_their_shape_whether_streamed_or_not(string file, AudioFormat format, int channels, int rate, double seconds)
    {
        byte[] bytes = file == "wav" ? AudioFixtures.Wav(seconds) : AudioFixtures.File(file);
        foreach (bool streamed in new[] { false, true })
        {
            var clip = _audio.LoadClip(bytes, format, streamed);
            Assert.Equal((channels, rate, streamed, format), (clip.Channels, clip.Frequency, clip.Streamed, clip.Format));
            // MP3 frames carry the encoder's delay and padding.
            Assert.InRange(clip.Length, seconds - 0.01, seconds + (format == AudioFormat.Mp3 ? 0.12 : 0.01));
        }
    }

    [Fact]
    public void A_voice_keeps_time_by_frame_and_pitch_pauses_stops_at_the_end_and_loops()
    {
        var v = Voice();
        Assert.False(v.IsPlaying);
        v.Play();
        _audio.Update(0.25f);
        Assert.Equal(0.25f, v.Time, 3);
        v.Pitch = 2;
        _audio.Update(0.125f);
        Assert.Equal(0.5f, v.Time, 3);
        v.Pause();
        _audio.Update(1f);
        Assert.True(v.IsPaused && !v.IsPlaying);
        Assert.Equal(0.5f, v.Time, 3);
        v.Play();
        _audio.Update(0.5f);
        Assert.False(v.IsPlaying);
        Assert.Equal(0f, v.Time);

        v.Loop = true;
        v.Pitch = 1;
        v.Play();
        _audio.Update(0.75f);
        _audio.Update(0.5f);
        Assert.True(v.IsPlaying);
        Assert.Equal(0.25f, v.Time, 3);
        v.Time = 0.9f;
        _audio.Update(0.2f);
        Assert.Equal(0.1f, v.Time, 3);
        v.Stop();
        Assert.Equal((false, false, 0f), (v.IsPlaying, v.IsPaused, v.Time));
    }

    [Fact]
    public void Play_on_a_playing_voice_restarts_and_a_seek_while_stopped_is_where_it_starts()
    {
        var v = Voice();
        v.Time = 0.6f;
        v.Play();
        Assert.Equal(0.6f, v.Time, 3);
        _audio.Update(0.1f);
        v.Play();
        Assert.Equal(0f, v.Time);
        v.Time = 5f;
        Assert.Equal(1f, v.Time, 3);
    }

    [Theory]
    [InlineData(float.NaN, 0f, float.NaN, 1f)]
    [InlineData(-3f, 0f, -1f, AudioLimits.MinPitch)]
    [InlineData(7f, 1f, 1e9f, AudioLimits.MaxPitch)]
    [InlineData(0.5f, 0.5f, 1.5f, 1.5f)]
    public void Volume_and_pitch_are_kept_in_range(float volume, float keptVolume, float pitch, float keptPitch)
    {
        var v = Voice();
        v.Volume = volume;
        v.Pitch = pitch;
        Assert.Equal((keptVolume, keptPitch), (v.Volume, v.Pitch));
        _audio.MasterVolume = volume;
        Assert.Equal(keptVolume, _audio.MasterVolume);
    }

    public enum Bad { Empty, Noise, CutShort, UnknownFormat, WrongFormat }

    [Theory]
    [InlineData(Bad.Empty, "has no bytes")]
    [InlineData(Bad.Noise, "not Wav audio")]
    [InlineData(Bad.CutShort, "not Ogg audio")]
    [InlineData(Bad.UnknownFormat, "unknown audio encoding")]
    [InlineData(Bad.WrongFormat, "not Mp3 audio")]
    public void Bytes_that_are_not_audio_fail_with_a_clear_message(Bad bad, string message)
    {
        var noise = new byte[4000];
        new Random(5).NextBytes(noise);
        var (bytes, format) = bad switch
        {
            Bad.Empty => (Array.Empty<byte>(), AudioFormat.Wav),
            Bad.Noise => (noise, AudioFormat.Wav),
            Bad.CutShort => (AudioFixtures.File("tone.ogg")[..60], AudioFormat.Ogg),
            Bad.UnknownFormat => (AudioFixtures.Wav(0.1), AudioFormat.Unknown),
            _ => (noise, AudioFormat.Mp3),
        };
        foreach (bool streamed in new[] { false, true })
            Assert.Contains(message, Assert.Throws<AudioException>(() => _audio.LoadClip(bytes, format, streamed)).Message);
    }

    [Fact]
    public void Voices_are_bounded_and_go_with_their_clip()
    {
        var clip = _audio.LoadClip(AudioFixtures.Wav(0.1), AudioFormat.Wav, false);
        var voices = Enumerable.Range(0, AudioLimits.MaxVoices).Select(_ => _audio.CreateVoice(clip)).ToList();
        Assert.Contains("too many voices", Assert.Throws<AudioException>(() => _audio.CreateVoice(clip)).Message);
        voices[0].Dispose();
        var again = _audio.CreateVoice(clip);
        again.Play();
        clip.Dispose();
        Assert.Equal(0, _audio.VoiceCount);
        Assert.False(again.IsPlaying);
        Assert.Throws<ObjectDisposedException>(again.Play);
        Assert.Contains("disposed", Assert.Throws<AudioException>(() => _audio.CreateVoice(clip)).Message);
        Assert.Contains("another audio backend", Assert.Throws<AudioException>(() => new NullAudioBackend().CreateVoice(_audio.LoadClip(AudioFixtures.Wav(0.1), AudioFormat.Wav, false))).Message);
    }
}

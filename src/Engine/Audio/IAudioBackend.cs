using Engine.Content;

namespace Engine.Audio;

/// <summary>The sound device: a real one (raylib's audio) or one that plays nothing but keeps every voice's state and time.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Short name for logs ("raylib", "null").</summary>
    string Name { get; }

    /// <summary>True for the backend that plays nothing.</summary>
    bool IsNull { get; }

    /// <summary>Opens the device; throws <see cref="Rendering.BackendUnavailableException"/> with a clear message when there is none.</summary>
    void Open();

    /// <summary>Volume of everything, 0..1.</summary>
    float MasterVolume { get; set; }

    /// <summary>Voices alive now (created and not disposed).</summary>
    int VoiceCount { get; }

    /// <summary>Decodes a clip; streamed clips decode while they play (music), others once, now. Throws <see cref="AudioException"/> for bytes that are not audio.</summary>
    AudioClipData LoadClip(byte[] bytes, AudioFormat format, bool streamed);

    /// <summary>A voice that plays the clip; throws <see cref="AudioException"/> past <see cref="AudioLimits.MaxVoices"/>.</summary>
    IAudioVoice CreateVoice(AudioClipData clip);

    /// <summary>A stream for samples made elsewhere (a video's sound); backends without a device give a silent one that keeps time.</summary>
    IAudioStream OpenStream(int sampleRate, int channels) => new ClockAudioStream(sampleRate, channels);

    /// <summary>Once per frame on the main thread with the unscaled frame time: feeds streams, restarts loops, advances voice times.</summary>
    void Update(float deltaSeconds);
}

/// <summary>One playing (or stopped) instance of a clip, with its own volume, pitch, loop and position.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>The clip it plays.</summary>
    AudioClipData Clip { get; }

    /// <summary>Playing and not paused.</summary>
    bool IsPlaying { get; }

    /// <summary>Paused mid-clip (resumes where it stopped).</summary>
    bool IsPaused { get; }

    /// <summary>0..1 (values outside are clamped).</summary>
    float Volume { get; set; }

    /// <summary>Speed and pitch factor, clamped to <see cref="AudioLimits.MinPitch"/>..<see cref="AudioLimits.MaxPitch"/>.</summary>
    float Pitch { get; set; }

    /// <summary>Starts again from the beginning when it reaches the end.</summary>
    bool Loop { get; set; }

    /// <summary>Position in seconds, 0..clip length; setting it seeks.</summary>
    float Time { get; set; }

    /// <summary>Plays from <see cref="Time"/> (the start after a stop or the end); a paused voice resumes.</summary>
    void Play();

    /// <summary>Holds the voice where it is.</summary>
    void Pause();

    /// <summary>Stops and goes back to the start.</summary>
    void Stop();
}

/// <summary>A decoded (or ready to stream) clip: its shape, owned by the backend that loaded it.</summary>
public abstract class AudioClipData : IDisposable
{
    /// <summary>How the bytes were encoded.</summary>
    public AudioFormat Format { get; protected init; }

    /// <summary>True when it decodes while playing (music).</summary>
    public bool Streamed { get; protected init; }

    /// <summary>Channels (1 mono, 2 stereo).</summary>
    public int Channels { get; protected init; }

    /// <summary>Samples per second per channel.</summary>
    public int Frequency { get; protected init; }

    /// <summary>Samples per channel.</summary>
    public long Samples { get; protected init; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    /// <summary>True once disposed: it cannot make voices any more.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Frees the clip; its voices stop and are disposed with it.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Free();
        GC.SuppressFinalize(this);
    }

    /// <summary>Frees what the backend holds for the clip.</summary>
    protected abstract void Free();

    public override string ToString() => $"{Format} {Channels}ch {Frequency} Hz {Length:F2} s{(Streamed ? " streamed" : "")}";
}

/// <summary>Limits the audio layer holds whatever scripts ask.</summary>
public static class AudioLimits
{
    /// <summary>Voices alive at once: each holds device buffers (and a decoder when streamed).</summary>
    public const int MaxVoices = 256;

    /// <summary>Lowest pitch factor.</summary>
    public const float MinPitch = 0.05f;

    /// <summary>Highest pitch factor.</summary>
    public const float MaxPitch = 8f;

    /// <summary>Largest encoded clip accepted: 256 MiB.</summary>
    public const int MaxClipBytes = 256 << 20;
}

/// <summary>Audio bytes that cannot be played, or a limit reached.</summary>
public sealed class AudioException : Exception
{
    /// <summary>The reason, naming what was given.</summary>
    public AudioException(string message) : base(message) { }
}

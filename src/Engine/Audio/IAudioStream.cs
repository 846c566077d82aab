namespace Engine.Audio;

/// <summary>
/// Samples made elsewhere (a video's sound track) played as they come: 16-bit interleaved frames written in blocks
/// of <see cref="BlockFrames"/>; its position is the clock of whatever it accompanies. Main thread only.
/// </summary>
public interface IAudioStream : IDisposable
{
    /// <summary>Frames per second.</summary>
    int SampleRate { get; }

    /// <summary>Channels per frame.</summary>
    int Channels { get; }

    /// <summary>Frames in each block <see cref="Write"/> takes.</summary>
    int BlockFrames { get; }

    /// <summary>True when the device has room for another block now.</summary>
    bool NeedsBlock { get; }

    /// <summary>Queues one block of <see cref="BlockFrames"/> × <see cref="Channels"/> samples.</summary>
    void Write(ReadOnlySpan<short> block);

    /// <summary>Seconds of sound played since the first block (frozen while paused).</summary>
    double Position { get; }

    /// <summary>0..1.</summary>
    float Volume { get; set; }

    /// <summary>True while it plays.</summary>
    bool IsPlaying { get; }

    /// <summary>Starts or resumes.</summary>
    void Play();

    /// <summary>Holds where it is.</summary>
    void Pause();

    /// <summary>Once per frame with the unscaled frame time.</summary>
    void Update(float deltaSeconds);
}

/// <summary>A stream that plays nothing: it takes blocks as fast as real time would play them and its clock is the frame time.</summary>
public sealed class ClockAudioStream : IAudioStream
{
    private double _clock, _written;
    private bool _playing;

    /// <summary>A silent stream of the given shape.</summary>
    public ClockAudioStream(int sampleRate, int channels, int blockFrames = 1024)
    {
        SampleRate = Math.Max(1, sampleRate); Channels = Math.Max(1, channels); BlockFrames = Math.Max(1, blockFrames);
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public int BlockFrames { get; }
    public double Position => Math.Min(_clock, _written / SampleRate);
    public float Volume { get; set; } = 1f;
    public bool IsPlaying => _playing;

    // Two blocks ahead of the clock, as a device's double buffer would hold.
    public bool NeedsBlock => _written < (_clock * SampleRate) + 2 * BlockFrames;

    public void Write(ReadOnlySpan<short> block) => _written += BlockFrames;
    public void Play() => _playing = true;
    public void Pause() => _playing = false;

    public void Update(float deltaSeconds)
    {
        if (_playing) _clock = Math.Min(_clock + Math.Max(0f, deltaSeconds), _written / SampleRate);
    }

    public void Dispose() => _playing = false;
}

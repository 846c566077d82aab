namespace Engine.Audio;

/// <summary>
/// A voice's state and clock, shared by the backends: stopped, playing or paused; volume, pitch and loop kept
/// clamped; time advanced by the frame time and the pitch. Backends override the device hooks.
/// </summary>
public abstract class AudioVoice : IAudioVoice
{
    private enum State { Stopped, Playing, Paused }

    private readonly Action<AudioVoice> _released;
    private State _state;
    private float _volume = 1f, _pitch = 1f;
    private bool _loop;

    /// <summary>Position in seconds while the clock runs (backends whose device knows the position override <see cref="Time"/>).</summary>
    protected double clock;

    /// <summary>A voice of the clip; released is told when it is disposed.</summary>
    protected AudioVoice(AudioClipData clip, Action<AudioVoice> released)
    {
        Clip = clip ?? throw new ArgumentNullException(nameof(clip));
        if (clip.IsDisposed) throw new AudioException("the clip was disposed: load it again to play it");
        _released = released;
    }

    public AudioClipData Clip { get; }
    public bool IsPlaying => _state == State.Playing;
    public bool IsPaused => _state == State.Paused;

    /// <summary>True once disposed.</summary>
    public bool IsDisposed { get; private set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (!IsDisposed) DeviceVolume(_volume);
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, AudioLimits.MinPitch, AudioLimits.MaxPitch);
            if (!IsDisposed) DevicePitch(_pitch);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (!IsDisposed) DeviceLoop(value);
        }
    }

    public virtual float Time
    {
        get => (float)clock;
        set
        {
            clock = ClampTime(value);
            if (_state != State.Stopped && !IsDisposed) DeviceSeek((float)clock);
        }
    }

    /// <summary>A time clamped into the clip (NaN is the start).</summary>
    protected float ClampTime(float t) => float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, Clip.Length);

    public void Play()
    {
        ThrowIfDisposed();
        switch (_state)
        {
            case State.Paused:
                DeviceResume();
                break;
            case State.Playing:
                clock = 0;
                DeviceStop();
                DeviceStart(0);
                break;
            default:
                if (clock >= Clip.Length) clock = 0;
                DeviceStart((float)clock);
                break;
        }
        _state = State.Playing;
    }

    public void Pause()
    {
        if (_state != State.Playing || IsDisposed) return;
        clock = Time;
        DevicePause();
        _state = State.Paused;
    }

    public void Stop()
    {
        if (IsDisposed) return;
        if (_state != State.Stopped) DeviceStop();
        _state = State.Stopped;
        clock = 0;
    }

    /// <summary>The frame step: the clock moves on by dt × pitch; the end stops the voice or, looping, wraps it.</summary>
    internal void Advance(float dt)
    {
        if (_state != State.Playing || IsDisposed) return;
        double len = Clip.Length;
        clock += Math.Max(0f, dt) * _pitch;
        switch (DeviceStep(clock >= len))
        {
            case StepResult.Ended:
                _state = State.Stopped;
                clock = 0;
                break;
            case StepResult.Looped:
                clock = len > 0 && clock >= len ? clock % len : 0;
                break;
            default:
                if (clock > len) clock = len;
                break;
        }
    }

    /// <summary>What the device saw in a frame step.</summary>
    protected enum StepResult { Playing, Looped, Ended }

    /// <summary>One frame on the device; clockAtEnd says the clock reached the clip's end. The default follows the clock.</summary>
    protected virtual StepResult DeviceStep(bool clockAtEnd)
    {
        if (!clockAtEnd) return StepResult.Playing;
        if (!_loop) return StepResult.Ended;
        DeviceStart(0);
        return StepResult.Looped;
    }

    /// <summary>Starts playing at a position (seconds).</summary>
    protected virtual void DeviceStart(float at) { }

    /// <summary>Holds the device where it is.</summary>
    protected virtual void DevicePause() { }

    /// <summary>Continues after a pause.</summary>
    protected virtual void DeviceResume() { }

    /// <summary>Stops the device.</summary>
    protected virtual void DeviceStop() { }

    /// <summary>Moves a playing or paused voice to a position (seconds).</summary>
    protected virtual void DeviceSeek(float at) { }

    /// <summary>Applies a volume.</summary>
    protected virtual void DeviceVolume(float volume) { }

    /// <summary>Applies a pitch.</summary>
    protected virtual void DevicePitch(float pitch) { }

    /// <summary>Applies the loop flag.</summary>
    protected virtual void DeviceLoop(bool loop) { }

    /// <summary>Frees what the device holds for the voice.</summary>
    protected virtual void DeviceFree() { }

    /// <summary>Throws when the voice was disposed.</summary>
    protected void ThrowIfDisposed()
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(IAudioVoice), "the voice was disposed");
        if (Clip.IsDisposed) throw new AudioException("the clip was disposed: load it again to play it");
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        if (_state != State.Stopped) DeviceStop();
        _state = State.Stopped;
        DeviceFree();
        IsDisposed = true;
        _released?.Invoke(this);
    }
}

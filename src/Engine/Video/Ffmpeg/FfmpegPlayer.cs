using Engine.Core;
using Engine.Rendering;

namespace Engine.Video.Ffmpeg;

/// <summary>
/// The main-thread side of a video: the state, the clock that picks the frame due, the texture the frame is
/// swapped into (the decoder's buffer and the texture's trade places, so nothing is copied or allocated once
/// warm), and the events. The decoding runs in an <see cref="FfmpegDecoder"/>, started anew to seek.
/// </summary>
internal sealed class FfmpegPlayer : IVideoPlayer
{
    private readonly FfmpegTools _tools;
    private readonly string _input;
    private readonly Action<FfmpegPlayer> _released;
    private FfmpegDecoder _decoder;
    private FfmpegAudioTrack _audio;
    private double _decodeStart;
    private VideoInfo _info;
    private Texture2D _texture;
    private bool _prepared, _playing, _paused, _finished, _failed, _awaitFirst, _loop, _disposed;
    private double _clock, _seekTo;
    private long _shownIndex = -1, _loopsSeen;

    private Func<Audio.IAudioBackend> _sound;

    public FfmpegPlayer(FfmpegTools tools, string checkedSource, string source, Action<FfmpegPlayer> released, Func<Audio.IAudioBackend> sound = null)
    {
        _tools = tools;
        _sound = sound;
        Source = source;
        _input = Uri.TryCreate(checkedSource, UriKind.Absolute, out var u) && !u.IsFile ? checkedSource : "file:" + checkedSource;
        _released = released;
    }

    public string Source { get; }

    public VideoPlayerState State =>
        _failed ? VideoPlayerState.Failed : _finished ? VideoPlayerState.Finished : _playing ? VideoPlayerState.Playing
        : _paused ? VideoPlayerState.Paused : _prepared ? VideoPlayerState.Prepared : _decoder != null ? VideoPlayerState.Preparing : VideoPlayerState.Idle;

    public bool IsPlaying => _playing;
    public bool IsPrepared => _prepared;
    public int Width => _info?.Width ?? 0;
    public int Height => _info?.Height ?? 0;
    public double FrameRate => _info?.FrameRate ?? 0;
    public double Length => _info == null ? 0 : _info.Duration > 0 ? _info.Duration : _info.FramesPerLoop / _info.FrameRate;
    public Texture2D Texture => _texture;

    /// <summary>True while the sound track plays and is the clock.</summary>
    internal bool PlaysSound => _audio?.Stream != null;

    /// <summary>Seconds of the video the sound has played (from the decode's start), or -1 without sound.</summary>
    internal double SoundTime => _audio?.Stream is { } s ? _decodeStart + s.Position : -1;

    /// <summary>Frames taken from the queue but never shown because a later one was already due.</summary>
    public long DroppedFrames { get; private set; }

    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    public double Time
    {
        get
        {
            if (_info == null || _shownIndex < 0) return _seekTo;
            long perLoop = _info.FramesPerLoop;
            return (perLoop > 0 ? _shownIndex % perLoop : _shownIndex) / _info.FrameRate;
        }
        set
        {
            ThrowIfDisposed();
            double t = double.IsNaN(value) ? 0 : Math.Max(0, value);
            if (Length > 0) t = Math.Min(t, Length);
            _seekTo = t;
            if (_decoder != null) StartDecode(t);
        }
    }

    public event Action<IVideoPlayer> Prepared;
    public event Action<IVideoPlayer> Completed;
    public event Action<IVideoPlayer, string> Error;

    public void Prepare()
    {
        ThrowIfDisposed();
        if (_decoder == null) Restart();
    }

    public void Play()
    {
        ThrowIfDisposed();
        if (_decoder == null) Restart();
        _playing = true;
        _paused = false;
    }

    public void Pause()
    {
        if (!_playing) return;
        _playing = false;
        _paused = true;
        _audio?.Stream?.Pause();
    }

    public void Stop()
    {
        StopDecoder();
        _prepared = _playing = _paused = _finished = false;
        _shownIndex = -1;
        _seekTo = 0;
    }

    // From the start (or a seek made while stopped), clearing an end or a failure.
    private void Restart()
    {
        _finished = _failed = false;
        _loopsSeen = 0;
        StartDecode(_seekTo);
    }

    private void StartDecode(double at)
    {
        _decoder?.Dispose();
        StopAudio();
        _decoder = new FfmpegDecoder(_tools, _input, Source, at, _loop, _info);
        _decoder.Start();
        _decodeStart = at;
        _clock = 0;
        _awaitFirst = true;
        if (_info != null) _loopsSeen = (long)Math.Round(at * _info.FrameRate) / Math.Max(1, _info.FramesPerLoop);
    }

    public void Update(float deltaSeconds)
    {
        var d = _decoder;
        if (d == null || _disposed) return;
        if (d.Error is { } error) { Fail(error); return; }
        var info = d.Info;
        if (info == null) return;
        _info = info;
        var queue = d.Queue;
        if (_awaitFirst)
        {
            // The first frame of a decode shows at once: prepared, or the frame a seek landed on.
            if (!queue.TryTakeDue(long.MaxValue, out var first))
            {
                if (d.Ended) Finish();
                return;
            }
            Show(first, queue, info);
            _awaitFirst = false;
            if (!_prepared)
            {
                _prepared = true;
                Raise(Prepared, "Prepared");
            }
            return;
        }
        if (!_playing) return;
        AdvanceClock(info, deltaSeconds);
        long due = d.StartIndex + (long)Math.Floor(_clock * info.FrameRate);
        VideoFrame latest = null;
        while (queue.TryTakeDue(due, out var f))
        {
            if (latest != null)
            {
                queue.Return(latest);
                DroppedFrames++;
            }
            latest = f;
        }
        if (latest != null) Show(latest, queue, info);
        if (PassedLoopPoint(info)) return;
        if (d.Ended && queue.Count == 0 && due > _shownIndex)
        {
            if (!_loop) { Finish(); return; }
            // Loop was switched on after this decode began without it: start over.
            Raise(Completed, "Completed");
            _seekTo = 0;
            StartDecode(0);
        }
    }

    // A looping decode runs on past the end; each pass over the frame count is a loop point.
    private bool PassedLoopPoint(VideoInfo info)
    {
        long perLoop = info.FramesPerLoop;
        if (perLoop <= 0 || _shownIndex < 0 || _shownIndex / perLoop <= _loopsSeen) return false;
        _loopsSeen = _shownIndex / perLoop;
        if (!_loop) { Finish(); return true; }
        Raise(Completed, "Completed");
        return false;
    }

    private void Show(VideoFrame frame, FrameQueue queue, VideoInfo info)
    {
        if (_texture == null || _texture.width != info.Width || _texture.height != info.Height)
            _texture = new Texture2D(info.Width, info.Height) { name = "video " + Path.GetFileName(Source) };
        frame.Pixels = _texture.ExchangePixels(frame.Pixels);
        _shownIndex = frame.Index;
        queue.Return(frame);
    }

    private void Finish()
    {
        StopDecoder();
        _playing = _paused = false;
        _finished = true;
        _seekTo = 0;
        Raise(Completed, "Completed");
    }

    private void Fail(string message)
    {
        StopDecoder();
        _playing = _paused = false;
        _failed = true;
        EngineLog.Warning("VIDEO: " + message);
        try { Error?.Invoke(this, message); }
        catch (Exception e) { EngineLog.Error($"VIDEO: an Error handler of '{Source}' failed: {e}"); }
    }

    private void Raise(Action<IVideoPlayer> handlers, string name)
    {
        try { handlers?.Invoke(this); }
        catch (Exception e) { EngineLog.Error($"VIDEO: a {name} handler of '{Source}' failed: {e}"); }
    }

    private void StopDecoder()
    {
        _decoder?.Dispose();
        _decoder = null;
        StopAudio();
        _clock = 0;
    }

    // With a sound track the sound is the clock (the picture follows what is heard); without one, the frame time.
    private void AdvanceClock(VideoInfo info, float deltaSeconds)
    {
        if (info.HasAudio && _audio == null && _sound != null)
        {
            _audio = new FfmpegAudioTrack(_tools.FfmpegPath, _decoder.LocalInput ?? _input, _decodeStart, _loop);
            try { _audio.Start(_sound()); }
            catch (Audio.AudioException e)
            {
                EngineLog.Warning($"VIDEO: '{Source}' plays without sound: {e.Message}");
                _audio.Dispose();
                _audio = null;
                _sound = null;
            }
        }
        if (_audio?.Stream is not { } stream)
        {
            _clock += Math.Max(0f, deltaSeconds);
            return;
        }
        stream.Volume = Audio.AudioMixer.GetVolume(Audio.AudioGroup.Video);
        stream.Play();
        _audio.Pump(deltaSeconds);
        _clock = stream.Position;
    }

    private void StopAudio()
    {
        _audio?.Dispose();
        _audio = null;
    }

    private void ThrowIfDisposed()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(IVideoPlayer), $"the video player of '{Source}' was disposed");
    }

    public void Dispose()
    {
        if (_disposed) return;
        StopDecoder();
        _playing = _paused = false;
        _disposed = true;
        _released?.Invoke(this);
    }
}

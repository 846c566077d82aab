using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Templates;

namespace Engine.Video;

/// <summary>
/// Plays a video (a file or an allowed URL) on the scene object: prepare, play, pause, stop, loop, with events
/// for prepared, loop point (end) and error; each new frame is drawn into <see cref="targetTexture"/>, scaled to it.
/// </summary>
public class VideoPlayer : Component
{
    [SerializeField] private string _url = "";
    [SerializeField] private bool _isLooping;

    private IVideoPlayer _player;
    private string _pendingError;
    private int _shownVersion = -1;
    // False from a stop until the next first frame: the decoder's picture still holds the last video's frame.
    private bool _live;
    private Texture2D _target;
    private int[] _columns = Array.Empty<int>();
    private int _columnsFor = -1, _columnsFrom = -1;

    /// <summary>The source: a file path or an http(s) URL; changing it drops what was prepared.</summary>
    public string url
    {
        get => _url;
        set
        {
            value ??= "";
            if (_url == value) return;
            _url = value;
            FreePlayer();
        }
    }

    /// <summary>Starts again at the end (the loop point event fires at each pass).</summary>
    public bool isLooping
    {
        get => _isLooping;
        set { _isLooping = value; if (_player != null) _player.Loop = value; }
    }

    /// <summary>The picture frames are drawn into (scaled to its size); none keeps them in <see cref="texture"/> only.</summary>
    public Texture2D targetTexture
    {
        get => _target;
        set { _target = value; _shownVersion = -1; }
    }

    /// <summary>The decoder's own picture at the video's size (null before prepared); with a target of that size the frames move on into the target.</summary>
    public Texture2D texture => _player?.Texture;

    /// <summary>True while frames advance.</summary>
    public bool isPlaying => _player?.IsPlaying == true;

    /// <summary>True once the first frame is ready.</summary>
    public bool isPrepared => _player?.IsPrepared == true;

    /// <summary>Position in seconds.</summary>
    public double time => _player?.Time ?? 0;

    /// <summary>Length in seconds (0 when unknown).</summary>
    public double length => _player?.Length ?? 0;

    /// <summary>Frames the decoder delivered too late to be shown.</summary>
    public long droppedFrames => _player?.DroppedFrames ?? 0;

    /// <summary>The decoder's player (null before the first prepare).</summary>
    internal IVideoPlayer player => _player;

    /// <summary>Raised once the first frame is ready.</summary>
    public event Action<VideoPlayer> prepareCompleted;

    /// <summary>Raised at the end, and at each loop point when looping.</summary>
    public event Action<VideoPlayer> loopPointReached;

    /// <summary>Raised when the source cannot be played, with what went wrong.</summary>
    public event Action<VideoPlayer, string> errorReceived;

    /// <summary>Opens the source and decodes the first frame (asynchronously: see <see cref="prepareCompleted"/>).</summary>
    public void Prepare()
    {
        if (Ensure() && _pending == Pending.None) _pending = Pending.Prepare;
    }

    /// <summary>Plays (preparing first when needed); a paused player resumes.</summary>
    public void Play()
    {
        if (!Ensure()) return;
        if (_player.State is VideoPlayerState.Prepared or VideoPlayerState.Paused or VideoPlayerState.Playing) _player.Play();
        else _pending = Pending.Play;
    }

    // A decoder starts at the player's next frame, so a script that asks a thousand times in one frame starts one.
    private enum Pending { None, Prepare, Play }

    private Pending _pending;

    /// <summary>Holds the current frame (a play asked for this frame becomes a prepare).</summary>
    public void Pause()
    {
        if (_pending == Pending.Play) _pending = Pending.Prepare;
        _player?.Pause();
    }

    /// <summary>Stops decoding; the next play starts from the beginning.</summary>
    public void Stop()
    {
        _pendingError = null;
        _pending = Pending.None;
        _live = false;
        _player?.Stop();
    }

    private bool Ensure()
    {
        if (_player != null) return true;
        try
        {
            _player = VideoDevice.Backend.CreatePlayer(_url);
        }
        catch (VideoException e)
        {
            // Reported from the next frame, as a decoder's error would be, never inside the caller's own call.
            _pendingError = e.Message;
            EngineLog.Warning("VIDEO: " + e.Message);
            return false;
        }
        _player.Loop = _isLooping;
        _player.Prepared += OnPrepared;
        _player.Completed += OnCompleted;
        _player.Error += OnError;
        _shownVersion = -1;
        return true;
    }

    private void OnPrepared(IVideoPlayer p)
    {
        _live = true;
        _shownVersion = -1;
        Raise(prepareCompleted);
    }
    private void OnCompleted(IVideoPlayer p) => Raise(loopPointReached);
    private void OnError(IVideoPlayer p, string message) => RaiseError(message);

    private void Raise(Action<VideoPlayer> handlers)
    {
        try { handlers?.Invoke(this); }
        catch (Exception e) { EngineLog.Error($"VIDEO: a handler of '{name}' failed: {e}"); }
    }

    private void RaiseError(string message)
    {
        try { errorReceived?.Invoke(this, message); }
        catch (Exception e) { EngineLog.Error($"VIDEO: an error handler of '{name}' failed: {e}"); }
    }

    protected internal override void Update()
    {
        if (_pendingError != null)
        {
            string m = _pendingError;
            _pendingError = null;
            RaiseError(m);
        }
        if (_player == null) return;
        var start = _pending;
        _pending = Pending.None;
        if (start == Pending.Prepare) _player.Prepare();
        else if (start == Pending.Play) _player.Play();
        _player.Update(Time.unscaledDeltaTime);
        var frame = _player?.Texture;
        if (!_live || frame == null || _target == null || frame.version == _shownVersion || frame.width <= 1) return;
        Blit(frame, _target);
        _shownVersion = frame.version;
    }

    // Nearest-neighbour scaling into the target, row by row; a same-size frame is one copy.
    private void Blit(Texture2D from, Texture2D to)
    {
        var src = from.pixels;
        var dst = to.pixels;
        int sw = from.width, sh = from.height, dw = to.width, dh = to.height;
        if (sw == dw && sh == dh)
        {
            // Same size: the two pictures trade buffers (the decoder refills the one it gets back), nothing is copied.
            from.ExchangePixels(to.ExchangePixels(src));
            return;
        }
        if (_columnsFor != dw || _columnsFrom != sw)
        {
            _columns = new int[dw];
            for (int x = 0; x < dw; x++) _columns[x] = (int)((long)x * sw / dw);
            _columnsFor = dw; _columnsFrom = sw;
        }
        var s32 = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(src.AsSpan());
        var d32 = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(dst.AsSpan());
        for (int y = 0; y < dh; y++)
        {
            int sy = (int)((long)y * sh / dh);
            var srow = s32.Slice(sy * sw, sw);
            var drow = d32.Slice(y * dw, dw);
            for (int x = 0; x < dw; x++) drow[x] = srow[_columns[x]];
        }
        to.Apply();
    }

    private void FreePlayer()
    {
        if (_player == null) return;
        _player.Prepared -= OnPrepared;
        _player.Completed -= OnCompleted;
        _player.Error -= OnError;
        _player.Dispose();
        _player = null;
        _pendingError = null;
        _pending = Pending.None;
        _live = false;
    }

    protected internal override void OnDestroy() => FreePlayer();
}

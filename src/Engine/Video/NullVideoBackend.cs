using Engine.Core;
using Engine.Rendering;

namespace Engine.Video;

/// <summary>
/// Shows no video: a player prepares at the next update (a 1x1 black texture, no size, no length) and a play
/// completes at the update after, so whatever waits for a video to end goes on (headless runs). Standing in for a
/// decoder that is missing, its players report that as their error instead.
/// </summary>
public sealed class NullVideoBackend : IVideoBackend
{
    private readonly List<Player> _players = new();
    private readonly string _unavailable;

    /// <summary>A backend whose players prepare and end at once; with unavailable, each reports it as its error at its first update.</summary>
    public NullVideoBackend(string unavailable = null) { _unavailable = unavailable; }

    public string Name => "null";
    public bool IsNull => true;
    public int PlayerCount => _players.Count;

    public void Open() { }

    public IVideoPlayer CreatePlayer(string source)
    {
        if (_players.Count >= VideoLimits.MaxPlayers)
            throw new VideoException($"too many video players: {VideoLimits.MaxPlayers} are alive; dispose players that are done");
        if (string.IsNullOrWhiteSpace(source)) throw new VideoException("the video source is empty");
        if (VideoSource.IsUrl(source, out var uri)) VideoSource.CheckUrl(uri);
        var p = new Player(source, _unavailable, x => _players.Remove(x));
        _players.Add(p);
        return p;
    }

    public void Dispose()
    {
        for (int i = _players.Count - 1; i >= 0; i--) if (i < _players.Count) _players[i].Dispose();
    }

    private sealed class Player : IVideoPlayer
    {
        private readonly Action<Player> _released;
        private readonly string _unavailable;
        private bool _preparing, _prepared, _playing, _paused, _finished, _failed, _disposed;

        public Player(string source, string unavailable, Action<Player> released) { Source = source; _unavailable = unavailable; _released = released; }

        public string Source { get; }

        public VideoPlayerState State =>
            _failed ? VideoPlayerState.Failed : _finished ? VideoPlayerState.Finished : _playing ? VideoPlayerState.Playing : _paused ? VideoPlayerState.Paused
            : _prepared ? VideoPlayerState.Prepared : _preparing ? VideoPlayerState.Preparing : VideoPlayerState.Idle;

        public bool IsPlaying => _playing;
        public bool IsPrepared => _prepared;
        public bool Loop { get; set; }
        public int Width => 0;
        public int Height => 0;
        public double FrameRate => 0;
        public double Length => 0;
        public double Time { get => 0; set => ThrowIfDisposed(); }
        public Texture2D Texture { get; private set; }

        public event Action<IVideoPlayer> Prepared;
        public event Action<IVideoPlayer> Completed;
        public event Action<IVideoPlayer, string> Error;

        public void Prepare()
        {
            ThrowIfDisposed();
            if (!_prepared) _preparing = true;
        }

        public void Play()
        {
            ThrowIfDisposed();
            Prepare();
            _finished = _paused = false;
            _playing = true;
        }

        public void Pause()
        {
            if (!_playing) return;
            _playing = false;
            _paused = true;
        }

        public void Stop() => _preparing = _prepared = _playing = _paused = _finished = _failed = false;

        public void Update(float deltaSeconds)
        {
            if (_disposed) return;
            if (_unavailable != null && (_preparing || _playing))
            {
                _preparing = _playing = false;
                _failed = true;
                try { Error?.Invoke(this, $"'{Source}' cannot be played: {_unavailable}"); }
                catch (Exception e) { EngineLog.Error($"VIDEO: an Error handler of '{Source}' failed: {e}"); }
                return;
            }
            if (_preparing)
            {
                _preparing = false;
                _prepared = true;
                Texture ??= new Texture2D(1, 1) { name = "video (none) " + Source };
                Texture.Fill(Color.black);
                Texture.Apply();
                Raise(Prepared, "Prepared");
                return;
            }
            if (!_playing || !_prepared) return;
            // Nothing to show: the video is over at once (a looping one reaches its loop point every frame).
            if (!Loop) { _playing = false; _finished = true; }
            Raise(Completed, "Completed");
        }

        private void Raise(Action<IVideoPlayer> handlers, string name)
        {
            try { handlers?.Invoke(this); }
            catch (Exception e) { EngineLog.Error($"VIDEO: a {name} handler of '{Source}' failed: {e}"); }
        }

        private void ThrowIfDisposed()
        {
            if (_disposed) throw new ObjectDisposedException(nameof(IVideoPlayer), $"the video player of '{Source}' was disposed");
        }

        public void Dispose()
        {
            if (_disposed) return;
            Stop();
            _disposed = true;
            _released(this);
        }
    }
}

using Engine.Rendering;

namespace Engine.Video;

/// <summary>Decodes videos into textures: a real decoder (ffmpeg) or one that shows nothing and ends at once.</summary>
public interface IVideoBackend : IDisposable
{
    /// <summary>Short name for logs ("ffmpeg", "null").</summary>
    string Name { get; }

    /// <summary>True for the backend that shows nothing.</summary>
    bool IsNull { get; }

    /// <summary>Checks that decoding can run here; throws <see cref="BackendUnavailableException"/> with a clear message when it cannot.</summary>
    void Open();

    /// <summary>Players alive now.</summary>
    int PlayerCount { get; }

    /// <summary>A player for a local file path or an http(s) URL; throws <see cref="VideoException"/> for any other source or past <see cref="VideoLimits.MaxPlayers"/>.</summary>
    IVideoPlayer CreatePlayer(string source);
}

/// <summary>Where a player is.</summary>
public enum VideoPlayerState
{
    /// <summary>Nothing prepared (new, or stopped).</summary>
    Idle,

    /// <summary>Opening the source and decoding the first frame.</summary>
    Preparing,

    /// <summary>The first frame is in the texture; not playing.</summary>
    Prepared,

    /// <summary>Frames advance with the frame time.</summary>
    Playing,

    /// <summary>Held on the current frame.</summary>
    Paused,

    /// <summary>Reached the end (not looping).</summary>
    Finished,

    /// <summary>The source could not be played; see the error event.</summary>
    Failed,
}

/// <summary>One video: prepared, played, paused, stopped; its frames go into <see cref="Texture"/>. Main thread only.</summary>
public interface IVideoPlayer : IDisposable
{
    /// <summary>The file path or URL.</summary>
    string Source { get; }

    /// <summary>Where the player is.</summary>
    VideoPlayerState State { get; }

    /// <summary>True while frames advance (also while a play waits for the first frame).</summary>
    bool IsPlaying { get; }

    /// <summary>True once the first frame is in the texture.</summary>
    bool IsPrepared { get; }

    /// <summary>Starts again at the end, raising <see cref="Completed"/> at each loop point.</summary>
    bool Loop { get; set; }

    /// <summary>Frame size in pixels (0 before prepared).</summary>
    int Width { get; }

    /// <summary>Frame size in pixels (0 before prepared).</summary>
    int Height { get; }

    /// <summary>Frames per second (0 before prepared).</summary>
    double FrameRate { get; }

    /// <summary>Length in seconds (0 when unknown).</summary>
    double Length { get; }

    /// <summary>Position of the frame shown, in seconds; setting it seeks.</summary>
    double Time { get; set; }

    /// <summary>Frames decoded too late to be shown (skipped to keep up with the clock).</summary>
    long DroppedFrames => 0;

    /// <summary>The picture the frames go into (null before prepared); uploaded on the main thread.</summary>
    Texture2D Texture { get; }

    /// <summary>Raised once the first frame is ready.</summary>
    event Action<IVideoPlayer> Prepared;

    /// <summary>Raised at the end, and at each loop point when looping.</summary>
    event Action<IVideoPlayer> Completed;

    /// <summary>Raised when the source cannot be played, with what went wrong.</summary>
    event Action<IVideoPlayer, string> Error;

    /// <summary>Opens the source and decodes the first frame without playing.</summary>
    void Prepare();

    /// <summary>Plays (preparing first if needed); a paused player resumes, a finished one starts over.</summary>
    void Play();

    /// <summary>Holds the current frame.</summary>
    void Pause();

    /// <summary>Stops decoding and goes back to the start (the texture keeps its last frame).</summary>
    void Stop();

    /// <summary>Once per frame with the unscaled frame time: shows the frame that is due and raises the events.</summary>
    void Update(float deltaSeconds);
}

/// <summary>Limits the video layer holds whatever scripts ask.</summary>
public static class VideoLimits
{
    /// <summary>Players alive at once: each runs a decoder process and holds a few frames.</summary>
    public const int MaxPlayers = 8;

    /// <summary>Largest frame decoded: 4096 x 2160 (a frame takes width × height × 4 bytes).</summary>
    public const int MaxWidth = 4096, MaxHeight = 2160;

    /// <summary>Frames decoded ahead of the one shown.</summary>
    public const int QueuedFrames = 4;
}

/// <summary>A source that cannot be played, or a limit reached.</summary>
public sealed class VideoException : Exception
{
    /// <summary>The reason, naming what was given.</summary>
    public VideoException(string message) : base(message) { }
}

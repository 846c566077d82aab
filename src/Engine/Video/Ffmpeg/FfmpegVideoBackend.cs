using Engine.Core;
using Engine.Rendering;

namespace Engine.Video.Ffmpeg;

/// <summary>Video through ffmpeg spawned per player: raw RGBA frames over a pipe, paced by the frame time, uploaded on the main thread.</summary>
public sealed class FfmpegVideoBackend : IVideoBackend
{
    private readonly List<FfmpegPlayer> _players = new();
    private readonly string _searchPath;
    private FfmpegTools _tools;

    private readonly Func<Audio.IAudioBackend> _sound;

    /// <summary>A backend that looks for the tools on searchPath (null: PATH); videos' sound plays on sound's device (default: the process's).</summary>
    public FfmpegVideoBackend(string searchPath = null, Func<Audio.IAudioBackend> sound = null)
    {
        _searchPath = searchPath;
        _sound = sound ?? (() => Audio.AudioDevice.Backend);
    }

    public string Name => "ffmpeg";
    public bool IsNull => false;
    public int PlayerCount => _players.Count;

    public void Open()
    {
        if (_tools != null) return;
        _tools = FfmpegTools.Find(_searchPath, out string missing)
            ?? throw new BackendUnavailableException($"{missing} not found on PATH (Debian package ffmpeg)");
        EngineLog.Message("VIDEO: decoding with " + _tools.FfmpegPath);
    }

    public IVideoPlayer CreatePlayer(string source)
    {
        if (_tools == null) throw new VideoException("the video backend is not open");
        if (_players.Count >= VideoLimits.MaxPlayers)
            throw new VideoException($"too many video players: {VideoLimits.MaxPlayers} are alive; dispose players that are done");
        var p = new FfmpegPlayer(_tools, VideoSource.Check(source), source, x => _players.Remove(x), _sound);
        _players.Add(p);
        return p;
    }

    public void Dispose()
    {
        for (int i = _players.Count - 1; i >= 0; i--) if (i < _players.Count) _players[i].Dispose();
    }
}

using Engine.Core;
using Engine.Rendering;
using Engine.Video.Ffmpeg;

namespace Engine.Video;

/// <summary>Chooses the video backend at start: ffmpeg when it is installed, else the null backend with one log line saying why.</summary>
public static class VideoBackends
{
    /// <summary>An open backend: headless runs (nothing is shown) or a missing decoder give the null one; createReal replaces ffmpeg (tests).</summary>
    public static IVideoBackend Open(bool headless, Func<IVideoBackend> createReal = null)
    {
        if (headless) return new NullVideoBackend();
        IVideoBackend real = null;
        try
        {
            real = (createReal ?? (() => new FfmpegVideoBackend()))();
            real.Open();
            return real;
        }
        catch (BackendUnavailableException e)
        {
            real?.Dispose();
            EngineLog.Warning($"VIDEO: {e.Message}; videos are skipped (null video backend)");
            return new NullVideoBackend(e.Message);
        }
    }
}

namespace Engine.Video;

/// <summary>The process's video decoder: opened once by the host; the null one until then (tests, tools).</summary>
public static class VideoDevice
{
    private static IVideoBackend _backend;

    /// <summary>The open backend.</summary>
    public static IVideoBackend Backend => _backend ??= new NullVideoBackend();

    /// <summary>Opens the decoder (headless runs and a missing ffmpeg give the null backend with one log line); a second call keeps the first.</summary>
    public static IVideoBackend Open(bool headless, Func<IVideoBackend> createReal = null)
    {
        if (_backend != null && !_backend.IsNull) return _backend;
        _backend?.Dispose();
        _backend = VideoBackends.Open(headless, createReal);
        return _backend;
    }

    /// <summary>Uses this backend from now on (tests); the previous one is disposed.</summary>
    public static void Use(IVideoBackend backend)
    {
        if (ReferenceEquals(_backend, backend)) return;
        _backend?.Dispose();
        _backend = backend;
    }

    /// <summary>Closes the decoder; its players stop.</summary>
    public static void Close()
    {
        _backend?.Dispose();
        _backend = null;
    }
}

using Engine.Core;

namespace Engine.Audio;

/// <summary>The one sound device of the process: opened once by the host, stepped once per frame by the loop.</summary>
public static class AudioDevice
{
    private static IAudioBackend _backend;

    /// <summary>The open backend; a null backend until the host opens the real one (tests, tools).</summary>
    public static IAudioBackend Backend => _backend ??= OpenNull();

    /// <summary>True once a real device was opened.</summary>
    public static bool IsReal => _backend is { IsNull: false };

    /// <summary>Opens the device (headless runs and a missing device give the null backend with one log line); a second call keeps the first device.</summary>
    public static IAudioBackend Open(bool headless, Func<IAudioBackend> createReal = null)
    {
        if (_backend != null && !_backend.IsNull) return _backend;
        _backend?.Dispose();
        _backend = AudioBackends.Open(headless, createReal);
        return _backend;
    }

    /// <summary>Feeds streams and advances voices: once per frame, main thread.</summary>
    public static void Update(float unscaledDelta)
    {
        if (_backend == null) return;
        try { _backend.Update(unscaledDelta); }
        catch (Exception e) when (e is AudioException or ObjectDisposedException) { EngineLog.Error($"AUDIO: frame step failed: {e.Message}"); }
    }

    /// <summary>Closes the device; voices and clips go with it.</summary>
    public static void Close()
    {
        _backend?.Dispose();
        _backend = null;
        AudioMixer.Reset();
    }

    private static IAudioBackend OpenNull()
    {
        var b = new NullAudioBackend();
        b.Open();
        return b;
    }
}

using Engine.Audio.Raylib;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Audio;

/// <summary>Chooses the audio backend at start: the real device, else the null backend with one log line saying why.</summary>
public static class AudioBackends
{
    /// <summary>An open backend: none wanted (headless) or none available gives the null one; createReal replaces the raylib device (tests).</summary>
    public static IAudioBackend Open(bool headless, Func<IAudioBackend> createReal = null)
    {
        if (headless) return OpenNull();
        IAudioBackend real = null;
        try
        {
            real = (createReal ?? (() => new RaylibAudioBackend()))();
            real.Open();
            return real;
        }
        catch (Exception e) when (e is BackendUnavailableException or DllNotFoundException or EntryPointNotFoundException)
        {
            real?.Dispose();
            EngineLog.Warning($"AUDIO: {e.Message}; sound is off (null audio backend)");
            return OpenNull();
        }
    }

    private static IAudioBackend OpenNull()
    {
        var b = new NullAudioBackend();
        b.Open();
        return b;
    }
}

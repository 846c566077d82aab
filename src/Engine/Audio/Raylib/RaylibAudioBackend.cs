using System.Runtime.InteropServices;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Audio.Raylib;

/// <summary>
/// Sound through raylib's audio device (miniaudio: PulseAudio, else ALSA). Clips decoded once play as sounds
/// (each voice an alias sharing the samples); streamed clips play as music streams, each voice its own decoder
/// over one native copy of the bytes.
/// </summary>
public sealed unsafe partial class RaylibAudioBackend : IAudioBackend
{
    private readonly VoiceSet _voices = new();
    private readonly List<AudioClipData> _clips = new();
    private bool _open;

    public string Name => "raylib";
    public bool IsNull => false;
    public int VoiceCount => _voices.Count;

    public float MasterVolume
    {
        get => _open ? RL.GetMasterVolume() : 1f;
        set { if (_open) RL.SetMasterVolume(float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f)); }
    }

    public void Open()
    {
        if (_open) return;
        // ALSA writes every failed probe to stderr; the one line below says what matters.
        bool quietAlsa = AlsaErrors.Silence();
        using (new QuietLog()) RL.InitAudioDevice();
        if (quietAlsa) AlsaErrors.Restore();
        if (!RL.IsAudioDeviceReady())
            throw new BackendUnavailableException("no sound device could be opened (no PulseAudio server, no ALSA card)");
        _open = true;
        EngineLog.Message("AUDIO: sound device open");
    }

    public AudioClipData LoadClip(byte[] bytes, AudioFormat format, bool streamed)
    {
        CheckOpen();
        AudioClipData clip = streamed ? MusicClip.Load(this, bytes, format) : SoundClip.Load(this, bytes, format);
        _clips.Add(clip);
        return clip;
    }

    public IAudioVoice CreateVoice(AudioClipData clip)
    {
        CheckOpen();
        _voices.CheckRoom();
        return clip switch
        {
            SoundClip s when s.Owner == this => _voices.Add(new SoundVoice(s, _voices.Remove)),
            MusicClip m when m.Owner == this => _voices.Add(new MusicVoice(m, _voices.Remove)),
            _ => throw new AudioException("the clip was loaded by another audio backend"),
        };
    }

    public void Update(float deltaSeconds) => _voices.Advance(deltaSeconds);

    private void CheckOpen()
    {
        if (!_open) throw new AudioException("the sound device is not open");
    }

    private void Forget(AudioClipData clip)
    {
        _voices.DisposeOf(clip);
        _clips.Remove(clip);
    }

    // Voices and clips go before the device closes: their buffers belong to it.
    public void Dispose()
    {
        if (!_open) return;
        DisposeStreams();
        _voices.DisposeAll();
        for (int i = _clips.Count - 1; i >= 0; i--) if (i < _clips.Count) _clips[i].Dispose();
        RL.CloseAudioDevice();
        _open = false;
    }

    /// <summary>Silences ALSA's error printing while the device is probed (libasound may be absent: then nothing to silence).</summary>
    private static partial class AlsaErrors
    {
        [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
        private static partial int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

        // The real handler is variadic; the extra arguments are ignored, which the C calling convention allows.
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
        private static void Ignore(nint file, int line, nint function, int err, nint fmt) { }

        public static bool Silence()
        {
            try { return SetHandler(&Ignore) == 0; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        }

        public static void Restore() => SetHandler(null);
    }
}

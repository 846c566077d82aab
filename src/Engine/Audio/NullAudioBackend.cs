using Engine.Audio.Raylib;
using Engine.Content;

namespace Engine.Audio;

/// <summary>
/// Plays nothing, but decodes clips (so bad bytes fail as on a device) and keeps every voice's state and time,
/// advanced by the frame time: headless runs and tests behave as with sound.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly VoiceSet _voices = new();
    private float _master = 1f;

    public string Name => "null";
    public bool IsNull => true;
    public int VoiceCount => _voices.Count;

    public float MasterVolume
    {
        get => _master;
        set => _master = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public void Open() { }

    public AudioClipData LoadClip(byte[] bytes, AudioFormat format, bool streamed)
    {
        var shape = RaylibDecoding.Probe(bytes, format, streamed);
        return new Clip(this, shape, format, streamed);
    }

    public IAudioVoice CreateVoice(AudioClipData clip)
    {
        if (clip is not Clip own || own.Owner != this) throw new AudioException("the clip was loaded by another audio backend");
        _voices.CheckRoom();
        return _voices.Add(new Voice(clip, _voices.Remove));
    }

    public void Update(float deltaSeconds) => _voices.Advance(deltaSeconds);

    public void Dispose() => _voices.DisposeAll();

    private sealed class Clip : AudioClipData
    {
        public readonly NullAudioBackend Owner;

        public Clip(NullAudioBackend owner, ClipShape shape, AudioFormat format, bool streamed)
        {
            Owner = owner;
            Format = format; Streamed = streamed;
            Channels = shape.Channels; Frequency = shape.Frequency; Samples = shape.Samples;
        }

        protected override void Free() => Owner._voices.DisposeOf(this);
    }

    private sealed class Voice : AudioVoice
    {
        public Voice(AudioClipData clip, Action<AudioVoice> released) : base(clip, released) { }
    }
}

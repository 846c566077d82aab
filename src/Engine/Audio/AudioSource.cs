using Engine.Core;
using Engine.Scene;
using Engine.Templates;

namespace Engine.Audio;

/// <summary>
/// Plays a clip on the scene object: play, pause, stop, loop, volume and pitch, one-shots, time, "is playing",
/// through a mixer group. A disabled source (or one on an inactive object) is silent and refuses to play.
/// </summary>
public class AudioSource : Component
{
    /// <summary>One-shots playing at once on one source; the oldest gives way past it.</summary>
    public const int MaxOneShots = 8;

    [SerializeField] private float _volume = 1f;
    [SerializeField] private float _pitch = 1f;
    [SerializeField] private bool _loop;
    [SerializeField] private bool _mute;
    [SerializeField] private bool _playOnAwake;
    [SerializeField] private AudioGroup _group = AudioGroup.Interface;

    private AudioClip _clip;
    private IAudioVoice _voice;
    private readonly List<IAudioVoice> _oneShots = new();
    private int _mixerVersion = -1;

    /// <summary>The clip played by <see cref="Play"/>; changing it stops the current sound.</summary>
    public AudioClip clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            FreeVoice();
            _clip = value;
        }
    }

    /// <summary>0..1, times the group's volume.</summary>
    public float volume { get => _volume; set { _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); ApplyVolume(); } }

    /// <summary>Speed and pitch factor.</summary>
    public float pitch { get => _pitch; set { _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, AudioLimits.MinPitch, AudioLimits.MaxPitch); if (Live(_voice)) _voice.Pitch = _pitch; } }

    /// <summary>Starts again at the end.</summary>
    public bool loop { get => _loop; set { _loop = value; if (Live(_voice)) _voice.Loop = value; } }

    /// <summary>Silent while true (keeps playing).</summary>
    public bool mute { get => _mute; set { _mute = value; ApplyVolume(); } }

    /// <summary>Plays the clip when the source is first enabled.</summary>
    public bool playOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    /// <summary>The mixer group (music or interface sounds).</summary>
    public AudioGroup group { get => _group; set { _group = value; ApplyVolume(); } }

    /// <summary>True while the clip plays (one-shots not counted).</summary>
    public bool isPlaying => Live(_voice) && _voice.IsPlaying;

    /// <summary>The volume the device plays the clip at (source, mute and group together); 0 without a voice.</summary>
    internal float deviceVolume => Live(_voice) ? _voice.Volume : 0f;

    /// <summary>One-shots still playing.</summary>
    internal int oneShotCount => _oneShots.Count;

    /// <summary>Position in the clip, seconds; setting it seeks.</summary>
    public float time
    {
        get => Live(_voice) ? _voice.Time : 0f;
        set { if (EnsureVoice()) _voice.Time = value; }
    }

    /// <summary>Plays the clip from the start (a paused source resumes); nothing without a clip or while disabled.</summary>
    public void Play()
    {
        if (!isActiveAndEnabled || !EnsureVoice()) return;
        if (_voice.IsPlaying) _voice.Stop();
        _voice.Play();
    }

    /// <summary>Holds the clip where it is.</summary>
    public void Pause() { if (Live(_voice)) _voice.Pause(); }

    /// <summary>Continues after <see cref="Pause"/>.</summary>
    public void UnPause() { if (Live(_voice) && _voice.IsPaused && isActiveAndEnabled) _voice.Play(); }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        if (Live(_voice)) _voice.Stop();
        FreeOneShots();
    }

    /// <summary>Plays a clip once over whatever plays, at volumeScale (0..1) of the source's volume.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || oneShot.IsDisposed || !isActiveAndEnabled) return;
        if (_oneShots.Count >= MaxOneShots)
        {
            _oneShots[0].Dispose();
            _oneShots.RemoveAt(0);
        }
        IAudioVoice v;
        try { v = AudioDevice.Backend.CreateVoice(oneShot.Data); }
        catch (AudioException e) { EngineLog.Warning($"AUDIO: one-shot '{oneShot.name}' on '{name}' not played: {e.Message}"); return; }
        v.Volume = Effective() * (float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f));
        v.Pitch = _pitch;
        v.Play();
        _oneShots.Add(v);
    }

    protected internal override void OnEnable()
    {
        if (_playOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void Update()
    {
        if (_mixerVersion != AudioMixer.Version) ApplyVolume();
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            if (Live(v) && (v.IsPlaying || v.IsPaused)) continue;
            v.Dispose();
            _oneShots.RemoveAt(i);
        }
    }

    protected internal override void OnDestroy()
    {
        FreeVoice();
        FreeOneShots();
    }

    private bool EnsureVoice()
    {
        if (_clip == null || _clip.IsDisposed) { FreeVoice(); return false; }
        if (Live(_voice) && _voice.Clip == _clip.Data) return true;
        FreeVoice();
        try { _voice = AudioDevice.Backend.CreateVoice(_clip.Data); }
        catch (AudioException e)
        {
            EngineLog.Warning($"AUDIO: '{_clip.name}' on '{name}' not played: {e.Message}");
            return false;
        }
        _voice.Loop = _loop;
        _voice.Pitch = _pitch;
        ApplyVolume();
        return true;
    }

    private float Effective() => _mute ? 0f : _volume * AudioMixer.GetVolume(_group);

    private void ApplyVolume()
    {
        _mixerVersion = AudioMixer.Version;
        float v = Effective();
        if (Live(_voice)) _voice.Volume = v;
    }

    private static bool Live(IAudioVoice v) => v != null && !(v is AudioVoice av && av.IsDisposed);

    private void FreeVoice()
    {
        _voice?.Dispose();
        _voice = null;
    }

    private void FreeOneShots()
    {
        foreach (var v in _oneShots) v.Dispose();
        _oneShots.Clear();
    }
}

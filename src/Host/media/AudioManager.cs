using Engine.Audio;
using Engine.Content;
using Engine.Core;
using Engine.Scene;
using Lua.Binding;

namespace Host;

/// <summary>
/// The game's music (one source) and interface sounds (clones of a template source, each tagged with a script's
/// flag so groups stop together); clips are loaded by name and released when nothing plays them.
/// </summary>
public partial class AudioManager : Component
{
    /// <summary>The flag of a clone whose sound was stopped.</summary>
    public const int DEPRECATED_UI_AUDIO_FLAG = -92510454;

    /// <summary>Seconds a clone handed out stays reserved before its clip is known.</summary>
    internal const float RESERVE_SECONDS = 15f;

    /// <summary>Seconds past a clip's length its clone (and the clip) stay reserved.</summary>
    internal const float AFTER_CLIP_SECONDS = 5f;

    /// <summary>Most clones: past it the clone closest to its end is taken over, so a flood of requests cannot grow the pool.</summary>
    public const int MAX_UI_AUDIO_SOURCES = 32;

    private static AudioManager s_instance;

    static AudioManager() => HostState.Join(typeof(AudioManager));

    /// <summary>The instance, set when the component is created.</summary>
    public static AudioManager Instance => s_instance;

    /// <summary>Plays the music; configured on the scene object.</summary>
    [LuaHide] public AudioSource backgroundAudioSource;

    /// <summary>Template of the interface sounds, never played itself; configured on the scene object.</summary>
    [LuaHide] public AudioSource uiAudioSource;

    /// <summary>The clones, in creation order.</summary>
    [LuaHide] public List<AudioSource> uiAudioSourceInstanceList = new();

    /// <summary>Per clone: seconds of reservation left.</summary>
    [LuaHide] public List<float> uiAudioSourceInstanceTimeList = new();

    /// <summary>Per clone: its flag and loading state.</summary>
    [LuaHide] public List<AudioData> uiAudioDataList = new();

    /// <summary>Name of the music last requested.</summary>
    [LuaHide] public string backgroundAudioClipName;

    /// <summary>Interface clips currently loaded.</summary>
    [LuaHide] public Dictionary<string, AudioClipAsset> uiAudioClips = new();

    private AudioClipAsset _backgroundClip;
    internal IAudioClipLoader loader = new AssetsAudioClipLoader();

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>Starts the music name; the same name again only restarts a stopped source.</summary>
    public void PlayBackgroundAudio(string name)
    {
        if (!backgroundAudioSource) return;
        if (name != backgroundAudioClipName)
        {
            backgroundAudioClipName = name;
            ReleaseBackgroundClip();
            loader.Load(name, clip => OnBackgroundLoaded(name, clip), () => Failed("music", name));
            return;
        }
        if (!backgroundAudioSource.isPlaying) backgroundAudioSource.Play();
    }

    private void OnBackgroundLoaded(string name, AudioClipAsset asset)
    {
        if (name != backgroundAudioClipName || !this || !backgroundAudioSource)
        {
            loader.Release(asset);
            return;
        }
        var clip = Playable(asset, "music");
        if (clip == null) return;
        ReleaseBackgroundClip();
        _backgroundClip = asset;
        backgroundAudioSource.clip = clip;
        backgroundAudioSource.Play();
    }

    private void ReleaseBackgroundClip()
    {
        if (_backgroundClip == null) return;
        if (backgroundAudioSource)
        {
            backgroundAudioSource.Stop();
            backgroundAudioSource.clip = null;
        }
        loader.Release(_backgroundClip);
        _backgroundClip = null;
    }

    /// <summary>Stops the music source (the clip and name stay).</summary>
    public void StopBackgroundAudio()
    {
        if (backgroundAudioSource) backgroundAudioSource.Stop();
    }

    /// <summary>Music source volume.</summary>
    public void SetBackgroundAudioVolume(float volume)
    {
        if (backgroundAudioSource) backgroundAudioSource.volume = volume;
    }

    /// <summary>Enables or disables the music source.</summary>
    public void SetBackgroundAudioEnabled(bool enabled)
    {
        if (backgroundAudioSource) backgroundAudioSource.enabled = enabled;
    }

    /// <summary>Volume of the template and of every clone.</summary>
    public void SetUIAudioVolume(float volume)
    {
        if (!uiAudioSource) return;
        uiAudioSource.volume = volume;
        foreach (var s in uiAudioSourceInstanceList) if (s) s.volume = volume;
    }

    /// <summary>Enables or disables the template and every clone.</summary>
    public void SetUIAudioEnabled(bool enabled)
    {
        if (!uiAudioSource) return;
        uiAudioSource.enabled = enabled;
        foreach (var s in uiAudioSourceInstanceList) if (s) s.enabled = enabled;
    }

    // The clip ready to play, or null: bytes that are not audio are released and logged.
    private AudioClip Playable(AudioClipAsset asset, string what)
    {
        try { return AudioClip.FromAsset(asset); }
        catch (AudioException e)
        {
            EngineLog.Warning($"[AudioManager] {what} '{asset.name}' cannot be played: {e.Message}");
            loader.Release(asset);
            return null;
        }
    }

    private static void Failed(string what, string name) => EngineLog.Warning($"[AudioManager] {what} '{name}' did not load");
}

using Engine.Content;

namespace Host;

/// <summary>Where the audio manager gets its clips by name and gives them back: the asset loader, or a test's own.</summary>
internal interface IAudioClipLoader
{
    /// <summary>Loads name; exactly one of loaded and failed is called later (main thread).</summary>
    void Load(string name, Action<AudioClipAsset> loaded, Action failed);

    /// <summary>Gives one load back.</summary>
    void Release(AudioClipAsset clip);
}

/// <summary>Clips through <see cref="AssetsManager"/>, recorded in its audio list.</summary>
internal sealed class AssetsAudioClipLoader : IAudioClipLoader
{
    public void Load(string name, Action<AudioClipAsset> loaded, Action failed) => AssetsManager.Instance.LoadAudio(name, loaded, failed);

    public void Release(AudioClipAsset clip) => AssetsManager.Instance.UnloadAudio(clip);
}

using Engine.Content;

namespace Engine.Audio;

/// <summary>
/// A content clip ready to play: decoded once on the open device (clips over <see cref="StreamAboveBytes"/> stream
/// while they play, as music does) and freed with the asset's last release.
/// </summary>
public sealed class AudioClip : IDisposable
{
    /// <summary>Encoded clips larger than this stream instead of decoding whole (a minute of music is a few MiB of samples).</summary>
    public const int StreamAboveBytes = 512 * 1024;

    private AudioClip(string name, AudioClipData data) { this.name = name; Data = data; }

    /// <summary>The asset's name.</summary>
    public string name { get; }

    /// <summary>The content asset it was decoded from (null for clips made from bytes).</summary>
    public AudioClipAsset Asset { get; private init; }

    /// <summary>The decoded (or streamed) clip on the device.</summary>
    public AudioClipData Data { get; }

    /// <summary>Length in seconds.</summary>
    public float length => Data.Length;

    /// <summary>True once freed.</summary>
    public bool IsDisposed => Data.IsDisposed;

    /// <summary>The playable clip of an asset, decoded on first use; throws <see cref="AudioException"/> for bytes that are not audio.</summary>
    public static AudioClip FromAsset(AudioClipAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset.decoded is AudioClip known && !known.IsDisposed) return known;
        if (asset.bytes.Length == 0) throw new AudioException($"audio clip '{asset.name}' has no bytes (released?)");
        if (asset.format == AudioFormat.Unknown) throw new AudioException($"audio clip '{asset.name}' is not WAV, Ogg Vorbis, MP3 or FLAC");
        AudioClipData data;
        try { data = AudioDevice.Backend.LoadClip(asset.bytes, asset.format, asset.bytes.Length > StreamAboveBytes); }
        catch (AudioException e) { throw new AudioException($"audio clip '{asset.name}': {e.Message}"); }
        var clip = new AudioClip(asset.name, data) { Asset = asset };
        asset.decoded = clip;
        return clip;
    }

    /// <summary>Frees the clip; its voices stop.</summary>
    public void Dispose() => Data.Dispose();

    public override string ToString() => $"{name} ({Data})";
}

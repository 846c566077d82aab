using System.Text;
using Engine.Templates;

namespace Engine.Content;

/// <summary>Base of assets loaded from bundles: the address they were loaded from.</summary>
public abstract class ContentAsset : IAsset
{
    /// <summary>The asset's name (the last part of its address).</summary>
    public string name { get; internal set; } = "";

    /// <summary>The address it was loaded from.</summary>
    public string Address { get; internal set; } = "";

    /// <summary>Frees what the asset holds once its last load was released.</summary>
    internal virtual void Free() { }

    public override string ToString() => $"{name} ({GetType().Name})";
}

/// <summary>Bytes, and the same bytes as UTF-8 text (scripts, data, binary entries).</summary>
public sealed class TextAsset : ContentAsset
{
    private string _text;

    /// <summary>The raw bytes.</summary>
    public byte[] bytes { get; internal set; } = Array.Empty<byte>();

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string text => _text ??= new UTF8Encoding(false).GetString(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes);
}

/// <summary>Encoding of an audio clip's bytes.</summary>
public enum AudioFormat { Unknown, Wav, Ogg, Mp3, Flac }

/// <summary>An audio clip's encoded bytes, decoded later by the audio layer.</summary>
public sealed class AudioClipAsset : ContentAsset
{
    /// <summary>The encoded bytes.</summary>
    public byte[] bytes { get; internal set; } = Array.Empty<byte>();

    /// <summary>How the bytes are encoded.</summary>
    public AudioFormat format { get; internal set; }

    /// <summary>An asset of bytes that did not come from a bundle (tools, tests); the format is read from the bytes.</summary>
    public static AudioClipAsset FromBytes(string name, byte[] bytes)
        => new() { name = name ?? "", Address = name ?? "", bytes = bytes ?? Array.Empty<byte>(), format = BuiltInAssetTypes.AudioFormatOf(bytes ?? Array.Empty<byte>()) };

    /// <summary>The decoded clip, made once on first play and freed with the asset.</summary>
    internal IDisposable decoded;

    internal override void Free()
    {
        bytes = Array.Empty<byte>();
        decoded?.Dispose();
        decoded = null;
    }
}

/// <summary>A parsed template, instantiated through the content system.</summary>
public sealed class TemplateAsset : ContentAsset
{
    /// <summary>The root node.</summary>
    public TemplateNode Root { get; internal set; }
}

/// <summary>A parsed scene: a holder node whose children are the scene's roots.</summary>
public sealed class SceneAsset : ContentAsset
{
    /// <summary>The scene's name.</summary>
    public string SceneName { get; internal set; }

    /// <summary>The roots.</summary>
    public TemplateNode Holder { get; internal set; }
}

/// <summary>Skeleton-animation data, opaque until the animation runtime reads it.</summary>
public sealed class SkeletonDataAsset : ContentAsset
{
    /// <summary>The data's bytes.</summary>
    public byte[] bytes { get; internal set; } = Array.Empty<byte>();

    internal override void Free() => bytes = Array.Empty<byte>();
}

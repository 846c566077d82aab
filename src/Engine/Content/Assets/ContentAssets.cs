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

/// <summary>Skeleton-animation data: the file's bytes and the skeleton read from them (atlas pages loaded with it).</summary>
public sealed class SkeletonDataAsset : ContentAsset
{
    private Skeleton.SkeletonData _data;

    /// <summary>The data's bytes.</summary>
    public byte[] bytes { get; internal set; } = Array.Empty<byte>();

    /// <summary>The skeleton read when the asset loaded (null once released or cleared).</summary>
    public Skeleton.SkeletonData skeletonData => _data;

    /// <summary>An asset holding already-read data (tests, tools).</summary>
    public static SkeletonDataAsset FromData(Skeleton.SkeletonData data, string assetName) => new() { _data = data, name = assetName ?? "" };

    internal void SetData(Skeleton.SkeletonData data) => _data = data;

    /// <summary>The skeleton data, read again from the bytes when cleared; null (with a log line unless quiet) when it cannot be.</summary>
    public Skeleton.SkeletonData GetSkeletonData(bool quiet)
    {
        if (_data != null) return _data;
        if (bytes.Length == 0) { if (!quiet) Core.EngineLog.Error($"Skeleton data '{name}' has no bytes (released?)"); return null; }
        try
        {
            _data = Skeleton.SkeletonJson.Read(bytes, string.IsNullOrEmpty(Address) ? name : Address, ReuseTexture);
        }
        catch (ContentException e)
        {
            if (!quiet) Core.EngineLog.Error(e.Message);
        }
        return _data;
    }

    /// <summary>Drops the read data; the next <see cref="GetSkeletonData"/> reads the bytes again (the pages stay loaded). Data made in code has no bytes and stays.</summary>
    public void Clear()
    {
        if (bytes.Length == 0) return;
        if (_data != null) _pages = _data.pages;
        _data = null;
    }

    private Skeleton.AtlasPage[] _pages = Array.Empty<Skeleton.AtlasPage>();

    private Rendering.Texture2D ReuseTexture(string address) => Array.Find(_pages, p => p.address == address)?.texture;

    internal override void Free()
    {
        bytes = Array.Empty<byte>();
        _data = null;
        _pages = Array.Empty<Skeleton.AtlasPage>();
    }
}

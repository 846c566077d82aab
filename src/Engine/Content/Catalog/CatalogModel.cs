using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Content;

/// <summary>A content catalog: every bundle and every entry (asset) by address.</summary>
public sealed class CatalogData
{
    /// <summary>Format version of the catalog document.</summary>
    [JsonPropertyName("format")] public int Format { get; set; } = 1;

    /// <summary>Base of bundle locations; may hold run-time variables such as "{RemoteLoadPath}".</summary>
    [JsonPropertyName("loadPath")] public string LoadPath { get; set; } = "{RemoteLoadPath}";

    /// <summary>Every bundle, in a stable order.</summary>
    [JsonPropertyName("bundles")] public List<CatalogBundle> Bundles { get; set; } = new();

    /// <summary>Every entry, in a stable order.</summary>
    [JsonPropertyName("entries")] public List<CatalogEntry> Entries { get; set; } = new();
}

/// <summary>One downloadable bundle: its name, byte size and SHA-256.</summary>
public sealed class CatalogBundle
{
    /// <summary>Label (or group) in lower case, "_", then the content hash.</summary>
    [JsonPropertyName("name")] public string Name { get; set; }

    /// <summary>Size of the bundle file in bytes.</summary>
    [JsonPropertyName("size")] public long Size { get; set; }

    /// <summary>SHA-256 of the bundle file, lower-case hex.</summary>
    [JsonPropertyName("sha256")] public string Sha256 { get; set; }
}

/// <summary>One asset: its address, type, labels, the bundle holding it and its dependencies.</summary>
public sealed class CatalogEntry
{
    /// <summary>The primary key.</summary>
    [JsonPropertyName("address")] public string Address { get; set; }

    /// <summary>One of the names in <see cref="ContentTypes"/>.</summary>
    [JsonPropertyName("type")] public string Type { get; set; }

    /// <summary>Labels the entry can be found by.</summary>
    [JsonPropertyName("labels")] public List<string> Labels { get; set; } = new();

    /// <summary>Name of the bundle that holds the entry.</summary>
    [JsonPropertyName("bundle")] public string Bundle { get; set; }

    /// <summary>Name of the file inside the bundle archive.</summary>
    [JsonPropertyName("file")] public string File { get; set; }

    /// <summary>Addresses of the entries this one refers to (a template's pictures, a material's textures).</summary>
    [JsonPropertyName("deps")] public List<string> Dependencies { get; set; } = new();

    /// <summary>Sprite settings, for entries of type sprite.</summary>
    [JsonPropertyName("sprite")] [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public SpriteSettings Sprite { get; set; }
}

/// <summary>How a picture is cut into a sprite: rectangle (pixels), border (left, bottom, right, top) and pivot (0..1).</summary>
public sealed class SpriteSettings
{
    /// <summary>x, y, width, height in pixels; empty means the whole picture.</summary>
    [JsonPropertyName("rect")] public float[] Rect { get; set; }

    /// <summary>Left, bottom, right, top borders for sliced drawing.</summary>
    [JsonPropertyName("border")] public float[] Border { get; set; }

    /// <summary>Pivot as a fraction of the rectangle.</summary>
    [JsonPropertyName("pivot")] public float[] Pivot { get; set; }

    /// <summary>Pixels per unit.</summary>
    [JsonPropertyName("pixelsPerUnit")] public float PixelsPerUnit { get; set; } = 100f;
}

/// <summary>Names of the built-in entry types (the table of every registered type is <see cref="AssetTypes"/>).</summary>
public static class ContentTypes
{
    public const string Text = "text", Texture = "texture", Sprite = "sprite", Audio = "audio", Template = "template",
        Scene = "scene", Material = "material", Skeleton = "skeleton", Binary = "binary";

    /// <summary>Animation clips and animator controllers.</summary>
    public const string Animation = "animation", AnimatorController = "animator";
    /// <summary>Particle effect templates.</summary>
    public const string Particles = "particles";
}

[JsonSourceGenerationOptions(WriteIndented = false, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(CatalogData))]
internal partial class CatalogJsonContext : JsonSerializerContext { }

/// <summary>Reads and writes the catalog document; writing is deterministic (same catalog, same bytes).</summary>
public static class CatalogJson
{
    /// <summary>The catalog as UTF-8 JSON bytes.</summary>
    public static byte[] Write(CatalogData catalog) => JsonSerializer.SerializeToUtf8Bytes(catalog, CatalogJsonContext.Default.CatalogData);

    /// <summary>Parses catalog bytes; throws <see cref="ContentException"/> when they are not a catalog.</summary>
    public static CatalogData Read(ReadOnlySpan<byte> utf8)
    {
        CatalogData c;
        try { c = JsonSerializer.Deserialize(utf8, CatalogJsonContext.Default.CatalogData); }
        catch (JsonException e) { throw new ContentException($"catalog is not valid JSON: {e.Message}"); }
        if (c == null) throw new ContentException("catalog is empty");
        CatalogValidator.Validate(c);
        return c;
    }
}

/// <summary>A content failure with a message saying what and where.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
    public ContentException(string message, Exception inner) : base(message, inner) { }
}

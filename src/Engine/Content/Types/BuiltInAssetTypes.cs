using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Rendering;
using Engine.Templates;

namespace Engine.Content;

/// <summary>The asset types the engine knows: their extensions and decoders.</summary>
internal static class BuiltInAssetTypes
{
    /// <summary>One registration per built-in type.</summary>
    public static IEnumerable<AssetType> All() => new[]
    {
        new AssetType(ContentTypes.Text, typeof(TextAsset), new[] { ".lua", ".txt", ".json", ".csv", ".xml" }, c => new TextAsset { bytes = c.Bytes }),
        new AssetType(ContentTypes.Binary, typeof(TextAsset), null, c => new TextAsset { bytes = c.Bytes }) { FolderTakes = new[] { ContentTypes.Text } },
        new AssetType(ContentTypes.Texture, typeof(Texture2D), new[] { ".png", ".jpg", ".jpeg" }, c => DecodeTexture(c.Bytes, c.Name)),
        new AssetType(ContentTypes.Sprite, typeof(Sprite), null, c => c.Wanted == typeof(Texture2D) ? DecodeTexture(c.Bytes, c.Name) : DecodeSprite(c.Entry, c.Bytes, c.Name))
        {
            AlsoGives = new[] { typeof(Texture2D) },
            FolderTakes = new[] { ContentTypes.Texture },
        },
        new AssetType(ContentTypes.Audio, typeof(AudioClipAsset), new[] { ".wav", ".ogg", ".mp3", ".flac" }, c => new AudioClipAsset { bytes = c.Bytes, format = AudioFormatOf(c.Bytes) }),
        new AssetType(ContentTypes.Template, typeof(TemplateAsset), new[] { ".template.json" }, c => new TemplateAsset { Root = TemplateJson.ParseTemplate(Utf8(c.Bytes), c.Entry.Address) }),
        new AssetType(ContentTypes.Scene, typeof(SceneAsset), new[] { ".scene.json" }, c => DecodeScene(c.Entry, c.Bytes)),
        new AssetType(ContentTypes.Material, typeof(Material), new[] { ".mat.json" }, DecodeMaterial),
        new AssetType(ContentTypes.Skeleton, typeof(SkeletonDataAsset), new[] { ".skel", ".skel.json", ".skel.bytes", ".atlas.txt" }, DecodeSkeleton)
        {
            FolderTakes = new[] { ContentTypes.Text },
        },
        new AssetType(ContentTypes.Animation, typeof(Animation.AnimationClip), new[] { ".anim.json" }, DecodeClip),
        new AssetType(ContentTypes.AnimatorController, typeof(Animation.AnimatorController), new[] { ".controller.json" },
            c => Animation.AnimatorController.Parse(c.Bytes, c.Entry.File ?? c.Entry.Address, a => c.Load<Animation.AnimationClip>(a))),
        Particles.ParticleEffectAsset.Type(),
        new AssetType(SpriteSheet.TypeName, typeof(SpriteSheet), new[] { ".sheet.json" }, SpriteSheet.Decode),
    };

    // Sprite keys load their sprites with the clip; component names are those templates may build.
    private static Animation.AnimationClip DecodeClip(AssetDecodeContext c)
    {
        string file = c.Entry.File ?? c.Entry.Address;
        return Animation.AnimationClipJson.Parse(c.Bytes, c.Name, file, a => c.Load<Sprite>(a), ComponentRegistry.Find);
    }

    private static string Utf8(byte[] bytes) => new UTF8Encoding(false).GetString(bytes);

    private static Texture2D DecodeTexture(byte[] bytes, string name) =>
        Texture2D.FromImageBytes(bytes, name) ?? throw new ContentException($"picture '{name}' cannot be decoded");

    private static Sprite DecodeSprite(CatalogEntry e, byte[] bytes, string name)
    {
        var tex = DecodeTexture(bytes, name);
        var s = e.Sprite ?? new SpriteSettings();
        var rect = s.Rect is { Length: 4 } r ? new Rect(r[0], r[1], r[2], r[3]) : new Rect(0, 0, tex.width, tex.height);
        if (rect.x < 0 || rect.y < 0 || rect.width <= 0 || rect.height <= 0 || rect.x + rect.width > tex.width || rect.y + rect.height > tex.height)
            throw new ContentException($"sprite '{e.Address}' rectangle {rect} lies outside its {tex.width}x{tex.height} picture");
        var border = s.Border is { Length: 4 } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
        var pivot = s.Pivot is { Length: 2 } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
        var sprite = Sprite.Create(tex, rect, pivot, s.PixelsPerUnit, border);
        sprite.name = name;
        return sprite;
    }

    // The atlas pages load with the skeleton and are released with it.
    private static SkeletonDataAsset DecodeSkeleton(AssetDecodeContext c)
    {
        var asset = new SkeletonDataAsset { bytes = c.Bytes };
        asset.SetData(Skeleton.SkeletonJson.Read(c.Bytes, c.Entry.Address, a => c.Load<Texture2D>(a)));
        return asset;
    }

    private static SceneAsset DecodeScene(CatalogEntry e, byte[] bytes)
    {
        var holder = TemplateJson.ParseScene(Utf8(bytes), e.Address);
        string name = string.IsNullOrEmpty(holder.Name) || holder.Name == e.Address ? AssetTypes.NameOf(e.Address) : holder.Name;
        return new SceneAsset { Holder = holder, SceneName = name };
    }

    // A material's "textures" member names pictures by address: they load with it and are released with it.
    private static Material DecodeMaterial(AssetDecodeContext c)
    {
        string address = c.Entry.Address;
        try
        {
            using var doc = JsonDocument.Parse(c.Bytes);
            var root = doc.RootElement;
            Shader shader = null;
            if (root.TryGetProperty("shader", out var sh) && sh.GetString() is { Length: > 0 } shaderName)
                shader = Shader.Find(shaderName) ?? throw new ContentException($"material '{address}': unknown shader '{shaderName}'");
            var m = new Material(shader) { name = c.Name };
            if (root.TryGetProperty("floats", out var floats))
                foreach (var p in floats.EnumerateObject()) m.SetFloat(p.Name, p.Value.GetSingle());
            if (root.TryGetProperty("colors", out var colors))
                foreach (var p in colors.EnumerateObject()) m.SetColor(p.Name, ReadColor(p.Value, address));
            if (root.TryGetProperty("textures", out var tex))
                foreach (var p in tex.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("asset", out var a))
                        m.SetTexture(p.Name, c.Load<Texture2D>(a.GetString()));
            return m;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new ContentException($"material '{address}' is not valid: {e.Message}");
        }
    }

    private static Color ReadColor(JsonElement v, string address)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHtml(v.GetString(), out var c) ? c : throw new ContentException($"material '{address}': bad colour '{v.GetString()}'");
        var f = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (f.Length is < 3 or > 4) throw new ContentException($"material '{address}': a colour has 3 or 4 numbers");
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    /// <summary>The encoding of audio bytes, from their first bytes.</summary>
    public static AudioFormat AudioFormatOf(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioFormat.Wav;
        if (b.Length >= 4 && b[..4].SequenceEqual("OggS"u8)) return AudioFormat.Ogg;
        if (b.Length >= 4 && b[..4].SequenceEqual("fLaC"u8)) return AudioFormat.Flac;
        if (b.Length >= 3 && b[..3].SequenceEqual("ID3"u8)) return AudioFormat.Mp3;
        if (b.Length >= 2 && b[0] == 0xFF && (b[1] & 0xE0) == 0xE0) return AudioFormat.Mp3;
        return AudioFormat.Unknown;
    }
}

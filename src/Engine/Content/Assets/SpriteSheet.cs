using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Content;

/// <summary>One named frame of a sprite sheet.</summary>
public sealed class SpriteSheetFrame
{
    /// <summary>The frame's name, unique in its sheet.</summary>
    public string name { get; }

    /// <summary>The frame cut from the sheet's picture.</summary>
    public Sprite sprite { get; }

    internal SpriteSheetFrame(string name, Sprite sprite) { this.name = name; this.sprite = sprite; }
}

/// <summary>A picture with named frames, described by a JSON sidecar ("*.sheet.json") that names the picture by address.</summary>
public sealed class SpriteSheet : ContentAsset
{
    /// <summary>Catalog type name of sprite sheets.</summary>
    public const string TypeName = "spritesheet";

    /// <summary>Most frames one sheet may describe.</summary>
    public const int MaxFrames = 4096;

    private readonly List<SpriteSheetFrame> _frames = new();
    private readonly Dictionary<string, SpriteSheetFrame> _byName = new(StringComparer.Ordinal);

    /// <summary>The picture the frames are cut from.</summary>
    public Texture2D texture { get; private set; }

    /// <summary>The frames in the order the sidecar gives them.</summary>
    public IReadOnlyList<SpriteSheetFrame> frames => _frames;

    /// <summary>The frame of that name, or null.</summary>
    public SpriteSheetFrame Find(string frameName) => frameName != null && _byName.TryGetValue(frameName, out var f) ? f : null;

    /// <summary>A sheet over a picture from frames given as (name, rectangle in pixels, y up from the bottom-left); refuses bad frames.</summary>
    public static SpriteSheet Create(Texture2D picture, IEnumerable<(string name, Rect rect)> frames, string sheetName = "")
    {
        ArgumentNullException.ThrowIfNull(picture);
        var sheet = new SpriteSheet { texture = picture, name = sheetName ?? "" };
        foreach (var (frameName, r) in frames) sheet.Add(frameName, r);
        if (sheet._frames.Count == 0) throw new ContentException($"sprite sheet '{sheetName}' has no frames");
        return sheet;
    }

    private void Add(string frameName, Rect r)
    {
        if (string.IsNullOrEmpty(frameName)) throw new ContentException($"sprite sheet '{name}': a frame has no name");
        if (_frames.Count >= MaxFrames) throw new ContentException($"sprite sheet '{name}' has more than {MaxFrames} frames");
        if (_byName.ContainsKey(frameName)) throw new ContentException($"sprite sheet '{name}': frame '{frameName}' is named twice");
        if (!(r.width > 0 && r.height > 0) || r.x < 0 || r.y < 0 || r.xMax > texture.width || r.yMax > texture.height)
            throw new ContentException($"sprite sheet '{name}': frame '{frameName}' {r} lies outside its {texture.width}x{texture.height} picture");
        var sprite = Sprite.Create(texture, r, new Vector2(0.5f, 0.5f));
        sprite.name = frameName;
        var f = new SpriteSheetFrame(frameName, sprite);
        _frames.Add(f);
        _byName[frameName] = f;
    }

    /// <summary>Decodes a sidecar: "picture" {"asset": address}, then "frames" [{"name", "rect": [x, y, w, h]}] and/or
    /// "grid" {"columns", "rows", "names"} (cells left to right, top row first).</summary>
    internal static SpriteSheet Decode(AssetDecodeContext c)
    {
        string address = c.Entry.Address;
        try
        {
            using var doc = JsonDocument.Parse(c.Bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (!root.TryGetProperty("picture", out var pic) || pic.ValueKind != JsonValueKind.Object || !pic.TryGetProperty("asset", out var a) || a.GetString() is not { Length: > 0 } picture)
                throw new ContentException($"sprite sheet '{address}' names no picture (\"picture\": {{\"asset\": \"address\"}})");
            var tex = c.Load<Texture2D>(picture);
            var list = new List<(string, Rect)>();
            if (root.TryGetProperty("frames", out var frames))
                foreach (var f in frames.EnumerateArray())
                {
                    var r = f.GetProperty("rect").EnumerateArray().Select(x => x.GetSingle()).ToArray();
                    if (r.Length != 4) throw new ContentException($"sprite sheet '{address}': a frame's rect has 4 numbers");
                    list.Add((f.GetProperty("name").GetString(), new Rect(r[0], r[1], r[2], r[3])));
                }
            if (root.TryGetProperty("grid", out var grid)) Grid(grid, tex, list, address);
            return Create(tex, list, c.Name);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            throw new ContentException($"sprite sheet '{address}' is not valid: {e.Message}");
        }
    }

    private static void Grid(JsonElement grid, Texture2D tex, List<(string, Rect)> into, string address)
    {
        int cols = grid.GetProperty("columns").GetInt32(), rows = grid.GetProperty("rows").GetInt32();
        if (cols <= 0 || rows <= 0 || (long)cols * rows > MaxFrames) throw new ContentException($"sprite sheet '{address}': a grid of {cols}x{rows} cells");
        float w = tex.width / (float)cols, h = tex.height / (float)rows;
        int i = 0;
        foreach (var n in grid.GetProperty("names").EnumerateArray())
        {
            if (i >= cols * rows) throw new ContentException($"sprite sheet '{address}': more names than the {cols}x{rows} grid has cells");
            int col = i % cols, row = i / cols;
            into.Add((n.GetString(), new Rect(col * w, tex.height - (row + 1) * h, w, h)));
            i++;
        }
    }
}

using Engine.Core;
using Engine.Templates;
using StbImageSharp;

namespace Engine.Rendering;

/// <summary>A picture kept on the CPU (RGBA, rows from the top); the backend uploads it lazily, so it works headless.</summary>
public class Texture2D : IAsset
{
    /// <summary>Pixels in RGBA order, row 0 at the top.</summary>
    public byte[] pixels { get; private set; }

    /// <summary>Width in pixels.</summary>
    public int width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int height { get; private set; }

    /// <summary>A name for logs.</summary>
    public string name = "";

    /// <summary>Bumped whenever the pixels change, so the GPU copy is refreshed.</summary>
    public int version { get; private set; }

    /// <summary>Bilinear (true) or nearest (false) sampling.</summary>
    public bool filterBilinear = true;

    /// <summary>Where this picture lives inside the shared atlas, if it was packed there.</summary>
    internal AtlasSlot atlasSlot;

    /// <summary>True for atlas pages (never packed into another atlas).</summary>
    internal bool isAtlasPage;

    /// <summary>Rows of an atlas page changed since the last upload (top inclusive, bottom exclusive; empty when top >= bottom).</summary>
    internal int dirtyTop = int.MaxValue, dirtyBottom;

    /// <summary>Marks rows as changed so only they are uploaded again.</summary>
    internal void MarkRowsDirty(int top, int bottom)
    {
        dirtyTop = Math.Min(dirtyTop, top);
        dirtyBottom = Math.Max(dirtyBottom, bottom);
    }

    /// <summary>An empty (transparent) picture of the given size; sizes below 1 become 1.</summary>
    public Texture2D(int width, int height)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        pixels = new byte[this.width * this.height * 4];
    }

    private Texture2D(int w, int h, byte[] rgba) { width = w; height = h; pixels = rgba; }

    /// <summary>Decodes PNG or JPEG bytes; null (with a log line) when the bytes are not a picture.</summary>
    public static Texture2D FromImageBytes(byte[] data, string name = "")
    {
        if (data == null || data.Length == 0)
        {
            EngineLog.Warning($"RENDER: picture '{name}' has no bytes");
            return null;
        }
        try
        {
            var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(img.Width, img.Height, img.Data) { name = name };
        }
        catch (Exception e)
        {
            EngineLog.Warning($"RENDER: picture '{name}' could not be decoded: {e.Message}");
            return null;
        }
    }

    /// <summary>Replaces the picture with decoded PNG/JPEG bytes; false when they are not a picture (the old one stays).</summary>
    public bool LoadImage(byte[] data)
    {
        var t = FromImageBytes(data, name);
        if (t == null) return false;
        width = t.width; height = t.height; pixels = t.pixels;
        atlasSlot = null;
        Apply();
        return true;
    }

    /// <summary>One pixel (x from the left, y from the bottom).</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        int i = ((height - 1 - y) * width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    /// <summary>Sets one pixel (x from the left, y from the bottom); call Apply to show it.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        var b = Color32.From(c);
        int i = ((height - 1 - y) * width + x) * 4;
        pixels[i] = b.r; pixels[i + 1] = b.g; pixels[i + 2] = b.b; pixels[i + 3] = b.a;
    }

    /// <summary>Fills every pixel with one colour; call Apply to show it.</summary>
    public void Fill(Color c)
    {
        var b = Color32.From(c);
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = b.r; pixels[i + 1] = b.g; pixels[i + 2] = b.b; pixels[i + 3] = b.a; }
    }

    /// <summary>Puts a same-size RGBA buffer in place of the pixels and gives the old one back: a new video frame without a copy.</summary>
    internal byte[] ExchangePixels(byte[] rgba)
    {
        if (rgba == null || rgba.Length != pixels.Length)
            throw new ArgumentException($"a {width}x{height} picture takes {pixels.Length} bytes, not {rgba?.Length ?? 0}", nameof(rgba));
        var old = pixels;
        pixels = rgba;
        Apply();
        return old;
    }

    /// <summary>Marks the pixels as changed so they are uploaded again.</summary>
    public void Apply()
    {
        version++;
        if (atlasSlot != null) atlasSlot.stale = true;
    }

    public override string ToString() => $"Texture2D '{name}' {width}x{height}";
}

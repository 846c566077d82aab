using Engine.Core;
using Engine.Rendering;
using Engine.Ui;

namespace Host.Gallery;

/// <summary>Pictures the gallery draws with, made in code so it needs no files.</summary>
public static class GalleryArt
{
    /// <summary>A framed panel: light inside, dark 6-pixel border, for sliced drawing (border 8).</summary>
    public static Sprite Frame()
    {
        var t = new Texture2D(32, 32) { name = "gallery frame" };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                int d = Math.Min(Math.Min(x, y), Math.Min(31 - x, 31 - y));
                t.SetPixel(x, y, d < 2 ? new Color(0.1f, 0.1f, 0.15f) : d < 6 ? new Color(0.35f, 0.55f, 0.9f) : new Color(0.92f, 0.94f, 1f));
            }
        t.Apply();
        return Sprite.Create(t, 100f, new System.Numerics.Vector4(8, 8, 8, 8));
    }

    /// <summary>A white disc with a soft edge (mask shapes, round icons).</summary>
    public static Sprite Circle(int size = 64)
    {
        var t = new Texture2D(size, size) { name = "gallery circle" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(r - d, 0f, 1f)));
            }
        t.Apply();
        return Sprite.Create(t);
    }

    /// <summary>A two-colour checker tile.</summary>
    public static Sprite Checker(Color a, Color b, int size = 16)
    {
        var t = new Texture2D(size, size) { name = "gallery checker" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) t.SetPixel(x, y, (x < size / 2) == (y < size / 2) ? a : b);
        t.Apply();
        return Sprite.Create(t);
    }

    /// <summary>A horizontal rainbow-ish gradient (raw image and uv rectangle demo).</summary>
    public static Texture2D Gradient(int w = 128, int h = 32)
    {
        var t = new Texture2D(w, h) { name = "gallery gradient" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = x / (float)(w - 1);
                t.SetPixel(x, y, new Color(u, 0.3f + 0.5f * (y / (float)h), 1 - u));
            }
        t.Apply();
        return t;
    }
}

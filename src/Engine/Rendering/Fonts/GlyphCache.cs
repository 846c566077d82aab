using Engine.Core;

namespace Engine.Rendering.Fonts;

/// <summary>A glyph rasterised into the atlas: its bitmap box relative to the pen (pixels, y down) and its atlas rectangle.</summary>
public struct GlyphBitmap
{
    public int x0, y0, width, height;
    public float u0, v0, u1, v1;

    /// <summary>False when the glyph has no pixels (space) or could not be placed.</summary>
    public bool hasPixels;
}

/// <summary>Rasterises glyphs on first use into an atlas page (the main page, or the glyph overflow page) and keeps them.</summary>
public static class GlyphCache
{
    private readonly struct Key : IEquatable<Key>
    {
        public readonly int face, glyph, px, page; public readonly bool bold;
        public Key(int face, int glyph, int px, int page, bool bold) { this.face = face; this.glyph = glyph; this.px = px; this.page = page; this.bold = bold; }
        public bool Equals(Key o) => face == o.face && glyph == o.glyph && px == o.px && page == o.page && bold == o.bold;
        public override bool Equals(object obj) => obj is Key k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(face, glyph, px, page, bold);
    }

    /// <summary>Largest pixel size rasterised; bigger text is scaled up from it.</summary>
    public const int MaxPixelSize = 256;

    private static readonly Dictionary<Key, GlyphBitmap> Cache = new();
    private static byte[] _buffer = new byte[64 * 64];
    private static int _overflowGeneration = -1;
    private static UiAtlas _atlas;

    /// <summary>Number of glyphs rasterised so far (tests read it).</summary>
    public static int rasterised { get; private set; }

    /// <summary>The glyph at a pixel size on a page; false when the page is full (the caller moves to the overflow page).</summary>
    public static bool Get(FontFace face, int glyph, int px, bool syntheticBold, int page, out GlyphBitmap g)
    {
        var atlas = UiAtlas.shared;
        if (atlas != _atlas) { Cache.Clear(); _atlas = atlas; }
        if (atlas.glyphGeneration != _overflowGeneration)
        {
            // The overflow page was cleared: forget what lived on it.
            foreach (var k in Cache.Keys.Where(k => k.page == 1).ToList()) Cache.Remove(k);
            _overflowGeneration = atlas.glyphGeneration;
        }
        var key = new Key(face.id, glyph, px, page, syntheticBold);
        if (Cache.TryGetValue(key, out g)) return true;
        float scale = face.ScaleForEm(px);
        face.BitmapBox(glyph, scale, out int x0, out int y0, out int x1, out int y1);
        int w = Math.Max(0, x1 - x0), h = Math.Max(0, y1 - y0);
        int extra = syntheticBold ? Math.Max(1, px / 16) : 0;
        g = new GlyphBitmap { x0 = x0, y0 = y0, width = w + extra, height = h };
        if (w == 0 || h == 0) { Cache[key] = g; return true; }
        var slot = atlas.AllocateGlyph(page, w + extra, h);
        if (slot == null) return false;
        int stride = w + extra;
        if (_buffer.Length < stride * h) _buffer = new byte[Math.Max(stride * h, _buffer.Length * 2)];
        Array.Clear(_buffer, 0, stride * h);
        face.Rasterise(glyph, scale, _buffer, w, h, stride);
        if (extra > 0) Embolden(_buffer, stride, h, extra);
        UiAtlas.WriteAlpha(slot, _buffer, stride);
        float s = 1f / UiAtlas.PageSize;
        g.u0 = slot.x * s; g.v0 = slot.y * s; g.u1 = (slot.x + slot.w) * s; g.v1 = (slot.y + slot.h) * s;
        g.hasPixels = true;
        Cache[key] = g;
        rasterised++;
        return true;
    }

    // Synthetic bold: each pixel takes the strongest coverage of itself and the pixels to its left.
    private static void Embolden(byte[] buf, int stride, int h, int extra)
    {
        for (int y = 0; y < h; y++)
        {
            int row = y * stride;
            for (int x = stride - 1; x >= 0; x--)
            {
                int m = buf[row + x];
                for (int k = 1; k <= extra && x - k >= 0; k++) m = Math.Max(m, buf[row + x - k]);
                buf[row + x] = (byte)m;
            }
        }
    }

    /// <summary>Forgets every glyph (tests, atlas reset).</summary>
    public static void Clear() { Cache.Clear(); _atlas = null; }
}

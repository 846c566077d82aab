using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine.Rendering.Fonts;

/// <summary>One loaded TrueType file: glyph lookup, metrics and rasterising through StbTrueTypeSharp.</summary>
public sealed unsafe class FontFace
{
    private static int _nextId;
    private readonly stbtt_fontinfo _info;
    private readonly Dictionary<int, int> _glyphOf = new();
    private readonly Dictionary<int, int> _advanceOf = new();
    private readonly byte[] _data;

    /// <summary>Process-unique id (glyph cache key).</summary>
    public readonly int id = Interlocked.Increment(ref _nextId);

    /// <summary>File or family name for logs.</summary>
    public string name { get; }

    /// <summary>Ascent, descent (negative) and line gap in font units.</summary>
    public int ascent, descent, lineGap;

    /// <summary>True when the face is bold itself (no synthetic emboldening needed).</summary>
    public bool isBold;

    private FontFace(string name, byte[] data, stbtt_fontinfo info)
    {
        this.name = name; _data = data; _info = info;
        int a, d, g;
        stbtt_GetFontVMetrics(info, &a, &d, &g);
        ascent = a; descent = d; lineGap = g;
    }

    /// <summary>Loads a face from TrueType bytes; null when they are not a font.</summary>
    public static FontFace FromBytes(byte[] data, string name)
    {
        if (data == null || data.Length < 12) return null;
        var info = CreateFont(data, 0);
        return info == null ? null : new FontFace(name, data, info);
    }

    /// <summary>Loads a face from a file; null when missing or not a font.</summary>
    public static FontFace FromFile(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        try { return FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path)); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>Scale from font units to pixels for an em size in pixels (the font size).</summary>
    public float ScaleForEm(float px) => stbtt_ScaleForMappingEmToPixels(_info, px);

    /// <summary>The glyph index of a code point (0 = the face does not have it).</summary>
    public int GlyphIndex(int codepoint)
    {
        if (!_glyphOf.TryGetValue(codepoint, out int g))
        {
            g = stbtt_FindGlyphIndex(_info, codepoint);
            _glyphOf[codepoint] = g;
        }
        return g;
    }

    /// <summary>Horizontal advance of a glyph in font units.</summary>
    public int Advance(int glyph)
    {
        if (!_advanceOf.TryGetValue(glyph, out int adv))
        {
            int a, lsb;
            stbtt_GetGlyphHMetrics(_info, glyph, &a, &lsb);
            adv = a;
            _advanceOf[glyph] = adv;
        }
        return adv;
    }

    /// <summary>Kerning between two glyphs in font units.</summary>
    public int Kern(int g1, int g2) => stbtt_GetGlyphKernAdvance(_info, g1, g2);

    /// <summary>The bitmap box of a glyph at a scale (pixels, y down from the baseline).</summary>
    public void BitmapBox(int glyph, float scale, out int x0, out int y0, out int x1, out int y1)
    {
        int a, b, c, d;
        stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &a, &b, &c, &d);
        x0 = a; y0 = b; x1 = c; y1 = d;
    }

    /// <summary>Rasterises a glyph into a coverage buffer (one byte per pixel).</summary>
    public void Rasterise(int glyph, float scale, byte[] into, int w, int h, int stride)
    {
        fixed (byte* p = into) stbtt_MakeGlyphBitmap(_info, p, w, h, stride, scale, scale, glyph);
    }

    public override string ToString() => name;
}

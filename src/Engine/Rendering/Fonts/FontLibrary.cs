using Engine.Core;

namespace Engine.Rendering.Fonts;

/// <summary>Where fonts come from: the default Latin font, the fallback chain (CJK), and the lookup of the face that can draw a character.</summary>
public static class FontLibrary
{
    /// <summary>Files tried for the default font, in order.</summary>
    public static readonly List<string> DefaultPaths = new() { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" };

    /// <summary>Files tried for the default bold face.</summary>
    public static readonly List<string> DefaultBoldPaths = new() { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" };

    /// <summary>Files of the fallback chain, tried in order for characters the font lacks.</summary>
    public static readonly List<string> FallbackPaths = new() { "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf" };

    private static Font _default;
    private static List<FontFace> _fallbacks;
    private static bool _warnedNoFont;
    private static readonly object Gate = new();

    /// <summary>The default font (loaded on first use).</summary>
    public static Font defaultFont
    {
        get
        {
            lock (Gate)
            {
                if (_default != null) return _default;
                var regular = FirstFace(DefaultPaths);
                var bold = FirstFace(DefaultBoldPaths);
                if (regular == null) EngineLog.Warning($"UI: default font not found ({string.Join(", ", DefaultPaths)}); using the fallback fonts");
                _default = new Font(regular?.name ?? "fallback", regular, bold);
                return _default;
            }
        }
    }

    /// <summary>The fallback faces, in order (loaded on first use).</summary>
    public static IReadOnlyList<FontFace> fallbacks
    {
        get
        {
            lock (Gate)
            {
                if (_fallbacks != null) return _fallbacks;
                _fallbacks = new List<FontFace>();
                foreach (var p in FallbackPaths)
                {
                    var f = FontFace.FromFile(p);
                    if (f != null) _fallbacks.Add(f);
                    else EngineLog.Warning($"UI: fallback font '{p}' not found; characters it covers fall back further");
                }
                return _fallbacks;
            }
        }
    }

    /// <summary>Adds a face to the end of the fallback chain (content fonts).</summary>
    public static void AddFallback(FontFace face)
    {
        if (face == null) return;
        lock (Gate) { _ = fallbacks; _fallbacks.Add(face); }
    }

    /// <summary>Forgets loaded fonts (tests that change the paths).</summary>
    public static void Reset()
    {
        lock (Gate) { _default = null; _fallbacks = null; _warnedNoFont = false; }
    }

    /// <summary>Finds the face that draws a character: the style's face, the regular face, the fallbacks, then a replacement mark; false only when no font at all is loaded.</summary>
    public static bool Resolve(Font font, int codepoint, FontStyle style, out FontFace face, out int glyph)
    {
        font ??= defaultFont;
        var styled = font.FaceFor(style);
        if (Try(styled, codepoint, out face, out glyph) || Try(font.regular, codepoint, out face, out glyph)) return true;
        var chain = fallbacks;
        for (int i = 0; i < chain.Count; i++) if (Try(chain[i], codepoint, out face, out glyph)) return true;
        // Nothing has it: show a replacement mark rather than nothing.
        var first = styled ?? font.regular ?? (chain.Count > 0 ? chain[0] : defaultFont.regular);
        if (first == null)
        {
            if (!_warnedNoFont) { _warnedNoFont = true; EngineLog.Error("UI: no font could be loaded; text cannot be drawn"); }
            face = null; glyph = 0;
            return false;
        }
        face = first;
        glyph = first.GlyphIndex(0xFFFD);
        if (glyph == 0) glyph = first.GlyphIndex('?');
        return true;
    }

    private static bool Try(FontFace f, int cp, out FontFace face, out int glyph)
    {
        face = f; glyph = 0;
        if (f == null) return false;
        glyph = f.GlyphIndex(cp);
        return glyph != 0;
    }

    private static FontFace FirstFace(List<string> paths)
    {
        foreach (var p in paths)
        {
            var f = FontFace.FromFile(p);
            if (f != null) return f;
        }
        return null;
    }
}

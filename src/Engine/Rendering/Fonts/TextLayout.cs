using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Ui;

namespace Engine.Rendering.Fonts;

/// <summary>Lays text out in a rectangle: fallback faces per character, wrapping (with CJK rules), line spacing, 9-way alignment, truncation, glyph quads from the atlas, and where every character and line lies.</summary>
public sealed class TextLayout
{
    private struct Line { public int start, end, rawEnd; public float width, size, ascent, height; }

    /// <summary>Most glyphs one text draws; longer text is cut (and said once).</summary>
    public const int MaxGlyphs = 40000;

    private readonly List<TextChar> _chars = new();
    private readonly List<Line> _lines = new();
    private readonly List<TextCharGeometry> _geometry = new();
    private readonly List<TextLineGeometry> _lineGeometry = new();
    private int _textLength;
    private string _parsedText;
    private bool _parsedOnce;
    private TextSettings _parsedWith;
    private static bool _warnedLong;

    /// <summary>Width of the widest laid-out line (canvas units).</summary>
    public float width { get; private set; }

    /// <summary>Height of the laid-out lines (canvas units).</summary>
    public float height { get; private set; }

    /// <summary>Number of lines laid out (after truncation).</summary>
    public int lineCount { get; private set; }

    /// <summary>Number of characters that were placed (after truncation).</summary>
    public int visibleCharacters { get; private set; }

    /// <summary>False when some characters did not fit (truncated lines or overflow of the rectangle).</summary>
    public bool fits { get; private set; }

    /// <summary>The glyph page the quads address (0 = main atlas page, 1 = glyph overflow page).</summary>
    public int page { get; private set; }

    /// <summary>Every character placed by the last <see cref="Layout"/>, in string order (valid until the next layout).</summary>
    public ReadOnlySpan<TextCharGeometry> characters => CollectionsMarshal.AsSpan(_geometry);

    /// <summary>The lines shown by the last <see cref="Layout"/> (at least one, even for empty text; none after <see cref="Clear"/>).</summary>
    public ReadOnlySpan<TextLineGeometry> lines => CollectionsMarshal.AsSpan(_lineGeometry);

    /// <summary>Forgets the last layout's characters and lines (nothing is shown).</summary>
    public void Clear()
    {
        _geometry.Clear();
        _lineGeometry.Clear();
        lineCount = 0; visibleCharacters = 0; width = 0; height = 0;
    }

    /// <summary>Lays out the text in a rectangle and records where each character lies; when mesh is given, glyph quads are added to it.</summary>
    public void Layout(string text, in TextSettings s, Rect rect, VertexHelper mesh)
    {
        Prepare(text, s);
        BreakLines(s, rect.width);
        Place(s, rect, mesh);
    }

    /// <summary>Width and height the text needs unwrapped (no rectangle limit).</summary>
    public Vector2 Measure(string text, in TextSettings s, float wrapWidth)
    {
        Prepare(text, s);
        var m = s; m.verticalOverflow = VerticalWrapMode.Overflow;
        BreakLines(m, wrapWidth);
        float w = 0, h = 0;
        foreach (var l in _lines) { w = MathF.Max(w, l.width); h += l.height; }
        return new Vector2(w, h);
    }

    private void Prepare(string text, in TextSettings s)
    {
        if (_parsedOnce && text == _parsedText && SameRuns(s, _parsedWith)) return;
        _parsedOnce = true;
        _parsedText = text; _parsedWith = s;
        _textLength = text?.Length ?? 0;
        RichText.Parse(text, s.richText, s.style, Math.Max(1, s.fontSize), s.color, _chars);
        if (s.font != _shapedFont) { _shaped.Clear(); _shapedFont = s.font; }
        for (int i = 0; i < _chars.Count; i++)
        {
            var c = _chars[i];
            if (c.codepoint == '\n' || c.codepoint == '\r') { c.face = null; c.advance = 0; _chars[i] = c; continue; }
            if (c.quadWidth > 0) { c.face = null; c.advance = c.size * c.quadWidth; _chars[i] = c; continue; }
            // Face, glyph and advance are found once per character, style and size (long texts repeat them a lot).
            var key = (c.codepoint, c.style, c.size);
            if (!_shaped.TryGetValue(key, out var shaped))
            {
                int cp = c.codepoint == '\t' ? ' ' : c.codepoint;
                float adv = 0;
                if (FontLibrary.Resolve(s.font, cp, c.style, out var face, out int glyph))
                    adv = face.Advance(glyph) * face.ScaleForEm(c.size) * (c.codepoint == '\t' ? 4 : 1);
                shaped = (face, glyph, adv);
                if (_shaped.Count < 20000) _shaped[key] = shaped;
            }
            (c.face, c.glyph, c.advance) = shaped;
            _chars[i] = c;
        }
    }

    private readonly Dictionary<(int, FontStyle, float), (FontFace, int, float)> _shaped = new();
    private Font _shapedFont;

    private static bool SameRuns(in TextSettings a, in TextSettings b) =>
        a.font == b.font && a.fontSize == b.fontSize && a.style == b.style && a.richText == b.richText && a.color == b.color;

    private void Metrics(Font font, float size, out float ascent, out float lineHeight)
    {
        var face = font?.regular ?? FontLibrary.defaultFont.regular;
        if (face == null && FontLibrary.fallbacks.Count > 0) face = FontLibrary.fallbacks[0];
        if (face == null) { ascent = size * 0.8f; lineHeight = size * 1.2f; return; }
        float k = face.ScaleForEm(size);
        ascent = face.ascent * k;
        lineHeight = (face.ascent - face.descent + face.lineGap) * k;
    }

    private void BreakLines(in TextSettings s, float maxWidth)
    {
        _lines.Clear();
        bool wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap && maxWidth > 0 && float.IsFinite(maxWidth);
        int start = 0, lastBreak = -1;
        float w = 0, wAtBreak = 0;
        int n = _chars.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _chars[i];
            if (c.codepoint == '\n')
            {
                AddLine(s, start, i);
                start = i + 1; lastBreak = -1; w = 0;
                continue;
            }
            if (c.codepoint == '\r') continue;
            if (wrap && w + c.advance > maxWidth && i > start && !LineBreaking.IsSpace(c.codepoint))
            {
                int breakAt = lastBreak > start ? lastBreak : i;
                AddLine(s, start, breakAt);
                w = breakAt == i ? 0 : w - wAtBreak;
                start = breakAt;
                // Spaces at the start of a wrapped line are dropped.
                while (start < i && LineBreaking.IsSpace(_chars[start].codepoint)) { w -= _chars[start].advance; start++; }
                lastBreak = -1;
                if (w < 0) w = 0;
            }
            w += c.advance;
            // A line may also break on either side of an inline picture.
            if (i + 1 < n && (LineBreaking.CanBreakBetween(c.codepoint, _chars[i + 1].codepoint) || c.quadWidth > 0 || _chars[i + 1].quadWidth > 0)) { lastBreak = i + 1; wAtBreak = w; }
        }
        AddLine(s, start, n);
    }

    private void AddLine(in TextSettings s, int start, int end)
    {
        float w = 0, size = 0;
        int visibleEnd = end;
        while (visibleEnd > start && (LineBreaking.IsSpace(_chars[visibleEnd - 1].codepoint) || _chars[visibleEnd - 1].codepoint == '\r')) visibleEnd--;
        for (int i = start; i < end; i++) { size = MathF.Max(size, _chars[i].size); if (i < visibleEnd) w += _chars[i].advance; }
        if (size <= 0) size = Math.Max(1, s.fontSize);
        Metrics(s.font, size, out float ascent, out float lh);
        float spacing = float.IsFinite(s.lineSpacing) ? s.lineSpacing : 1f;
        _lines.Add(new Line { start = start, end = visibleEnd, rawEnd = end, width = w, size = size, ascent = ascent, height = lh * spacing });
    }

    private void Place(in TextSettings s, Rect rect, VertexHelper mesh)
    {
        int keep = _lines.Count;
        float total = 0;
        for (int i = 0; i < _lines.Count; i++)
        {
            // Whole lines that do not fit are dropped, but the first line always shows.
            if (s.verticalOverflow == VerticalWrapMode.Truncate && i > 0 && total + _lines[i].height > rect.height + 0.01f) { keep = i; break; }
            total += _lines[i].height;
        }
        lineCount = keep;
        fits = keep == _lines.Count && total <= rect.height + 0.01f;
        float maxW = 0;
        for (int i = 0; i < keep; i++) maxW = MathF.Max(maxW, _lines[i].width);
        if (maxW > rect.width + 0.01f) fits = false;
        width = maxW; height = total;
        int col = (int)s.alignment % 3, row = (int)s.alignment / 3;
        float top = row == 0 ? rect.yMax : row == 1 ? rect.yMax - (rect.height - total) * 0.5f : rect.yMin + total;
        visibleCharacters = 0;
        if (mesh == null) { Emit(s, rect, null, keep, top, col, 0); return; }
        page = 0;
        int mark = mesh.currentVertCount;
        if (!Emit(s, rect, mesh, keep, top, col, 0))
        {
            // The main page is full: put this whole text on the glyph overflow page (clearing it once if need be).
            mesh.Truncate(mark);
            page = 1;
            if (!Emit(s, rect, mesh, keep, top, col, 1))
            {
                mesh.Truncate(mark);
                UiAtlas.shared.ClearGlyphOverflow();
                if (!Emit(s, rect, mesh, keep, top, col, 1)) EngineLog.Warning("UI: a text needs more glyphs than an atlas page holds; part of it is not drawn");
            }
        }
    }

    private bool Emit(in TextSettings s, Rect rect, VertexHelper mesh, int keep, float top, int col, int pageIndex)
    {
        float scale = s.pixelScale > 0 && float.IsFinite(s.pixelScale) ? s.pixelScale : 1f;
        float y = top;
        int emitted = 0;
        bool ok = true;
        _geometry.Clear();
        _lineGeometry.Clear();
        visibleCharacters = 0;
        for (int li = 0; li < keep; li++)
        {
            var line = _lines[li];
            float baseline = y - line.ascent;
            float x = col == 0 ? rect.xMin : col == 1 ? rect.xMin + (rect.width - line.width) * 0.5f : rect.xMax - line.width;
            int firstChar = _geometry.Count;
            int startIndex = line.start < _chars.Count ? _chars[line.start].index : _textLength;
            _lineGeometry.Add(new TextLineGeometry
            {
                firstChar = firstChar, startIndex = startIndex, endIndex = startIndex,
                x = x, top = y, height = line.height, baseline = baseline, width = line.width,
            });
            // Trailing blanks get places too (a caret goes after them) though alignment ignores them.
            for (int i = line.start; i < line.rawEnd; i++)
            {
                var c = _chars[i];
                var geo = new TextCharGeometry
                {
                    index = c.index, length = c.length, line = li, x = x, advance = c.advance,
                    box = new Rect(x, y - line.height, c.advance, line.height), vertex = -1, isQuad = c.quadWidth > 0,
                };
                if (geo.isQuad) geo.quad = new Rect(x, baseline - c.size * 0.2f, c.advance, c.size);
                if (mesh != null && c.face != null && c.codepoint > ' ' && c.codepoint != 0x3000)
                {
                    if (emitted >= MaxGlyphs)
                    {
                        if (!_warnedLong) { _warnedLong = true; EngineLog.Warning($"UI: text longer than {MaxGlyphs} drawn characters is cut"); }
                        EndLine(li);
                        return true;
                    }
                    int px = Math.Clamp((int)MathF.Round(c.size * scale), 1, GlyphCache.MaxPixelSize);
                    bool synthBold = (c.style & FontStyle.Bold) != 0 && !c.face.isBold;
                    if (!GlyphCache.Get(c.face, c.glyph, px, synthBold, pageIndex, out var g)) { ok = false; return false; }
                    if (g.hasPixels)
                    {
                        float k = c.size / px;
                        float x0 = x + g.x0 * k, x1 = x + (g.x0 + g.width) * k;
                        float y1 = baseline - g.y0 * k, y0 = baseline - (g.y0 + g.height) * k;
                        float shear = (c.style & FontStyle.Italic) != 0 ? 0.2f : 0f;
                        float sb = (y0 - baseline) * shear, st = (y1 - baseline) * shear;
                        geo.quad = new Rect(x0, y0, x1 - x0, y1 - y0);
                        geo.vertex = mesh.currentVertCount;
                        mesh.AddQuad(new UiVertex(new Vector2(x0 + sb, y0), new Vector2(g.u0, g.v1), c.color),
                                     new UiVertex(new Vector2(x0 + st, y1), new Vector2(g.u0, g.v0), c.color),
                                     new UiVertex(new Vector2(x1 + st, y1), new Vector2(g.u1, g.v0), c.color),
                                     new UiVertex(new Vector2(x1 + sb, y0), new Vector2(g.u1, g.v1), c.color));
                        emitted++;
                    }
                }
                _geometry.Add(geo);
                x += c.advance;
                if (i < line.end) visibleCharacters++;
            }
            EndLine(li);
            y -= line.height;
        }
        return ok;
    }

    // Closes a line's record: its characters and where its text ends.
    private void EndLine(int li)
    {
        var lg = _lineGeometry[li];
        lg.charCount = _geometry.Count - lg.firstChar;
        if (lg.charCount > 0) { var last = _geometry[^1]; lg.endIndex = last.index + last.length; }
        _lineGeometry[li] = lg;
    }
}

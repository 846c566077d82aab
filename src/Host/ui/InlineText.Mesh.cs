using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Fonts;
using Engine.Ui;

namespace Host;

// After the platform text lays out: where each sprite placeholder and link lies, from the layout's own characters.
public partial class InlineText
{
    private static bool _warnedUnderline;

    static InlineText() => HostState.Join(typeof(InlineText));

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        var chars = layout.characters;
        PlaceSprites(chars);
        PlaceLinks(chars, layout.lines, vh);
        // Only texts that draw sprites, or drew some last time, make the sheets draw again.
        if (_inlineManager && (_spriteInfo.Count > 0 || _drewSprites)) _inlineManager.UpdateText(this);
        _drewSprites = _spriteInfo.Count > 0;
    }

    private bool _drewSprites;

    // First character whose string index is at or after i (characters are in string order).
    private static int FirstAtOrAfter(ReadOnlySpan<TextCharGeometry> chars, int i)
    {
        int lo = 0, hi = chars.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (chars[mid].index < i) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    private void PlaceSprites(ReadOnlySpan<TextCharGeometry> chars)
    {
        _lastRenderIndexs.Clear();
        foreach (var s in _spriteInfo)
        {
            int k = FirstAtOrAfter(chars, s.Index);
            s.placed = k < chars.Length && chars[k].index == s.Index && chars[k].isQuad;
            if (!s.placed) continue;
            var q = chars[k].quad;
            float x0 = q.xMin + iconOffset.X, y0 = q.yMin + iconOffset.Y, x1 = q.xMax + iconOffset.X, y1 = q.yMax + iconOffset.Y;
            s.LocalPos[0] = new Vector3(x0, y0, 0); s.LocalPos[1] = new Vector3(x0, y1, 0);
            s.LocalPos[2] = new Vector3(x1, y1, 0); s.LocalPos[3] = new Vector3(x1, y0, 0);
            for (int c = 0; c < 4; c++) s.Pos[c] = transform.TransformPoint(s.LocalPos[c]);
            if (!_lastRenderIndexs.Contains(s.Id)) _lastRenderIndexs.Add(s.Id);
        }
    }

    // One box per line a link covers; a one-character link gets at least 50 × 20 to be tappable.
    private void PlaceLinks(ReadOnlySpan<TextCharGeometry> chars, ReadOnlySpan<TextLineGeometry> lines, VertexHelper vh)
    {
        bool underline = hyperLinkUnderline && UnderlineReady();
        float thickness = MathF.Max(1f, cachedFontSize * 0.1f);
        foreach (var h in _listHrefInfos)
        {
            h.Boxes.Clear();
            int count = 0, line = -1;
            Rect box = default;
            for (int k = FirstAtOrAfter(chars, h.StartIndex); k < chars.Length && chars[k].index < h.EndIndex; k++)
            {
                var c = chars[k];
                if (c.line != line)
                {
                    if (line >= 0) CloseBox(h, box, lines[line], underline, thickness, vh);
                    line = c.line;
                    box = c.box;
                }
                else box = Union(box, c.box);
                count++;
            }
            if (line < 0) continue;
            CloseBox(h, box, lines[line], underline, thickness, vh);
            if (count == 1)
            {
                var only = h.Boxes[0];
                var centre = only.center;
                float w = MathF.Max(50, only.width), hgt = MathF.Max(20, only.height);
                h.Boxes[0] = new Rect(centre.X - w / 2, centre.Y - hgt / 2, w, hgt);
            }
        }
    }

    private void CloseBox(HrefInfo h, Rect box, in TextLineGeometry line, bool underline, float thickness, VertexHelper vh)
    {
        h.Boxes.Add(box);
        if (!underline) return;
        float top = line.baseline - thickness * 0.8f;
        var c = h.underlineColor;
        var colour = Color32.From(new Color(c.r, c.g, c.b, color.a));
        var white = UiAtlas.shared.whiteUV;
        vh.AddRect(box.xMin, top - thickness, box.xMax, top, white.X, white.Y, white.X, white.Y, colour);
    }

    // Underlines sample the atlas's white patch, which only the main page has.
    private bool UnderlineReady()
    {
        if (layout.page == 0) return true;
        if (!_warnedUnderline) { _warnedUnderline = true; EngineLog.Warning("InlineText: the glyph atlas is full; hyperlink underlines are not drawn"); }
        return false;
    }

    private static Rect Union(Rect a, Rect b)
    {
        float x0 = MathF.Min(a.xMin, b.xMin), y0 = MathF.Min(a.yMin, b.yMin);
        return new Rect(x0, y0, MathF.Max(a.xMax, b.xMax) - x0, MathF.Max(a.yMax, b.yMax) - y0);
    }
}

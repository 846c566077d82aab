using System.Numerics;
using Engine.Core;
using Engine.Rendering.Fonts;
using Engine.Scene;

namespace Engine.Ui;

// Drawing of the field: the label text, the placeholder, the caret and the selection highlight.
public partial class InputField
{
    private struct Shown { public string text; public int anchor, focus; public bool focused; public InputType display; }

    private Shown _shown = new() { anchor = -1 };
    private double _blinkStart;
    private RectTransform _caret;
    private readonly List<RectTransform> _selection = new();
    private readonly TextLayout _measure = new();
    private readonly List<int> _lineStarts = new(), _lineEnds = new();

    // A single-line text wider than the field shows a window around the caret: [_drawStart, _drawStart + _drawn.Length).
    private int _drawStart;
    private string _drawn = "";

    /// <summary>Redraws the label, placeholder, caret and selection from the current state.</summary>
    public void ForceLabelUpdate()
    {
        _shown = new Shown
        {
            text = _model.text, anchor = _model.selectionAnchorPosition, focus = _model.caretPosition,
            focused = _model.isFocused, display = _model.inputType,
        };
        if (!EngineObject.IsNone(textComponent))
        {
            // Typed text is shown as typed: "<b>" is three characters, not a tag.
            if (textComponent.supportRichText) textComponent.supportRichText = false;
            _drawn = Window(_model.displayText);
            if (textComponent.text != _drawn) textComponent.text = _drawn;
        }
        if (!EngineObject.IsNone(placeholder))
        {
            bool show = _model.text.Length == 0;
            if (placeholder.enabled != show) placeholder.enabled = show;
        }
        if (_model.isFocused && !EngineObject.IsNone(textComponent)) PlaceEditingVisuals();
        else HideEditingVisuals();
    }

    // The part of a single-line text that fits the label, keeping the caret in view; multi-line text is shown whole.
    private string Window(string display)
    {
        _drawStart = 0;
        if (multiLine || display.Length == 0) return display;
        var st = Settings();
        float room = textComponent.rectTransform.rect.width;
        if (!(room > 0) || Width(display, 0, display.Length, st) <= room) return display;
        int caret = _model.isFocused ? _model.DisplayIndex(_model.caretPosition) : 0, n = display.Length;
        float W(int from, int to) => Width(display, from, to - from, st);
        int start = Math.Clamp(_lastDrawStart, 0, caret);
        // Far enough right that the caret fits, then back left while the tail leaves room; binary searches keep long texts cheap.
        if (W(start, caret) > room) start = FirstTrue(start, caret, i => W(i, caret) <= room, display);
        if (W(start, n) < room) start = FirstTrue(0, start, i => W(i, n) <= room, display);
        int lo = start, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (W(start, mid) <= room) lo = mid; else hi = mid - 1;
        }
        int end = lo > start && char.IsHighSurrogate(display[lo - 1]) ? lo - 1 : lo;
        _drawStart = _lastDrawStart = start;
        return display.Substring(start, end - start);
    }

    private int _lastDrawStart;

    // Smallest index in [lo, hi] where a condition that turns true and stays true holds; never inside a surrogate pair.
    private static int FirstTrue(int lo, int hi, Func<int, bool> test, string s)
    {
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (test(mid)) hi = mid; else lo = mid + 1;
        }
        if (lo > 0 && lo < s.Length && char.IsLowSurrogate(s[lo]) && char.IsHighSurrogate(s[lo - 1])) lo++;
        return lo;
    }

    private void HideEditingVisuals()
    {
        if (!EngineObject.IsNone(_caret) && _caret.gameObject.activeSelf) _caret.gameObject.SetActive(false);
        foreach (var s in _selection)
            if (!EngineObject.IsNone(s) && s.gameObject.activeSelf) s.gameObject.SetActive(false);
    }

    private void UpdateBlink()
    {
        if (EngineObject.IsNone(_caret) || _model.hasSelection) return;
        bool on = caretBlinkRate <= 0 || ((Time.unscaledTime - _blinkStart) * caretBlinkRate * 2 % 2) < 1;
        var img = _caret.gameObject.GetComponent<Image>();
        if (img != null && img.enabled != on) img.enabled = on;
    }

    // ----- geometry of the shown text -----

    private TextSettings Settings() => new()
    {
        font = textComponent.font, fontSize = textComponent.cachedFontSize, style = textComponent.fontStyle,
        lineSpacing = textComponent.lineSpacing, alignment = textComponent.alignment,
        horizontalOverflow = HorizontalWrapMode.Overflow, verticalOverflow = VerticalWrapMode.Overflow,
        richText = false, color = Rendering.Color32.From(Color.white), pixelScale = 1f,
    };

    // Width of a piece of one line; measured with a trailing mark so trailing spaces count.
    private float Width(string s, int start, int length, in TextSettings st)
    {
        if (length <= 0) return 0;
        const string mark = "|";
        float withMark = _measure.Measure(s.Substring(start, length) + mark, st, float.PositiveInfinity).X;
        return withMark - _measure.Measure(mark, st, float.PositiveInfinity).X;
    }

    private float LineHeight(in TextSettings st)
    {
        float h = _measure.Measure("Ay", st, float.PositiveInfinity).Y;
        return h > 0 ? h : MathF.Max(1, st.fontSize);
    }

    // Lines as the label shows them: split at newlines and, for a wrapping multi-line label, where a line runs out of room.
    private void SplitLines(string display, in TextSettings st)
    {
        float width = textComponent.rectTransform.rect.width;
        if ((object)display == _splitText && width == _splitWidth && st.fontSize == _splitSize && _lineStarts.Count > 0) return;
        _splitText = display;
        _splitWidth = width;
        _splitSize = st.fontSize;
        _lineStarts.Clear();
        _lineEnds.Clear();
        float room = textComponent.rectTransform.rect.width;
        bool wrap = multiLine && textComponent.horizontalOverflow == HorizontalWrapMode.Wrap && room > 0;
        int start = 0;
        for (int i = 0; i <= display.Length; i++)
        {
            if (i < display.Length && display[i] != '\n') continue;
            if (wrap) start = WrapLine(display, start, i, room, st);
            _lineStarts.Add(start);
            _lineEnds.Add(i);
            start = i + 1;
        }
    }

    private string _splitText;
    private float _splitWidth = float.NaN, _splitSize;

    // Adds the visual lines of [start, end) that overflow; returns where the last one starts.
    private int WrapLine(string display, int start, int end, float room, in TextSettings st)
    {
        // No glyph is narrower than a tenth of the size, so a line never holds more than this: measuring stays short.
        int most = (int)Math.Min(int.MaxValue / 2, room / MathF.Max(1f, st.fontSize * 0.1f)) + 2;
        while (start < end && (end - start > most || Width(display, start, end - start, st) > room))
        {
            int lo = start + 1, hi = Math.Min(end, start + most);
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (Width(display, start, mid - start, st) <= room) lo = mid; else hi = mid - 1;
            }
            // Back up to a break opportunity: after a space, or beside a CJK character; else break inside the word.
            int brk = lo;
            for (int j = lo; j > start + 1; j--)
                if (display[j - 1] == ' ' || IsCjk(display[j - 1]) || (j < end && IsCjk(display[j]))) { brk = j; break; }
            if (brk < end && char.IsLowSurrogate(display[brk]) && brk > start + 1) brk--;
            _lineStarts.Add(start);
            _lineEnds.Add(brk);
            start = brk;
        }
        return start;
    }

    private static bool IsCjk(char c) => c >= '\u2E80' && c <= '\uFFEF';

    private int LineEnd(string display, int line) => _lineEnds[line];

    private int LineOf(int displayIndex)
    {
        int line = 0;
        while (line + 1 < _lineStarts.Count && _lineStarts[line + 1] <= displayIndex) line++;
        return line;
    }

    // Top-left of a line in the text's local space, following the text's alignment.
    private Vector2 LineOrigin(string display, int line, in TextSettings st, float lineHeight)
    {
        var r = textComponent.rectTransform.rect;
        int a = (int)textComponent.alignment;
        float ax = (a % 3) * 0.5f, ay = (a / 3) * 0.5f;
        float width = Width(display, _lineStarts[line], LineEnd(display, line) - _lineStarts[line], st);
        float total = lineHeight * _lineStarts.Count;
        float x = r.xMin + (r.width - width) * ax;
        float top = r.yMax - (r.height - total) * ay;
        return new Vector2(x, top - lineHeight * line);
    }

    private Vector2 CaretPoint(string display, int displayIndex, in TextSettings st, float lineHeight, out int line)
    {
        line = LineOf(displayIndex);
        var origin = LineOrigin(display, line, st, lineHeight);
        return new Vector2(origin.X + Width(display, _lineStarts[line], displayIndex - _lineStarts[line], st), origin.Y);
    }

    // The position on a shown line nearest to x (local to the label).
    private int IndexAt(string display, int line, float x, in TextSettings st, float lh)
    {
        var origin = LineOrigin(display, line, st, lh);
        int start = _lineStarts[line], end = LineEnd(display, line);
        // Binary search for the last position whose caret lies left of x, then pick the nearer side.
        int lo = start, hi = end;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (origin.X + Width(display, start, mid - start, st) <= x) lo = mid; else hi = mid - 1;
        }
        if (lo < end)
        {
            float left = origin.X + Width(display, start, lo - start, st), right = origin.X + Width(display, start, lo + 1 - start, st);
            if (x - left > right - x) lo++;
        }
        return lo;
    }

    /// <summary>The text position one shown line up or down from the caret, at the same x; false when there is no label.</summary>
    private bool TryLineStep(int direction, out int index)
    {
        index = _model.caretPosition;
        if (EngineObject.IsNone(textComponent)) return false;
        string display = _drawn;
        var st = Settings();
        float lh = LineHeight(st);
        SplitLines(display, st);
        var p = CaretPoint(display, Drawn(_model.caretPosition), st, lh, out int line);
        int target = line + direction;
        if (target < 0) { index = 0; return true; }
        if (target >= _lineStarts.Count) { index = _model.text.Length; return true; }
        index = _model.TextIndex(IndexAt(display, target, p.X, st, lh) + _drawStart);
        return true;
    }

    /// <summary>The text index under a screen point (pixels, y up); false when the field has no text component.</summary>
    private bool TryHit(Vector2 screen, Rendering.Camera cam, out int index)
    {
        index = _model.caretPosition;
        if (EngineObject.IsNone(textComponent)) return false;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(textComponent.rectTransform, screen, cam, out var local)) return false;
        string display = _drawn;
        var st = Settings();
        float lh = LineHeight(st);
        SplitLines(display, st);
        var first = LineOrigin(display, 0, st, lh);
        int line = Math.Clamp((int)MathF.Floor((first.Y - local.Y) / lh), 0, _lineStarts.Count - 1);
        int lo = IndexAt(display, line, local.X, st, lh);
        index = _model.TextIndex(lo + _drawStart);
        return true;
    }

    private int Drawn(int textIndex) => Math.Clamp(_model.DisplayIndex(textIndex) - _drawStart, 0, _drawn.Length);

    private void PlaceEditingVisuals()
    {
        string display = _drawn;
        var st = Settings();
        float lh = LineHeight(st);
        SplitLines(display, st);
        var textRect = textComponent.rectTransform.rect;
        int used = 0;
        if (_model.hasSelection)
        {
            int from = Drawn(_model.selectionStart), to = Drawn(_model.selectionEnd);
            int firstLine = LineOf(from), lastLine = LineOf(to);
            for (int line = firstLine; line <= lastLine; line++)
            {
                int a = Math.Max(from, _lineStarts[line]), b = Math.Min(to, LineEnd(display, line));
                var p0 = CaretPoint(display, a, st, lh, out _);
                var p1 = CaretPoint(display, b, st, lh, out _);
                float w = MathF.Max(p1.X - p0.X, line < lastLine ? lh * 0.25f : 0);
                Place(Highlight(used++), p0.X, p0.Y - lh, w, lh, textRect, selectionColor);
            }
            if (!EngineObject.IsNone(_caret) && _caret.gameObject.activeSelf) _caret.gameObject.SetActive(false);
        }
        else
        {
            var p = CaretPoint(display, Drawn(_model.caretPosition), st, lh, out _);
            var caret = Caret();
            Place(caret, p.X, p.Y - lh, MathF.Max(1, caretWidth), lh, textRect, caretColor);
            var img = caret.gameObject.GetComponent<Image>();
            if (img != null && !img.enabled) img.enabled = true;
        }
        for (int i = used; i < _selection.Count; i++)
            if (!EngineObject.IsNone(_selection[i]) && _selection[i].gameObject.activeSelf) _selection[i].gameObject.SetActive(false);
    }

    private static void Place(RectTransform rt, float x, float y, float w, float h, Rect parent, Color color)
    {
        if (!rt.gameObject.activeSelf) rt.gameObject.SetActive(true);
        var corner = Vector2.Zero;
        if (rt.anchorMin != corner) rt.anchorMin = corner;
        if (rt.anchorMax != corner) rt.anchorMax = corner;
        if (rt.pivot != corner) rt.pivot = corner;
        var pos = new Vector2(x - parent.xMin, y - parent.yMin);
        if (rt.anchoredPosition != pos) rt.anchoredPosition = pos;
        var size = new Vector2(w, h);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        var img = rt.gameObject.GetComponent<Image>();
        if (img != null && img.color != color) img.color = color;
    }

    private RectTransform Caret()
    {
        if (EngineObject.IsNone(_caret)) _caret = MakeMark("Caret");
        return _caret;
    }

    private RectTransform Highlight(int i)
    {
        while (_selection.Count <= i) _selection.Add(null);
        if (EngineObject.IsNone(_selection[i])) _selection[i] = MakeMark("Selection");
        return _selection[i];
    }

    // Caret and highlight are children of the text so they move and clip with it; ignored by layout and ray casts.
    private RectTransform MakeMark(string label)
    {
        var go = new GameObject(label, typeof(RectTransform));
        go.layer = textComponent.gameObject.layer;
        var rt = (RectTransform)go.transform;
        rt.SetParent(textComponent.transform, false);
        var img = go.AddComponent<Image>();
        img.raycastTarget = false;
        go.AddComponent<LayoutElement>().ignoreLayout = true;
        return rt;
    }
}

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
        float room = textComponent.rectTransform.rect.width;
        if (!(room > 0)) return display;
        var st = Settings();
        _whole.Layout(display, st, textComponent.rectTransform.rect, null);
        int caret = _model.isFocused ? _model.DisplayIndex(_model.caretPosition) : 0, n = display.Length;
        float W(int from, int to) => XOn(_whole, 0, to) - XOn(_whole, 0, from);
        if (W(0, n) <= room) return display;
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
    private readonly TextLayout _whole = new();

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

    // ----- geometry of the shown text: the label's own layout, character by character -----

    // Laid out as the label draws, without tags; a single-line field never wraps.
    private TextSettings Settings()
    {
        var st = textComponent.LayoutSettings();
        st.richText = false;
        if (!multiLine) st.horizontalOverflow = HorizontalWrapMode.Overflow;
        st.verticalOverflow = VerticalWrapMode.Overflow;
        return st;
    }

    // Lays out the drawn text (once per text, size and rectangle) so caret, selection and hits read its characters.
    private TextLayout Shape()
    {
        var st = Settings();
        var rect = textComponent.rectTransform.rect;
        if ((object)_drawn != _shapedText || rect != _shapedRect || st.fontSize != _shapedSize || st.horizontalOverflow != _shapedWrap)
        {
            _shape.Layout(_drawn, st, rect, null);
            _shapedText = _drawn; _shapedRect = rect; _shapedSize = st.fontSize; _shapedWrap = st.horizontalOverflow;
        }
        return _shape;
    }

    private readonly TextLayout _shape = new();
    private string _shapedText;
    private Rect _shapedRect;
    private float _shapedSize;
    private HorizontalWrapMode _shapedWrap;

    /// <summary>The line a caret before display index i stands on: the last line starting at or before it.</summary>
    private static int LineOf(TextLayout layout, int i)
    {
        var lines = layout.lines;
        int lo = 0, hi = lines.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (lines[mid].startIndex <= i) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The x of a caret before display index i on a line: the left of the character there, else the end of the last one before it.</summary>
    private static float XOn(TextLayout layout, int line, int i)
    {
        var l = layout.lines[line];
        var chars = layout.characters.Slice(l.firstChar, l.charCount);
        int lo = 0, hi = chars.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (chars[mid].index < i) lo = mid + 1; else hi = mid;
        }
        if (lo < chars.Length && chars[lo].index == i) return chars[lo].x;
        if (lo > 0) return chars[lo - 1].x + chars[lo - 1].advance;
        return l.x;
    }

    /// <summary>The display index nearest to x on a line.</summary>
    private static int IndexAt(TextLayout layout, int line, float x)
    {
        var l = layout.lines[line];
        var chars = layout.characters.Slice(l.firstChar, l.charCount);
        foreach (ref readonly var c in chars)
            if (x < c.x + c.advance * 0.5f) return c.index;
        return l.endIndex;
    }

    /// <summary>The text position one shown line up or down from the caret, at the same x; false when there is no label.</summary>
    private bool TryLineStep(int direction, out int index)
    {
        index = _model.caretPosition;
        if (EngineObject.IsNone(textComponent)) return false;
        var layout = Shape();
        int at = Drawn(_model.caretPosition), line = LineOf(layout, at);
        float x = XOn(layout, line, at);
        int target = line + direction;
        if (target < 0) { index = 0; return true; }
        if (target >= layout.lines.Length) { index = _model.text.Length; return true; }
        index = _model.TextIndex(IndexAt(layout, target, x) + _drawStart);
        return true;
    }

    /// <summary>The text index under a screen point (pixels, y up); false when the field has no text component.</summary>
    private bool TryHit(Vector2 screen, Rendering.Camera cam, out int index)
    {
        index = _model.caretPosition;
        if (EngineObject.IsNone(textComponent)) return false;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(textComponent.rectTransform, screen, cam, out var local)) return false;
        var layout = Shape();
        var lines = layout.lines;
        int line = 0;
        while (line + 1 < lines.Length && local.Y < lines[line].top - lines[line].height) line++;
        index = _model.TextIndex(IndexAt(layout, line, local.X) + _drawStart);
        return true;
    }

    private int Drawn(int textIndex) => Math.Clamp(_model.DisplayIndex(textIndex) - _drawStart, 0, _drawn.Length);

    private void PlaceEditingVisuals()
    {
        var layout = Shape();
        var lines = layout.lines;
        var textRect = textComponent.rectTransform.rect;
        int used = 0;
        if (_model.hasSelection)
        {
            int from = Drawn(_model.selectionStart), to = Drawn(_model.selectionEnd);
            int firstLine = LineOf(layout, from), lastLine = LineOf(layout, to);
            for (int line = firstLine; line <= lastLine; line++)
            {
                var l = lines[line];
                int a = Math.Max(from, l.startIndex), b = Math.Min(to, l.endIndex);
                float x0 = XOn(layout, line, a), x1 = XOn(layout, line, b);
                float w = MathF.Max(x1 - x0, line < lastLine ? l.height * 0.25f : 0);
                Place(Highlight(used++), x0, l.top - l.height, w, l.height, textRect, selectionColor);
            }
            if (!EngineObject.IsNone(_caret) && _caret.gameObject.activeSelf) _caret.gameObject.SetActive(false);
        }
        else
        {
            int at = Drawn(_model.caretPosition), line = LineOf(layout, at);
            var l = lines[line];
            var caret = Caret();
            Place(caret, XOn(layout, line, at), l.top - l.height, MathF.Max(1, caretWidth), l.height, textRect, caretColor);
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

using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.Ui;
using Xunit;

namespace Engine.Tests.Ui.Controls;

public class InputFieldTests : ControlsTestBase
{
    private readonly List<string> _changes = new(), _ends = new();

    public InputFieldTests() { UiClipboard.backend = null; UiClipboard.text = ""; }

    public override void Dispose()
    {
        UiClipboard.backend = null;
        base.Dispose();
    }

    // A 300x40 field at the canvas centre with a left-aligned label and a placeholder.
    private InputField Make(ContentType type = ContentType.Standard, LineType line = LineType.SingleLine)
    {
        var rt = Box(canvas, "Field", Vector2.Zero, new Vector2(300, 40));
        var label = Stretch(rt, "Text").gameObject.AddComponent<Text>();
        label.fontSize = 20;
        label.alignment = TextAnchor.MiddleLeft;
        var hint = Stretch(rt, "Placeholder").gameObject.AddComponent<Text>();
        hint.text = "Enter name...";
        var f = rt.gameObject.AddComponent<InputField>();
        f.textComponent = label;
        f.placeholder = hint;
        f.contentType = type;
        if (type == ContentType.Standard) f.lineType = line;
        f.onValueChanged.AddListener(_changes.Add);
        f.onEndEdit.AddListener(_ends.Add);
        Frames(1);
        return f;
    }

    private static RectTransform CaretOf(InputField f) => (RectTransform)f.textComponent.transform.Find("Caret");

    [Fact]
    public void Click_focuses_and_typing_reaches_the_label()
    {
        var f = Make();
        Assert.True(f.placeholder.enabled);
        Click(Vector2.Zero);
        Assert.True(f.isFocused);
        Type("你好");
        Type("abc");
        Assert.Equal("你好abc", f.text);
        Assert.Equal("你好abc", f.textComponent.text);
        Assert.False(f.placeholder.enabled);
        Assert.Equal(new[] { "你好", "你好abc" }, _changes);
        var caret = CaretOf(f);
        Assert.NotNull(caret);
        Assert.True(caret.gameObject.activeSelf);
        // The caret sits right of the text start (label starts at x = -150).
        Assert.True(caret.anchoredPosition.X > 20, $"caret at {caret.anchoredPosition.X}");
    }

    [Fact]
    public void Return_submits_and_ends_the_edit()
    {
        var f = Make();
        var submitted = new List<string>();
        f.onSubmit.AddListener(submitted.Add);
        Click(Vector2.Zero);
        Type("hi");
        Type("", KeyCode.Return);
        Assert.False(f.isFocused);
        Assert.Equal(new[] { "hi" }, submitted);
        Assert.Equal(new[] { "hi" }, _ends);
        Assert.False(CaretOf(f).gameObject.activeSelf);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit()
    {
        var f = Make();
        Click(Vector2.Zero);
        Type("x");
        Click(new Vector2(400, 300));
        Assert.False(f.isFocused);
        Assert.Equal(new[] { "x" }, _ends);
    }

    [Fact]
    public void Typed_tags_are_shown_as_text()
    {
        var f = Make();
        Click(Vector2.Zero);
        Type("<b>x</b>");
        Assert.Equal("<b>x</b>", f.textComponent.text);
        Assert.False(f.textComponent.supportRichText);
    }

    [Fact]
    public void Password_field_shows_masks()
    {
        var f = Make(ContentType.Password);
        Click(Vector2.Zero);
        Type("secret");
        Assert.Equal("secret", f.text);
        Assert.Equal("******", f.textComponent.text);
    }

    [Fact]
    public void Paste_with_control_v_uses_the_backend_clipboard()
    {
        UiClipboard.backend = backend;
        backend.ClipboardText = "粘贴 text";
        var f = Make();
        Click(Vector2.Zero);
        Keys(new[] { KeyCode.LeftControl }, KeyCode.V);
        Assert.Equal("粘贴 text", f.text);
        Keys(new[] { KeyCode.LeftControl }, KeyCode.A);
        Keys(new[] { KeyCode.LeftControl }, KeyCode.C);
        Assert.Equal("粘贴 text", backend.ClipboardText);
    }

    [Fact]
    public void Second_click_places_the_caret_and_drag_selects()
    {
        var f = Make();
        f.text = "abcdefgh";
        Click(Vector2.Zero);
        Assert.True(f.isFocused);
        Frames(5);
        Click(new Vector2(-149, 0));
        Assert.Equal(0, f.caretPosition);
        // A quick second click is a double click: it selects the word.
        Click(new Vector2(-149, 0));
        Assert.Equal("abcdefgh", f.model.selectedText);
        Frames(5);
        Drag(new Vector2(-149, 0), new Vector2(140, 0));
        Assert.Equal((0, 8), (f.selectionAnchorPosition, f.selectionFocusPosition));
        Assert.NotNull(f.textComponent.transform.Find("Selection"));
        Type("Z");
        Assert.Equal("Z", f.text);
    }

    [Fact]
    public void Long_single_line_text_shows_a_window_that_follows_the_caret()
    {
        var f = Make();
        Click(Vector2.Zero);
        string typed = string.Concat(Enumerable.Range(0, 120).Select(i => (char)('a' + i % 26)));
        Type(typed);
        Assert.Equal(typed, f.text);
        string shown = f.textComponent.text;
        Assert.True(shown.Length < typed.Length && shown.Length > 5, $"shown '{shown}'");
        Assert.EndsWith(shown, typed);
        Assert.InRange(CaretOf(f).anchoredPosition.X, 250, 300.5f);
        Assert.True(f.textComponent.preferredWidth <= 300, $"shown width {f.textComponent.preferredWidth}");
        Type("", KeyCode.Home);
        Assert.StartsWith(f.textComponent.text, typed);
        Assert.InRange(CaretOf(f).anchoredPosition.X, -0.5f, 2);
        // Clicking near the right edge lands on a character inside the window, not past the text.
        Frames(5);
        Click(new Vector2(148, 0));
        Assert.InRange(f.caretPosition, f.textComponent.text.Length - 2, f.textComponent.text.Length);
    }

    [Theory]
    [InlineData(LineType.SingleLine)]
    [InlineData(LineType.MultiLineNewline)]
    public void Text_of_100000_characters_stays_editable(LineType line)
    {
        var f = Make(line: line);
        f.text = string.Concat(Enumerable.Repeat("中文 text ", 12_500));
        Click(Vector2.Zero);
        Type("", KeyCode.End);
        Type("!");
        Assert.Equal(100_001, f.text.Length);
        Assert.EndsWith("!", f.text);
        Assert.Empty(errors);
    }

    [Fact]
    public void Held_backspace_repeats()
    {
        var f = Make();
        f.onFocusSelectAll = false;
        f.text = "abcdefghij";
        Click(Vector2.Zero);
        for (int i = 0; i < 10; i++) Keys(new[] { KeyCode.Backspace });
        Assert.True(f.text.Length <= 5, $"left: '{f.text}'");
        Assert.StartsWith("a", f.text);
    }

    [Fact]
    public void Escape_restores_and_shift_arrows_select()
    {
        var f = Make();
        f.onFocusSelectAll = false;
        f.text = "keep";
        Click(Vector2.Zero);
        Keys(new[] { KeyCode.LeftShift }, KeyCode.LeftArrow);
        Keys(new[] { KeyCode.LeftShift }, KeyCode.LeftArrow);
        Assert.Equal((4, 2), (f.selectionAnchorPosition, f.selectionFocusPosition));
        Type("XY");
        Assert.Equal("keXY", f.text);
        Type("", KeyCode.Escape);
        Assert.Equal("keep", f.text);
        Assert.True(f.wasCanceled);
    }

    [Fact]
    public void Multi_line_return_adds_a_line()
    {
        var f = Make(line: LineType.MultiLineNewline);
        f.onFocusSelectAll = false;
        Click(Vector2.Zero);
        Type("one");
        Type("", KeyCode.Return);
        Type("two");
        Assert.Equal("one\ntwo", f.text);
        Assert.True(f.isFocused);
    }

    [Theory]
    [InlineData(TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.MiddleRight)]
    public void The_caret_stands_where_the_label_drew_the_character_after_it(TextAnchor alignment)
    {
        var f = Make();
        f.textComponent.alignment = alignment;
        Click(Vector2.Zero);
        Type("ab 中x");
        Type("", KeyCode.LeftArrow);
        Type("", KeyCode.LeftArrow);
        // The label's own layout of what it shows: the caret is at the left of the character at index 3.
        var label = f.textComponent;
        var layout = new Engine.Rendering.Fonts.TextLayout();
        var st = label.LayoutSettings();
        layout.Layout(label.text, st, label.rectTransform.rect, null);
        var c = layout.characters.ToArray().Single(ch => ch.index == 3);
        Assert.Equal(c.x - label.rectTransform.rect.xMin, CaretOf(f).anchoredPosition.X, 2);
        // After a trailing blank the caret is past it, not at the end of the last glyph (left-aligned: the glyphs stay put).
        if (alignment != TextAnchor.MiddleLeft) return;
        Type("", KeyCode.End);
        Type(" ");
        var end = layout.characters.ToArray()[^1];
        Assert.True(CaretOf(f).anchoredPosition.X > end.x + end.advance - label.rectTransform.rect.xMin + 1);
    }

    [Theory]
    [InlineData("word ")]
    [InlineData("中文字")]
    public void Wrapped_multi_line_text_moves_the_caret_down_and_stays_inside(string piece)
    {
        var f = Make(line: LineType.MultiLineNewline);
        Click(Vector2.Zero);
        Type(piece);
        float firstLineY = CaretOf(f).anchoredPosition.Y;
        Type(string.Concat(Enumerable.Repeat(piece, 30)));
        var caret = CaretOf(f).anchoredPosition;
        Assert.InRange(caret.X, 0, 300);
        Assert.True(caret.Y < firstLineY - 40, $"caret y {caret.Y}, first line {firstLineY}");
        // Up goes to the shown line above at the same x, not to the start of the (single) logical line.
        int before = f.caretPosition;
        Type("", KeyCode.UpArrow);
        Assert.InRange(f.caretPosition, 1, before - 1);
        Assert.True(CaretOf(f).anchoredPosition.Y > caret.Y);
        Assert.InRange(CaretOf(f).anchoredPosition.X, caret.X - 30, caret.X + 30);
        Type("", KeyCode.DownArrow);
        Assert.Equal(before, f.caretPosition);
    }

    [Fact]
    public void Read_only_and_not_interactable_fields_refuse_edits()
    {
        var f = Make();
        f.readOnly = true;
        f.text = "fixed";
        Click(Vector2.Zero);
        Type("zz", KeyCode.Backspace);
        Assert.Equal("fixed", f.text);
        f.interactable = false;
        Frames(1);
        Assert.False(f.isFocused);
    }

    [Fact]
    public void Field_destroyed_by_a_listener_while_typing_is_safe()
    {
        var f = Make();
        f.onValueChanged.AddListener(_ => EngineObject.Destroy(f.gameObject));
        Click(Vector2.Zero);
        Type("a");
        Type("b");
        Frames(2);
        Assert.True(f == null);
        Assert.Empty(errors);
    }

    [Fact]
    public void Copy_keeps_template_text_and_settings()
    {
        var f = Make(ContentType.IntegerNumber);
        f.characterLimit = 3;
        f.text = "12345";
        var copy = EngineObject.Instantiate(f.gameObject).GetComponent<InputField>();
        Frames(1);
        Assert.Equal("123", copy.text);
        Assert.Equal(ContentType.IntegerNumber, copy.contentType);
        copy.text = "9a9";
        Assert.Equal("99", copy.text);
        Assert.Equal(0, copy.onValueChanged.listenerCount);
    }
}

using Engine.Input;
using Engine.Tests.Support;
using Engine.Ui;
using Xunit;

namespace Engine.Tests.Ui.Controls;

public class InputFieldModelTests : EngineTest
{
    private readonly List<string> _changes = new(), _ends = new();

    public InputFieldModelTests() { UiClipboard.backend = null; UiClipboard.text = ""; }

    private InputFieldModel Field(string text = "", ContentType type = ContentType.Standard, int limit = 0, LineType line = LineType.SingleLine)
    {
        var m = new InputFieldModel { lineType = line };
        m.contentType = type;
        if (type == ContentType.Standard) m.lineType = line;
        m.characterLimit = limit;
        m.text = text;
        m.onValueChanged.AddListener(_changes.Add);
        m.onEndEdit.AddListener(_ends.Add);
        m.selectAllOnFocus = false;
        m.Activate();
        return m;
    }

    public static TheoryData<string, ContentType, int, string, string> Typing => new()
    {
        // type, limit, typed text, resulting text
        { "plain", ContentType.Standard, 0, "hello", "hello" },
        { "chinese", ContentType.Standard, 0, "你好，世界", "你好，世界" },
        { "emoji pair kept whole", ContentType.Standard, 0, "a😀b", "a😀b" },
        { "control chars dropped", ContentType.Standard, 0, "a\tb\u0001c", "abc" },
        { "newline dropped on one line", ContentType.Standard, 0, "a\nb\r\nc", "abc" },
        { "limit", ContentType.Standard, 3, "abcdef", "abc" },
        { "limit counts chinese", ContentType.Standard, 2, "中文字", "中文" },
        { "limit never splits a pair", ContentType.Standard, 2, "a😀", "a" },
        { "integer", ContentType.IntegerNumber, 0, "-12a3.4-", "-1234" },
        { "decimal", ContentType.DecimalNumber, 0, "-3.14.15", "-3.1415" },
        { "decimal comma", ContentType.DecimalNumber, 0, "3,5.2", "3,52" },
        { "alphanumeric", ContentType.Alphanumeric, 0, "ab-c_1 2中", "abc12" },
        { "name", ContentType.Name, 0, "jOHN  o'neil", "John O'neil" },
        { "email", ContentType.EmailAddress, 0, "a..b@c@d.com", "a.b@cd.com" },
        { "pin", ContentType.Pin, 0, "12ab34", "1234" },
        { "password keeps what is typed", ContentType.Password, 0, "pa55 wörd", "pa55 wörd" },
    };

    [Theory, MemberData(nameof(Typing))]
    public void Typed_text_is_validated(string label, ContentType type, int limit, string typed, string expected)
    {
        var m = Field(type: type, limit: limit);
        m.Insert(typed);
        Assert.True(expected == m.text, $"{label}: got '{m.text}'");
        Assert.Equal(m.text.Length, m.caretPosition);
    }

    [Fact]
    public void Multi_line_keeps_newlines_and_return_inserts_one()
    {
        var m = Field(line: LineType.MultiLineNewline);
        m.Insert("a\r\nb\rc");
        Assert.Equal("a\nb\nc", m.text);
        Assert.Equal(EditResult.Changed, m.ProcessKey(KeyCode.Return, false, false));
        Assert.Equal("a\nb\nc\n", m.text);
        Assert.True(m.isFocused);
    }

    public static TheoryData<string, int, KeyCode, bool, bool, string, int, int> Keys => new()
    {
        // start text "ab 中文 cd" with caret at 3 (before 中); key, shift, ctrl; expected text, selection anchor, caret
        { "left", 3, KeyCode.LeftArrow, false, false, "ab 中文 cd", 2, 2 },
        { "shift right twice gives selection", 3, KeyCode.RightArrow, true, false, "ab 中文 cd", 3, 5 },
        { "ctrl right jumps the word", 3, KeyCode.RightArrow, false, true, "ab 中文 cd", 5, 5 },
        { "ctrl left jumps back", 5, KeyCode.LeftArrow, false, true, "ab 中文 cd", 3, 3 },
        { "home", 5, KeyCode.Home, false, false, "ab 中文 cd", 0, 0 },
        { "shift end selects to the end", 5, KeyCode.End, true, false, "ab 中文 cd", 5, 8 },
        { "backspace", 4, KeyCode.Backspace, false, false, "ab 文 cd", 3, 3 },
        { "delete", 3, KeyCode.Delete, false, false, "ab 文 cd", 3, 3 },
        { "ctrl backspace deletes the word", 5, KeyCode.Backspace, false, true, "ab  cd", 3, 3 },
        { "backspace at start does nothing", 0, KeyCode.Backspace, false, false, "ab 中文 cd", 0, 0 },
        { "delete at end does nothing", 8, KeyCode.Delete, false, false, "ab 中文 cd", 8, 8 },
        { "up on one line goes home", 5, KeyCode.UpArrow, false, false, "ab 中文 cd", 0, 0 },
    };

    [Theory, MemberData(nameof(Keys))]
    public void Editing_keys(string label, int caret, KeyCode key, bool shift, bool ctrl, string text, int anchor, int focus)
    {
        var m = Field("ab 中文 cd");
        m.caretPosition = caret;
        m.ProcessKey(key, shift, ctrl);
        if (label.StartsWith("shift right")) m.ProcessKey(key, shift, ctrl);
        Assert.Equal(text, m.text);
        Assert.Equal((anchor, focus), (m.selectionAnchorPosition, m.selectionFocusPosition));
    }

    [Fact]
    public void Surrogate_pairs_are_stepped_over_and_deleted_whole()
    {
        var lone = Field();
        lone.Insert("a" + (char)0xD800 + "b" + (char)0xDC00);
        Assert.Equal("ab", lone.text);
        var m = Field("a😀b");
        m.caretPosition = 1;
        m.ProcessKey(KeyCode.RightArrow, false, false);
        Assert.Equal(3, m.caretPosition);
        m.ProcessKey(KeyCode.Backspace, false, false);
        Assert.Equal("ab", m.text);
        m.text = "x😀";
        m.caretPosition = 2;
        Assert.Equal(1, m.caretPosition);
    }

    [Fact]
    public void Typing_replaces_the_selection_and_arrows_collapse_it()
    {
        var m = Field("hello world");
        m.SetCaretFromPointer(0, false);
        m.SetCaretFromPointer(5, true);
        Assert.Equal("hello", m.selectedText);
        m.Insert("你好");
        Assert.Equal("你好 world", m.text);
        Assert.Equal(2, m.caretPosition);
        m.SelectWordAt(5);
        Assert.Equal("world", m.selectedText);
        m.ProcessKey(KeyCode.LeftArrow, false, false);
        Assert.False(m.hasSelection);
        Assert.Equal(3, m.caretPosition);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard()
    {
        var m = Field("abc def");
        m.SetCaretFromPointer(4, false);
        m.SetCaretFromPointer(7, true);
        m.ProcessKey(KeyCode.C, false, true);
        Assert.Equal("def", UiClipboard.text);
        m.ProcessKey(KeyCode.X, false, true);
        Assert.Equal("abc ", m.text);
        m.caretPosition = 0;
        UiClipboard.text = "中\r\n文";
        m.ProcessKey(KeyCode.V, false, true);
        Assert.Equal("中文abc ", m.text);
        m.ProcessKey(KeyCode.A, false, true);
        Assert.Equal(m.text, m.selectedText);
    }

    [Fact]
    public void Paste_respects_the_limit_and_validation()
    {
        var m = Field("12", ContentType.IntegerNumber, limit: 5);
        UiClipboard.text = "3a4b5678";
        m.Paste();
        Assert.Equal("12345", m.text);
    }

    [Fact]
    public void Password_is_masked_and_never_copied()
    {
        var m = Field("", ContentType.Password);
        m.Insert("s3cr😀t");
        Assert.Equal("******", m.displayText);
        Assert.Equal(5, m.DisplayIndex(6));
        Assert.Equal(6, m.TextIndex(5));
        UiClipboard.text = "before";
        m.SelectAll();
        m.ProcessKey(KeyCode.C, false, true);
        m.ProcessKey(KeyCode.X, false, true);
        Assert.Equal("before", UiClipboard.text);
        Assert.Equal("s3cr😀t", m.text);
    }

    [Fact]
    public void Value_changed_only_on_real_changes_and_end_edit_once()
    {
        var m = Field("ab");
        m.caretPosition = 2;
        m.Insert("c");
        m.ProcessKey(KeyCode.LeftArrow, false, false);
        m.Insert("\u0001");
        m.text = "abc";
        Assert.Equal(new[] { "abc" }, _changes);
        Assert.Equal(EditResult.Submitted, m.ProcessKey(KeyCode.Return, false, false));
        m.Deactivate();
        Assert.Equal(new[] { "abc" }, _ends);
        Assert.False(m.isFocused);
    }

    [Fact]
    public void Escape_restores_the_original_text()
    {
        var m = Field("keep");
        m.SelectAll();
        m.Insert("changed");
        Assert.Equal(EditResult.Canceled, m.ProcessKey(KeyCode.Escape, false, false));
        Assert.Equal("keep", m.text);
        Assert.True(m.wasCanceled);
        Assert.Equal(new[] { "keep" }, _ends);
    }

    [Fact]
    public void Setting_text_validates_and_truncates()
    {
        var m = Field("", ContentType.IntegerNumber, limit: 4);
        m.text = "12x345";
        Assert.Equal("1234", m.text);
        m.characterLimit = 2;
        Assert.Equal("12", m.text);
        m.text = null;
        Assert.Equal("", m.text);
    }

    [Fact]
    public void Multi_line_up_and_down_keep_the_column()
    {
        var m = Field("abcd\nxy\n12345", line: LineType.MultiLineNewline);
        m.caretPosition = 3;
        m.ProcessKey(KeyCode.DownArrow, false, false);
        Assert.Equal(7, m.caretPosition);
        m.ProcessKey(KeyCode.DownArrow, false, false);
        Assert.Equal(10, m.caretPosition);
        m.ProcessKey(KeyCode.UpArrow, true, false);
        Assert.Equal((10, 7), (m.selectionAnchorPosition, m.caretPosition));
        m.ProcessKey(KeyCode.End, false, false);
        Assert.Equal(7, m.caretPosition);
        m.ProcessKey(KeyCode.Home, false, false);
        Assert.Equal(5, m.caretPosition);
    }

    [Fact]
    public void Custom_validation_can_refuse_or_change_characters_and_a_failing_one_is_logged()
    {
        var m = Field();
        m.onValidateInput = (t, i, c) => c == 'x' ? '\0' : char.ToUpperInvariant(c);
        m.Insert("axb");
        Assert.Equal("AB", m.text);
        m.onValidateInput = (t, i, c) => throw new InvalidOperationException("bad validator");
        m.Insert("z");
        Assert.Equal("AB", m.text);
        Assert.Single(errors);
    }

    [Fact]
    public void Huge_paste_is_linear_enough_and_limited()
    {
        var m = Field(limit: 100_000);
        UiClipboard.text = new string('字', 150_000);
        m.Paste();
        Assert.Equal(100_000, m.text.Length);
    }
}

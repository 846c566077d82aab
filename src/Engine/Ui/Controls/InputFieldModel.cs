using System.Text;
using Engine.Input;

namespace Engine.Ui;

/// <summary>
/// The editing state of an input field, apart from drawing: text, caret and selection, validation,
/// character limit, clipboard and the value-changed / end-edit events. Positions are UTF-16 indices
/// that never split a surrogate pair.
/// </summary>
public sealed class InputFieldModel
{
    private string _text = "";
    private int _anchor, _focus;
    private int _characterLimit;
    private ContentType _contentType = ContentType.Standard;
    private string _original = "";
    private readonly StringBuilder _build = new();

    /// <summary>How Return behaves and whether newlines are kept.</summary>
    public LineType lineType = LineType.SingleLine;

    /// <summary>Shown as typed, or masked with <see cref="asteriskChar"/>.</summary>
    public InputType inputType = InputType.Standard;

    /// <summary>Which characters are accepted (typed, pasted or set).</summary>
    public CharacterValidation characterValidation = CharacterValidation.None;

    /// <summary>Mask character of password fields.</summary>
    public char asteriskChar = '*';

    /// <summary>Escape puts back the text the edit started with.</summary>
    public bool restoreOriginalTextOnEscape = true;

    /// <summary>Select everything when editing starts.</summary>
    public bool selectAllOnFocus = true;

    /// <summary>Last word on each typed character: return the character to insert, or '\0' to refuse it.</summary>
    public Func<string, int, char, char> onValidateInput;

    /// <summary>Heard with the new text whenever the text changes.</summary>
    public readonly UiEvent<string> onValueChanged = new();

    /// <summary>Heard with the text when editing ends (submit, escape, focus lost).</summary>
    public readonly UiEvent<string> onEndEdit = new();

    /// <summary>Heard with the text when Return submits it.</summary>
    public readonly UiEvent<string> onSubmit = new();

    // The owning component keeps its serialized copy of the text in step (heard before the listeners).
    internal Action<string> textChanged;

    /// <summary>True while the field is being edited.</summary>
    public bool isFocused { get; private set; }

    /// <summary>True when the last edit ended with Escape.</summary>
    public bool wasCanceled { get; private set; }

    /// <summary>The text; setting it validates and truncates it and tells value-changed listeners.</summary>
    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>Sets the text without telling listeners.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Maximum length in UTF-16 units; 0 means none.</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) SetText(_text, true);
        }
    }

    /// <summary>A preset of line type, input type and validation.</summary>
    public ContentType contentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            switch (value)
            {
                case ContentType.Standard: inputType = InputType.Standard; characterValidation = CharacterValidation.None; break;
                case ContentType.Autocorrected: inputType = InputType.AutoCorrect; characterValidation = CharacterValidation.None; break;
                case ContentType.IntegerNumber: Preset(InputType.Standard, CharacterValidation.Integer); break;
                case ContentType.DecimalNumber: Preset(InputType.Standard, CharacterValidation.Decimal); break;
                case ContentType.Alphanumeric: Preset(InputType.Standard, CharacterValidation.Alphanumeric); break;
                case ContentType.Name: Preset(InputType.Standard, CharacterValidation.Name); break;
                case ContentType.EmailAddress: Preset(InputType.Standard, CharacterValidation.EmailAddress); break;
                case ContentType.Password: Preset(InputType.Password, CharacterValidation.None); break;
                case ContentType.Pin: Preset(InputType.Password, CharacterValidation.Integer); break;
            }
        }
    }

    private void Preset(InputType input, CharacterValidation validation)
    {
        lineType = LineType.SingleLine;
        inputType = input;
        characterValidation = validation;
    }

    /// <summary>True for either multi-line type.</summary>
    public bool multiLine => lineType != LineType.SingleLine;

    /// <summary>The caret (the moving end of the selection).</summary>
    public int caretPosition
    {
        get => _focus;
        set { _focus = _anchor = Snap(value); }
    }

    /// <summary>The fixed end of the selection.</summary>
    public int selectionAnchorPosition { get => _anchor; set => _anchor = Snap(value); }

    /// <summary>The moving end of the selection (same as the caret).</summary>
    public int selectionFocusPosition { get => _focus; set => _focus = Snap(value); }

    /// <summary>Start of the selected range.</summary>
    public int selectionStart => Math.Min(_anchor, _focus);

    /// <summary>End of the selected range.</summary>
    public int selectionEnd => Math.Max(_anchor, _focus);

    /// <summary>True when some text is selected.</summary>
    public bool hasSelection => _anchor != _focus;

    /// <summary>The selected text (empty when none).</summary>
    public string selectedText => hasSelection ? _text.Substring(selectionStart, selectionEnd - selectionStart) : "";

    /// <summary>What is drawn: the text, or one mask character per character for passwords.</summary>
    public string displayText => inputType == InputType.Password ? new string(asteriskChar, CountChars(_text)) : _text;

    /// <summary>Maps a text position to the matching position in <see cref="displayText"/> (they differ for passwords with surrogate pairs).</summary>
    public int DisplayIndex(int textIndex) => inputType == InputType.Password ? CountChars(_text.AsSpan(0, Snap(textIndex))) : Snap(textIndex);

    /// <summary>Maps a position in <see cref="displayText"/> back to the text.</summary>
    public int TextIndex(int displayIndex)
    {
        if (inputType != InputType.Password) return Snap(displayIndex);
        int i = 0;
        for (int n = 0; n < displayIndex && i < _text.Length; n++) i += IsPairAt(_text, i) ? 2 : 1;
        return i;
    }

    // ----- focus -----

    /// <summary>Starts editing; remembers the text for Escape.</summary>
    public void Activate()
    {
        if (isFocused) return;
        isFocused = true;
        wasCanceled = false;
        _original = _text;
        if (selectAllOnFocus) SelectAll();
        else caretPosition = _text.Length;
    }

    /// <summary>Ends editing and tells end-edit listeners.</summary>
    public void Deactivate()
    {
        if (!isFocused) return;
        isFocused = false;
        _anchor = _focus;
        onEndEdit.Invoke(_text);
    }

    /// <summary>Ends editing as Escape does: the original text comes back when so configured.</summary>
    public void Cancel()
    {
        if (!isFocused) return;
        wasCanceled = true;
        if (restoreOriginalTextOnEscape && _text != _original) SetText(_original, true);
        Deactivate();
    }

    // ----- selection and caret -----

    /// <summary>Selects the whole text, caret at the end.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _focus = _text.Length;
    }

    /// <summary>Puts the caret where the pointer is; with extend the selection grows from its anchor (drag, shift-click).</summary>
    public void SetCaretFromPointer(int index, bool extend)
    {
        _focus = Snap(index);
        if (!extend) _anchor = _focus;
    }

    /// <summary>Selects the word around a position (double click).</summary>
    public void SelectWordAt(int index)
    {
        index = Snap(index);
        int start = index, end = index;
        while (start > 0 && IsWordChar(_text[start - 1])) start--;
        while (end < _text.Length && IsWordChar(_text[end])) end++;
        _anchor = start;
        _focus = end;
    }

    // ----- editing -----

    /// <summary>Types text at the caret (replacing the selection): characters are validated, the limit holds, listeners hear one change.</summary>
    public bool Insert(string typed)
    {
        if (string.IsNullOrEmpty(typed)) return false;
        int start = selectionStart, end = selectionEnd;
        string suffix = _text.Substring(end);
        _build.Clear();
        _build.Append(_text, 0, start);
        bool any = Filter(typed, suffix);
        if (!any && start == end) return false;
        int caret = _build.Length;
        _build.Append(suffix);
        Replace(_build.ToString(), caret);
        return true;
    }

    // Appends the acceptable characters of typed to _build, which holds the text before the caret; suffix follows it.
    private bool Filter(string typed, string suffix)
    {
        int limit = _characterLimit > 0 ? _characterLimit - suffix.Length : int.MaxValue;
        bool any = false;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (char.IsHighSurrogate(c))
            {
                // A pair is one character; none of the validations accepts one.
                if (i + 1 >= typed.Length || !char.IsLowSurrogate(typed[i + 1])) continue;
                i++;
                if (characterValidation != CharacterValidation.None || onValidateInput != null) continue;
                if (_build.Length + 2 > limit) break;
                _build.Append(c).Append(typed[i]);
                any = true;
                continue;
            }
            if (char.IsLowSurrogate(c)) continue;
            if (c == '\r')
            {
                // "\r\n" and a lone "\r" are both one newline.
                if (i + 1 < typed.Length && typed[i + 1] == '\n') continue;
                c = '\n';
            }
            if (c == '\n' ? !multiLine : char.IsControl(c)) continue;
            c = Validate(suffix, c);
            if (c == '\0') continue;
            if (_build.Length + 1 > limit) break;
            _build.Append(c);
            any = true;
        }
        return any;
    }

    /// <summary>Runs one editing key; shift extends the selection, control moves by words and runs the clipboard keys.</summary>
    public EditResult ProcessKey(KeyCode key, bool shift, bool control)
    {
        switch (key)
        {
            case KeyCode.Backspace:
                if (hasSelection) return DeleteSelection();
                if (_focus == 0) return EditResult.None;
                return DeleteRange(control ? WordLeft(_focus) : Step(_focus, -1), _focus);
            case KeyCode.Delete:
                if (hasSelection) return DeleteSelection();
                if (_focus >= _text.Length) return EditResult.None;
                return DeleteRange(_focus, control ? WordRight(_focus) : Step(_focus, 1));
            case KeyCode.LeftArrow:
                if (hasSelection && !shift) return MoveTo(selectionStart, false);
                return MoveTo(control ? WordLeft(_focus) : Step(_focus, -1), shift);
            case KeyCode.RightArrow:
                if (hasSelection && !shift) return MoveTo(selectionEnd, false);
                return MoveTo(control ? WordRight(_focus) : Step(_focus, 1), shift);
            case KeyCode.Home:
                return MoveTo(control || !multiLine ? 0 : LineStart(_focus), shift);
            case KeyCode.End:
                return MoveTo(control || !multiLine ? _text.Length : LineEnd(_focus), shift);
            case KeyCode.UpArrow:
                return MoveTo(multiLine ? LineUp(_focus) : 0, shift);
            case KeyCode.DownArrow:
                return MoveTo(multiLine ? LineDown(_focus) : _text.Length, shift);
            case KeyCode.A when control:
                SelectAll();
                return EditResult.Moved;
            case KeyCode.C when control:
                Copy();
                return EditResult.None;
            case KeyCode.X when control:
                if (inputType == InputType.Password || !hasSelection) return EditResult.None;
                Copy();
                return DeleteSelection();
            case KeyCode.V when control:
                return Paste() ? EditResult.Changed : EditResult.None;
            case KeyCode.Return:
                if (lineType == LineType.MultiLineNewline) return Insert("\n") ? EditResult.Changed : EditResult.None;
                onSubmit.Invoke(_text);
                Deactivate();
                return EditResult.Submitted;
            case KeyCode.Escape:
                Cancel();
                return EditResult.Canceled;
        }
        return EditResult.None;
    }

    /// <summary>Copies the selection to the clipboard (never from a password field).</summary>
    public void Copy()
    {
        if (inputType == InputType.Password || !hasSelection) return;
        UiClipboard.text = selectedText;
    }

    /// <summary>Types the clipboard's text at the caret.</summary>
    public bool Paste() => Insert(UiClipboard.text);

    private EditResult DeleteSelection() => DeleteRange(selectionStart, selectionEnd);

    private EditResult DeleteRange(int from, int to)
    {
        if (to <= from) return EditResult.None;
        Replace(_text.Remove(from, to - from), from);
        return EditResult.Changed;
    }

    private EditResult MoveTo(int pos, bool extend)
    {
        _focus = Snap(pos);
        if (!extend) _anchor = _focus;
        return EditResult.Moved;
    }

    private void Replace(string value, int caret)
    {
        bool changed = value != _text;
        _text = value;
        _anchor = _focus = Snap(caret);
        if (!changed) return;
        textChanged?.Invoke(_text);
        onValueChanged.Invoke(_text);
    }

    private void SetText(string value, bool notify)
    {
        value ??= "";
        if (characterValidation != CharacterValidation.None || onValidateInput != null || (_characterLimit > 0 && value.Length > _characterLimit) || NeedsCleaning(value))
            value = Clean(value);
        if (value == _text) return;
        _text = value;
        _anchor = Snap(_anchor);
        _focus = Snap(_focus);
        textChanged?.Invoke(_text);
        if (notify) onValueChanged.Invoke(_text);
    }

    private bool NeedsCleaning(string value)
    {
        foreach (char c in value)
            if ((char.IsControl(c) && (c != '\n' || !multiLine)) || char.IsSurrogate(c)) return true;
        return false;
    }

    // Filters a whole text through the same rules as typing into an empty field.
    private string Clean(string value)
    {
        _build.Clear();
        Filter(value, "");
        return _build.ToString();
    }

    // ----- validation -----

    private char Validate(string suffix, char c)
    {
        int pos = _build.Length;
        char prev = pos > 0 ? _build[pos - 1] : '\0';
        char next = suffix.Length > 0 ? suffix[0] : '\0';
        switch (characterValidation)
        {
            case CharacterValidation.Integer:
            case CharacterValidation.Decimal:
                // Nothing may go in front of a minus sign.
                if (pos == 0 && next == '-') return '\0';
                if (c >= '0' && c <= '9') break;
                if (c == '-' && pos == 0) break;
                if ((c == '.' || c == ',') && characterValidation == CharacterValidation.Decimal && !Contains('.', suffix) && !Contains(',', suffix)) break;
                return '\0';
            case CharacterValidation.Alphanumeric:
                if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9') break;
                return '\0';
            case CharacterValidation.Name:
                if (char.IsLetter(c))
                {
                    if (char.IsLower(c) && (pos == 0 || prev == ' ')) c = char.ToUpperInvariant(c);
                    else if (char.IsUpper(c) && pos > 0 && prev != ' ' && prev != '\'') c = char.ToLowerInvariant(c);
                    break;
                }
                bool nearGap = prev == ' ' || prev == '\'' || next == ' ' || next == '\'';
                if (c == '\'' && !Contains('\'', suffix) && !nearGap) break;
                if (c == ' ' && pos != 0 && !nearGap) break;
                return '\0';
            case CharacterValidation.EmailAddress:
                if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9') break;
                if (c == '@' && !Contains('@', suffix)) break;
                if ("!#$%&'*+-/=?^_`{|}~".IndexOf(c) >= 0) break;
                if (c == '.' && prev != '.' && next != '.') break;
                return '\0';
        }
        if (onValidateInput != null)
        {
            try { c = onValidateInput(_build.ToString() + suffix, pos, c); }
            catch (Exception e)
            {
                Core.EngineLog.Error($"UI: input validation failed: {e.Message}");
                return '\0';
            }
        }
        return c;
    }

    private bool Contains(char c, string suffix)
    {
        for (int i = 0; i < _build.Length; i++) if (_build[i] == c) return true;
        return suffix.IndexOf(c) >= 0;
    }

    // ----- positions -----

    private int Snap(int pos)
    {
        pos = Math.Clamp(pos, 0, _text.Length);
        if (pos > 0 && pos < _text.Length && char.IsLowSurrogate(_text[pos]) && char.IsHighSurrogate(_text[pos - 1])) pos--;
        return pos;
    }

    private int Step(int pos, int dir)
    {
        if (dir < 0) return pos >= 2 && IsPairAt(_text, pos - 2) ? pos - 2 : Math.Max(0, pos - 1);
        return IsPairAt(_text, pos) ? pos + 2 : Math.Min(_text.Length, pos + 1);
    }

    private static bool IsPairAt(string s, int i) => i >= 0 && i + 1 < s.Length && char.IsHighSurrogate(s[i]) && char.IsLowSurrogate(s[i + 1]);

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_' || char.IsSurrogate(c);

    private int WordLeft(int pos)
    {
        while (pos > 0 && !IsWordChar(_text[pos - 1])) pos--;
        while (pos > 0 && IsWordChar(_text[pos - 1])) pos--;
        return pos;
    }

    private int WordRight(int pos)
    {
        while (pos < _text.Length && !IsWordChar(_text[pos])) pos++;
        while (pos < _text.Length && IsWordChar(_text[pos])) pos++;
        return pos;
    }

    private int LineStart(int pos) => pos == 0 ? 0 : _text.LastIndexOf('\n', pos - 1) + 1;

    private int LineEnd(int pos)
    {
        int i = _text.IndexOf('\n', pos);
        return i < 0 ? _text.Length : i;
    }

    private int LineUp(int pos)
    {
        int start = LineStart(pos);
        if (start == 0) return 0;
        int prevStart = LineStart(start - 1);
        return Math.Min(prevStart + (pos - start), start - 1);
    }

    private int LineDown(int pos)
    {
        int end = LineEnd(pos);
        if (end >= _text.Length) return _text.Length;
        int start = LineStart(pos);
        return Math.Min(end + 1 + (pos - start), LineEnd(end + 1));
    }

    private static int CountChars(ReadOnlySpan<char> s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            n++;
        }
        return n;
    }
}

using Engine.Core;
using Engine.Input;
using Engine.Templates;
using Engine.Ui.EventSystems;

namespace Engine.Ui;

/// <summary>
/// A text box: the editing model (caret, selection, validation, clipboard) fed from the keyboard and the
/// pointer, drawn through a Text (and a placeholder graphic shown while empty) with caret and selection images.
/// </summary>
public partial class InputField : Selectable, IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IUpdateSelectedHandler
{
    [SerializeField] private string _text = "";
    [SerializeField] private int _characterLimit;
    [SerializeField] private ContentType _contentType = ContentType.Standard;
    [SerializeField] private LineType _lineType = LineType.SingleLine;
    [SerializeField] private InputType _inputType = InputType.Standard;
    [SerializeField] private CharacterValidation _characterValidation = CharacterValidation.None;
    [SerializeField] private char _asteriskChar = '*';

    /// <summary>The text the field draws into.</summary>
    public Text textComponent;

    /// <summary>Shown while the text is empty.</summary>
    public Graphic placeholder;

    /// <summary>Colour of the caret.</summary>
    public Color caretColor = new(50 / 255f, 50 / 255f, 50 / 255f, 1f);

    /// <summary>Colour of the selection highlight.</summary>
    public Color selectionColor = new(168 / 255f, 206 / 255f, 1f, 192 / 255f);

    /// <summary>Caret width in canvas units.</summary>
    public float caretWidth = 1f;

    /// <summary>Caret blinks per second (0 = steady).</summary>
    public float caretBlinkRate = 0.85f;

    /// <summary>When true the text can be selected and copied but not changed.</summary>
    public bool readOnly;

    /// <summary>Escape puts back the text the edit started with.</summary>
    public bool restoreOriginalTextOnEscape = true;

    /// <summary>Select everything when the field gets focus.</summary>
    public bool onFocusSelectAll = true;

    private readonly InputFieldModel _model = new();
    private KeyCode _repeatKey;
    private double _repeatAt;
    private const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;

    public InputField()
    {
        _model.textChanged = t => _text = t;
    }

    /// <summary>The editing state behind the field.</summary>
    public InputFieldModel model => _model;

    /// <summary>The text; setting it validates it and tells value-changed listeners.</summary>
    public string text
    {
        get => _model.text;
        set { PushSettings(); _model.text = value; }
    }

    /// <summary>Sets the text without telling listeners.</summary>
    public void SetTextWithoutNotify(string value) { PushSettings(); _model.SetTextWithoutNotify(value); }

    /// <summary>Maximum length (0 = none).</summary>
    public int characterLimit { get => _characterLimit; set { _characterLimit = Math.Max(0, value); PushSettings(); } }

    /// <summary>A preset of line type, input type and validation.</summary>
    public ContentType contentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            _model.contentType = value;
            _lineType = _model.lineType; _inputType = _model.inputType; _characterValidation = _model.characterValidation;
        }
    }

    /// <summary>Single line, or several lines where Return submits or starts a new line.</summary>
    public LineType lineType { get => _lineType; set { _lineType = value; PushSettings(); } }

    /// <summary>Shown as typed, or masked.</summary>
    public InputType inputType { get => _inputType; set { _inputType = value; PushSettings(); } }

    /// <summary>Which characters are accepted.</summary>
    public CharacterValidation characterValidation { get => _characterValidation; set { _characterValidation = value; PushSettings(); } }

    /// <summary>Mask character of password fields.</summary>
    public char asteriskChar { get => _asteriskChar; set { _asteriskChar = value; PushSettings(); } }

    /// <summary>True for either multi-line type.</summary>
    public bool multiLine => _lineType != LineType.SingleLine;

    /// <summary>Heard with the new text whenever it changes.</summary>
    public UiEvent<string> onValueChanged => _model.onValueChanged;

    /// <summary>Heard with the text when editing ends.</summary>
    public UiEvent<string> onEndEdit => _model.onEndEdit;

    /// <summary>Heard with the text when Return submits it.</summary>
    public UiEvent<string> onSubmit => _model.onSubmit;

    /// <summary>Last word on each typed character: return it, a replacement, or '\0' to refuse it.</summary>
    public Func<string, int, char, char> onValidateInput { get => _model.onValidateInput; set => _model.onValidateInput = value; }

    /// <summary>True while the field is being edited.</summary>
    public bool isFocused => _model.isFocused;

    /// <summary>True when the last edit ended with Escape.</summary>
    public bool wasCanceled => _model.wasCanceled;

    /// <summary>The caret position.</summary>
    public int caretPosition { get => _model.caretPosition; set => _model.caretPosition = value; }

    /// <summary>The fixed end of the selection.</summary>
    public int selectionAnchorPosition { get => _model.selectionAnchorPosition; set => _model.selectionAnchorPosition = value; }

    /// <summary>The moving end of the selection.</summary>
    public int selectionFocusPosition { get => _model.selectionFocusPosition; set => _model.selectionFocusPosition = value; }

    /// <summary>Puts the caret at the end of the text.</summary>
    public void MoveTextEnd(bool shift) => _model.ProcessKey(KeyCode.End, shift, true);

    /// <summary>Puts the caret at the start of the text.</summary>
    public void MoveTextStart(bool shift) => _model.ProcessKey(KeyCode.Home, shift, true);

    private void PushSettings()
    {
        var m = _model;
        m.characterLimit = _characterLimit;
        m.lineType = _lineType;
        m.inputType = _inputType;
        m.characterValidation = _characterValidation;
        m.asteriskChar = _asteriskChar;
        m.restoreOriginalTextOnEscape = restoreOriginalTextOnEscape;
        m.selectAllOnFocus = onFocusSelectAll;
    }

    protected internal override void Awake()
    {
        base.Awake();
        PushSettings();
        // A copy or a template brings its text in the serialized field.
        if (_model.text != (_text ?? "")) _model.SetTextWithoutNotify(_text);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        PushSettings();
        ForceLabelUpdate();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        HideEditingVisuals();
        base.OnDisable();
    }

    /// <summary>Starts editing (keyboard goes to this field).</summary>
    public void ActivateInputField()
    {
        if (!isActiveAndEnabled || !IsInteractable() || _model.isFocused) return;
        PushSettings();
        _model.Activate();
        _blinkStart = Time.unscaledTime;
        if (EventSystem.current != null && EventSystem.current.currentSelectedGameObject != gameObject && !EventSystem.current.alreadySelecting)
            EventSystem.current.SetSelectedGameObject(gameObject);
    }

    /// <summary>Ends editing; end-edit listeners hear the text.</summary>
    public void DeactivateInputField()
    {
        if (!_model.isFocused) return;
        _model.Deactivate();
        ForceLabelUpdate();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        bool wasFocused = _model.isFocused;
        base.OnPointerDown(eventData);
        if (!wasFocused) { ActivateInputField(); return; }
        if (TryHit(eventData.position, eventData.pressEventCamera, out int index))
            _model.SetCaretFromPointer(index, Input.Input.GetKey(KeyCode.LeftShift) || Input.Input.GetKey(KeyCode.RightShift));
        _blinkStart = Time.unscaledTime;
    }

    /// <inheritdoc/>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !_model.isFocused || eventData.clickCount < 2) return;
        if (TryHit(eventData.position, eventData.pressEventCamera, out int index)) _model.SelectWordAt(index);
    }

    /// <inheritdoc/>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) { }

    /// <inheritdoc/>
    public virtual void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    /// <inheritdoc/>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !_model.isFocused) return;
        if (TryHit(eventData.position, eventData.pressEventCamera, out int index)) _model.SetCaretFromPointer(index, true);
    }

    /// <inheritdoc/>
    public virtual void OnEndDrag(PointerEventData eventData) { }

    /// <inheritdoc/>
    public virtual void OnUpdateSelected(BaseEventData eventData) { }

    protected internal override void Update()
    {
        if (!_model.isFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        bool ctrl = Input.Input.GetKey(KeyCode.LeftControl) || Input.Input.GetKey(KeyCode.RightControl);
        bool shift = Input.Input.GetKey(KeyCode.LeftShift) || Input.Input.GetKey(KeyCode.RightShift);
        ProcessKeys(shift, ctrl);
        if (!_model.isFocused || readOnly || ctrl) return;
        string typed = Input.Input.inputString;
        if (typed.Length > 0 && _model.Insert(typed)) _blinkStart = Time.unscaledTime;
    }

    private static readonly KeyCode[] EditKeys =
    {
        KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow,
        KeyCode.Home, KeyCode.End, KeyCode.Return, KeyCode.Escape, KeyCode.A, KeyCode.C, KeyCode.X, KeyCode.V,
    };

    private void ProcessKeys(bool shift, bool ctrl)
    {
        double now = Time.unscaledTime;
        foreach (var key in EditKeys)
        {
            bool letter = key is KeyCode.A or KeyCode.C or KeyCode.X or KeyCode.V;
            if (letter && !ctrl) continue;
            bool fire = Input.Input.GetKeyDown(key);
            if (fire) { _repeatKey = key; _repeatAt = now + RepeatDelay; }
            else if (key == _repeatKey && Input.Input.GetKey(key) && now >= _repeatAt && key is not (KeyCode.Return or KeyCode.Escape))
            {
                fire = true;
                _repeatAt = now + RepeatInterval;
            }
            if (!fire) continue;
            if (readOnly && key is KeyCode.Backspace or KeyCode.Delete or KeyCode.X or KeyCode.V) continue;
            if (readOnly && key == KeyCode.Return && _lineType == LineType.MultiLineNewline) continue;
            // Up and down follow the lines as drawn (wrapped lines included), not the newlines alone.
            if (multiLine && key is KeyCode.UpArrow or KeyCode.DownArrow && TryLineStep(key == KeyCode.UpArrow ? -1 : 1, out int target))
            {
                _model.SetCaretFromPointer(target, shift);
                _blinkStart = now;
                continue;
            }
            var result = _model.ProcessKey(key, shift, ctrl);
            _blinkStart = now;
            if (result is EditResult.Submitted or EditResult.Canceled) { ForceLabelUpdate(); return; }
        }
    }

    protected internal override void LateUpdate()
    {
        if (_shown.text != (object)_model.text || _shown.anchor != _model.selectionAnchorPosition || _shown.focus != _model.caretPosition ||
            _shown.focused != _model.isFocused || _shown.display != _model.inputType)
            ForceLabelUpdate();
        else if (_model.isFocused) UpdateBlink();
    }
}

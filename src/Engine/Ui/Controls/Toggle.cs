using Engine.Templates;
using Engine.Ui.EventSystems;

namespace Engine.Ui;

/// <summary>An on/off switch: a click flips it; in a toggle group only one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] private bool _isOn;
    [SerializeField] private ToggleGroup _group;

    /// <summary>The graphic shown while on (a check mark).</summary>
    public Graphic graphic;

    /// <summary>Heard with the new state whenever it changes.</summary>
    public readonly UiEvent<bool> onValueChanged = new();

    /// <summary>Whether the toggle is on.</summary>
    public bool isOn { get => _isOn; set => Set(value, true); }

    /// <summary>The group it belongs to (none for a free toggle).</summary>
    public ToggleGroup group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group != null && isActiveAndEnabled) _group.RegisterToggle(this);
            if (_group != null && _isOn && isActiveAndEnabled) _group.NotifyToggleOn(this);
        }
    }

    /// <summary>Sets the state without telling listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    internal void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        bool old = _isOn;
        _isOn = value;
        if (_group != null && _group.isActiveAndEnabled && isActiveAndEnabled)
        {
            // In a group that may not be all off, the last one on stays on.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.allowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, sendCallback);
            }
        }
        ShowState();
        if (sendCallback && _isOn != old) onValueChanged.Invoke(_isOn);
    }

    private void ShowState()
    {
        if (graphic != null && graphic.enabled != _isOn) graphic.enabled = _isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group != null)
        {
            _group.RegisterToggle(this);
            if (_isOn) _group.NotifyToggleOn(this);
        }
        ShowState();
    }

    // The graphic is often assigned after the toggle was added.
    protected internal override void Start() => ShowState();

    protected internal override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void Flip()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }

    /// <inheritdoc/>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == InputButton.Left) Flip();
    }

    /// <inheritdoc/>
    public virtual void OnSubmit(BaseEventData eventData) => Flip();
}

using Engine.Core;
using Engine.Scene;
using Engine.Templates;
using Engine.Ui.EventSystems;

namespace Engine.Ui;

/// <summary>How a selectable shows its state.</summary>
public enum Transition { None = 0, ColorTint = 1 }

/// <summary>Base of controls the pointer can use: interactable flag, hover/press/selection state and colour transitions on a target graphic.</summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>The visual states, in the order the tint is picked.</summary>
    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    internal static readonly List<Selectable> all = new();

    [SerializeField] private bool _interactable = true;

    /// <summary>Colour tint or nothing.</summary>
    public Transition transition = Transition.ColorTint;

    /// <summary>The state tints.</summary>
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    /// <summary>The graphic the tints apply to.</summary>
    public Graphic targetGraphic;

    private bool _pointerInside, _pointerDown, _hasSelection;
    private int _groupStamp = -1;
    private bool _groupsAllow = true;

    /// <summary>Whether the control reacts to the pointer.</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.current != null && EventSystem.current.currentSelectedGameObject == gameObject)
                EventSystem.current.SetSelectedGameObject(null);
            ApplyState(false);
        }
    }

    /// <summary>Interactable itself and allowed by every canvas group above.</summary>
    public bool IsInteractable()
    {
        if (_groupStamp != UiHierarchy.groupStamp)
        {
            CanvasGroup.GetInherited(transform, out _, out _groupsAllow, out _);
            _groupStamp = UiHierarchy.groupStamp;
        }
        return _interactable && _groupsAllow;
    }

    /// <summary>The graphic as an image, if it is one.</summary>
    public Image image { get => targetGraphic as Image; set => targetGraphic = value; }

    /// <summary>True while the pointer is over the control.</summary>
    protected bool isPointerInside => _pointerInside;

    /// <summary>True while the control is pressed.</summary>
    protected bool isPointerDown => _pointerDown;

    /// <summary>The state the control shows now.</summary>
    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown) return SelectionState.Pressed;
            if (_hasSelection) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected internal override void Awake()
    {
        if (targetGraphic == null) targetGraphic = gameObject.GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        all.Add(this);
        ApplyState(true);
    }

    protected internal override void OnDisable()
    {
        all.Remove(this);
        _pointerInside = _pointerDown = _hasSelection = false;
        ApplyState(true);
    }

    /// <summary>Every enabled selectable.</summary>
    public static IReadOnlyList<Selectable> allSelectablesArray => all;

    public virtual void OnPointerEnter(PointerEventData eventData) { _pointerInside = true; ApplyState(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { _pointerInside = false; ApplyState(false); }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        if (IsInteractable() && EventSystem.current != null) EventSystem.current.SetSelectedGameObject(gameObject, eventData);
        _pointerDown = true;
        ApplyState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        _pointerDown = false;
        ApplyState(false);
    }

    public virtual void OnSelect(BaseEventData eventData) { _hasSelection = true; ApplyState(false); }
    public virtual void OnDeselect(BaseEventData eventData) { _hasSelection = false; ApplyState(false); }

    /// <summary>Makes this the selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.current;
        if (es == null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    /// <summary>Shows the current state on the target graphic.</summary>
    protected void ApplyState(bool instant)
    {
        if (gameObject == null) return;
        OnStateChanged(currentSelectionState, instant);
    }

    /// <summary>Called when the visual state changes; the default applies the colour tint.</summary>
    protected virtual void OnStateChanged(SelectionState state, bool instant)
    {
        if (transition != Transition.ColorTint || targetGraphic == null) return;
        var tint = state switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        };
        float m = colors.colorMultiplier > 0 ? colors.colorMultiplier : 1f;
        targetGraphic.stateTint = new Color(tint.r * m, tint.g * m, tint.b * m, tint.a * m);
    }
}

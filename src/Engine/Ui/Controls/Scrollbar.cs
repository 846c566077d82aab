/*
 * Maps a value between 0 and 1 to the anchors of a handle inside its parent track, and turns
 * presses and drags back into such a value. Pointer handlers compute a value and assign it through
 * the property, which leads to Set: it clamps, redraws the handle, then tells listeners. Rounding
 * to steps happens when the value is read, not when it is stored. A drag relies on the grab offset
 * that OnBeginDrag records before UpdateDrag uses it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Templates;
using Engine.Ui.EventSystems;

namespace Engine.Ui;

/// <summary>A handle in a track: value 0..1 is its position, size 0..1 its length; dragged or paged by clicks on the track.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>Which way the value grows.</summary>
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    [SerializeField] private RectTransform _handleRect;
    [SerializeField] private Direction _direction = Direction.LeftToRight;
    /// <summary>
    /// Clamped but not rounded to steps, so a later change of the step count rounds from the finer
    /// number.
    /// </summary>
    [SerializeField] private float _value;
    [SerializeField] private float _size = 0.2f;
    [SerializeField] private int _numberOfSteps;

    /// <summary>
    /// Distance from the handle's centre to the press, kept for the whole drag so the handle does
    /// not jump to the pointer.
    /// </summary>
    private Vector2 _offset;

    /// <summary>Heard with the new value whenever it changes.</summary>
    public readonly UiEvent<float> onValueChanged = new();

    /// <summary>The handle; its parent is the track.</summary>
    public RectTransform handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    /// <summary>Which way the value grows.</summary>
    public Direction direction { get => _direction; set { if (_direction != value) { _direction = value; UpdateVisuals(); } } }

    /// <summary>Handle position 0..1 (stepped when <see cref="numberOfSteps"/> is above 1).</summary>
    public float value
    {
        get
        {
            float v = _value;
            // With 5 steps there are 4 gaps: 0.3 * 4 = 1.2 rounds to 1, which reads as 0.25.
            if (_numberOfSteps > 1) v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    /// <summary>Handle length as a share of the track, 0..1.</summary>
    public float size
    {
        get => _size;
        // NaN keeps the old size. A new size redraws the handle but leaves the value alone, so
        // listeners hear nothing.
        set { float v = float.IsNaN(value) ? _size : Math.Clamp(value, 0f, 1f); if (_size != v) { _size = v; UpdateVisuals(); } }
    }

    /// <summary>Number of distinct positions (0 or 1: continuous).</summary>
    public int numberOfSteps { get => _numberOfSteps; set { int v = Math.Max(0, value); if (_numberOfSteps != v) { _numberOfSteps = v; Set(_value, true); UpdateVisuals(); } } }

    /// <summary>Sets the value without telling listeners.</summary>
    public void SetValueWithoutNotify(float input) => Set(input, false);

    private bool reverseValue => _direction == Direction.RightToLeft || _direction == Direction.TopToBottom;
    private int axis => _direction == Direction.LeftToRight || _direction == Direction.RightToLeft ? 0 : 1;
    private RectTransform Track => _handleRect != null ? _handleRect.parent as RectTransform : null;

    private void Set(float input, bool sendCallback)
    {
        if (float.IsNaN(input)) return;
        // Compares values as read, after rounding: with 5 steps, going from 0.3 to 0.35 is stored,
        // but both read 0.25, so nothing is redrawn or announced.
        float before = value;
        _value = Math.Clamp(input, 0f, 1f);
        if (before == value) return;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(value);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>Places the handle for the value and size.</summary>
    protected void UpdateVisuals()
    {
        if (Track == null) return;
        var min = Vector2.Zero; var max = Vector2.One;
        // The low edge can travel only the part of the track the handle leaves free. Size 0.2 and
        // value 0.25 give 0.2, so the handle spans 0.2 to 0.4, or 0.6 to 0.8 when reversed.
        float movement = Math.Clamp(value, 0f, 1f) * (1 - _size);
        float lo = reverseValue ? 1 - movement - _size : movement, hi = reverseValue ? 1 - movement : movement + _size;
        if (axis == 0) { min.X = lo; max.X = hi; } else { min.Y = lo; max.Y = hi; }
        if (_handleRect.anchorMin != min) _handleRect.anchorMin = min;
        if (_handleRect.anchorMax != max) _handleRect.anchorMax = max;
    }

    private bool MayDrag(PointerEventData e) => isActiveAndEnabled && IsInteractable() && e.button == InputButton.Left;

    /// <inheritdoc/>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    /// <inheritdoc/>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || Track == null) return;
        _offset = Vector2.Zero;
        var cam = eventData.pressEventCamera;
        // Tests where the press began, since the pointer may have moved by now. A press outside
        // the handle leaves the offset at zero, which centres the handle on the pointer.
        if (RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.pressPosition, cam) &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.pressPosition, cam, out var inHandle))
            _offset = inHandle - _handleRect.rect.center;
    }

    /// <inheritdoc/>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) UpdateDrag(eventData.position, eventData.pressEventCamera);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!MayDrag(eventData) || Track == null) return;
        var cam = eventData.pressEventCamera;
        // A press on the track beside the handle pages one handle length towards the pointer.
        if (RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.position, cam)) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.position, cam, out var local)) return;
        float along = axis == 0 ? local.X : local.Y;
        var hr = _handleRect.rect;
        float lo = axis == 0 ? hr.xMin : hr.yMin;
        bool towardsGreater = along > lo;
        if (reverseValue) towardsGreater = !towardsGreater;
        // A handle of size zero would otherwise page by nothing.
        float step = _size > 0 ? _size : 0.1f;
        value = Math.Clamp(value + (towardsGreater ? step : -step), 0f, 1f);
    }

    private void UpdateDrag(Vector2 screen, Rendering.Camera cam)
    {
        var track = Track;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, screen, cam, out var local)) return;
        var tr = track.rect;
        var handleCentre = local - _offset - tr.position;
        var hr = _handleRect.rect;
        // Taking sizeDelta off leaves the length spanned by the anchors, so this is the low corner
        // of that span. On a track 200 long with size 0.2 the span is 40: a centre at 100 gives
        // 80, and 80 / 160 free units is 0.5.
        var corner = handleCentre - (new Vector2(hr.width, hr.height) - _handleRect.sizeDelta) * 0.5f;
        float parentSize = axis == 0 ? tr.width : tr.height;
        float remaining = parentSize * (1 - _size);
        // A handle as long as the track has no room to move, and the division below needs a
        // positive length; the negated test also stops NaN.
        if (!(remaining > 0)) return;
        float c = axis == 0 ? corner.X : corner.Y;
        float t = Math.Clamp(c / remaining, 0f, 1f);
        value = reverseValue ? 1f - t : t;
    }
}

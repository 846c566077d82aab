using System.Numerics;
using Engine.Core;
using Engine.Templates;
using Engine.Ui.EventSystems;

namespace Engine.Ui;

/// <summary>A value between a minimum and a maximum, shown by a fill rectangle and a handle, set by clicking or dragging.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>Which way the value grows.</summary>
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    [SerializeField] private RectTransform _fillRect;
    [SerializeField] private RectTransform _handleRect;
    [SerializeField] private Direction _direction = Direction.LeftToRight;
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private float _value;

    private Vector2 _offset;
    private bool _warnedNaN;

    /// <summary>Heard with the new value whenever it changes.</summary>
    public readonly UiEvent<float> onValueChanged = new();

    /// <summary>The rectangle stretched from the start to the value (its parent is the fill area).</summary>
    public RectTransform fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }

    /// <summary>The rectangle placed at the value (its parent is the handle area, used for clicks and drags).</summary>
    public RectTransform handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    /// <summary>Which way the value grows.</summary>
    public Direction direction { get => _direction; set { if (_direction != value) { _direction = value; UpdateVisuals(); } } }

    /// <summary>Smallest value.</summary>
    public float minValue { get => _minValue; set { if (float.IsFinite(value) && _minValue != value) { _minValue = value; Set(_value, true); UpdateVisuals(); } } }

    /// <summary>Largest value.</summary>
    public float maxValue { get => _maxValue; set { if (float.IsFinite(value) && _maxValue != value) { _maxValue = value; Set(_value, true); UpdateVisuals(); } } }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool wholeNumbers { get => _wholeNumbers; set { if (_wholeNumbers != value) { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } } }

    /// <summary>The value, kept within the range (NaN is refused).</summary>
    public virtual float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 along the range.</summary>
    public float normalizedValue
    {
        get
        {
            float span = _maxValue - _minValue;
            if (MathF.Abs(span) < 1e-6f || !float.IsFinite(span)) return 0;
            return Math.Clamp((value - _minValue) / span, 0f, 1f);
        }
        set => this.value = _minValue + (_maxValue - _minValue) * Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
    }

    /// <summary>Sets the value without telling listeners.</summary>
    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>True when the value grows right-to-left or top-to-bottom.</summary>
    protected bool reverseValue => _direction == Direction.RightToLeft || _direction == Direction.TopToBottom;

    /// <summary>0 for horizontal sliders, 1 for vertical ones.</summary>
    protected int axis => _direction == Direction.LeftToRight || _direction == Direction.RightToLeft ? 0 : 1;

    private float ClampValue(float input)
    {
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        float v = Math.Clamp(input, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>Sets the value, optionally telling listeners.</summary>
    protected virtual void Set(float input, bool sendCallback)
    {
        if (float.IsNaN(input))
        {
            if (!_warnedNaN) EngineLog.Warning($"UI: slider '{name}' was given NaN; value kept at {_value}");
            _warnedNaN = true;
            return;
        }
        float v = ClampValue(input);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _value = ClampValue(float.IsNaN(_value) ? _minValue : _value);
        UpdateVisuals();
    }

    private RectTransform FillArea => _fillRect != null && _fillRect != transform ? _fillRect.parent as RectTransform : null;
    private RectTransform HandleArea => _handleRect != null && _handleRect != transform ? _handleRect.parent as RectTransform : null;

    /// <summary>Moves the fill and the handle to the value.</summary>
    protected void UpdateVisuals()
    {
        float nv = normalizedValue;
        int a = axis;
        if (FillArea != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            var img = _fillRect.gameObject.GetComponent<Image>();
            if (img != null && img.type == Image.Type.Filled) img.fillAmount = nv;
            else if (reverseValue) Set(ref min, a, 1 - nv);
            else Set(ref max, a, nv);
            if (_fillRect.anchorMin != min) _fillRect.anchorMin = min;
            if (_fillRect.anchorMax != max) _fillRect.anchorMax = max;
        }
        if (HandleArea != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float at = reverseValue ? 1 - nv : nv;
            Set(ref min, a, at);
            Set(ref max, a, at);
            if (_handleRect.anchorMin != min) _handleRect.anchorMin = min;
            if (_handleRect.anchorMax != max) _handleRect.anchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    private bool MayDrag(PointerEventData e) => isActiveAndEnabled && IsInteractable() && e.button == InputButton.Left;

    // Turns a pointer position into a value along the handle (or fill) area.
    private void UpdateDrag(PointerEventData e, Rendering.Camera cam)
    {
        var area = HandleArea ?? FillArea;
        if (area == null) return;
        var r = area.rect;
        float length = axis == 0 ? r.width : r.height;
        if (!(length > 0)) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.position, cam, out var local)) return;
        local -= r.position + _offset;
        float t = Math.Clamp((axis == 0 ? local.X : local.Y) / length, 0f, 1f);
        normalizedValue = reverseValue ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        var cam = eventData.pressEventCamera;
        if (HandleArea != null && RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.position, cam))
        {
            // Grabbing the handle keeps it under the pointer instead of jumping to its centre.
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.position, cam, out var inHandle))
                _offset = inHandle - _handleRect.rect.center;
        }
        else UpdateDrag(eventData, cam);
    }

    /// <inheritdoc/>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) UpdateDrag(eventData, eventData.pressEventCamera);
    }

    /// <inheritdoc/>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}

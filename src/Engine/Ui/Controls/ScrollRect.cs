using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.Templates;
using Engine.Ui.EventSystems;

namespace Engine.Ui;

/// <summary>
/// A viewport onto a larger content rectangle, moved by dragging, the wheel or scrollbars; elastic, clamped
/// or free at the edges, with inertia. Drag and scroll handlers are public and virtual so widgets can
/// subclass it or forward events to it.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>What happens at the content's edges.</summary>
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    /// <summary>When the scrollbars show.</summary>
    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1 }

    [SerializeField] private RectTransform _content;
    [SerializeField] private RectTransform _viewport;
    [SerializeField] private Scrollbar _horizontalScrollbar, _verticalScrollbar;

    /// <summary>Content may move sideways.</summary>
    public bool horizontal = true;

    /// <summary>Content may move up and down.</summary>
    public bool vertical = true;

    /// <summary>Behaviour at the edges.</summary>
    public MovementType movementType = MovementType.Elastic;

    /// <summary>Seconds the elastic spring takes to pull the content back.</summary>
    public float elasticity = 0.1f;

    /// <summary>Content keeps moving after a drag ends.</summary>
    public bool inertia = true;

    /// <summary>Share of the speed left after one second (0 stops at once, 1 never slows).</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Content units per wheel step.</summary>
    public float scrollSensitivity = 1f;

    /// <summary>When the horizontal scrollbar shows.</summary>
    public ScrollbarVisibility horizontalScrollbarVisibility = ScrollbarVisibility.Permanent;

    /// <summary>When the vertical scrollbar shows.</summary>
    public ScrollbarVisibility verticalScrollbarVisibility = ScrollbarVisibility.Permanent;

    /// <summary>Heard with the normalised position whenever the content moved or resized.</summary>
    public readonly UiEvent<Vector2> onValueChanged = new();

    private Vector2 _velocity, _pointerStart, _contentStart, _prevPosition;
    private Bounds2 _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    private bool _dragging, _scrolling, _hasPrev, _barsDirty;
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly Action<float> _onHorizontalBar, _onVerticalBar;

    public ScrollRect()
    {
        _onHorizontalBar = v => SetNormalizedPosition(v, 0);
        _onVerticalBar = v => SetNormalizedPosition(v, 1);
    }

    /// <summary>The moving rectangle.</summary>
    public RectTransform content { get => _content; set => _content = value; }

    /// <summary>The visible window (this rectangle when none).</summary>
    public RectTransform viewport { get => _viewport; set => _viewport = value; }

    /// <summary>The rectangle the content is seen through.</summary>
    public RectTransform viewRect => _viewport != null ? _viewport : transform as RectTransform;

    /// <summary>Scrollbar for the horizontal position.</summary>
    public Scrollbar horizontalScrollbar { get => _horizontalScrollbar; set => Rebind(ref _horizontalScrollbar, value, _onHorizontalBar); }

    /// <summary>Scrollbar for the vertical position.</summary>
    public Scrollbar verticalScrollbar { get => _verticalScrollbar; set => Rebind(ref _verticalScrollbar, value, _onVerticalBar); }

    /// <summary>Content speed in units per second.</summary>
    public Vector2 velocity { get => _velocity; set => _velocity = Finite(value); }

    /// <summary>The view's box in its own space (as of the last update).</summary>
    public Bounds2 viewBounds => _viewBounds;

    /// <summary>The content's box in the view's space, grown to at least the view's size (as of the last update).</summary>
    public Bounds2 contentBounds => _contentBounds;

    /// <summary>True while a drag moves the content.</summary>
    public bool isDragging => _dragging;

    /// <summary>Horizontal and vertical position, each 0..1 (0 = left/bottom).</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    /// <summary>0 shows the left edge of the content, 1 the right edge.</summary>
    public float horizontalNormalizedPosition { get { UpdateBounds(); return Normalized(0); } set => SetNormalizedPosition(value, 0); }

    /// <summary>0 shows the bottom of the content, 1 the top.</summary>
    public float verticalNormalizedPosition { get { UpdateBounds(); return Normalized(1); } set => SetNormalizedPosition(value, 1); }

    /// <summary>Stops any movement from inertia or the elastic spring.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    private void Rebind(ref Scrollbar field, Scrollbar value, Action<float> listener)
    {
        if (field == value) return;
        if (field != null && isActiveAndEnabled) field.onValueChanged.RemoveListener(listener);
        field = value;
        if (field != null && isActiveAndEnabled) field.onValueChanged.AddListener(listener);
        _barsDirty = true;
    }

    protected internal override void OnEnable()
    {
        _horizontalScrollbar?.onValueChanged.AddListener(_onHorizontalBar);
        _verticalScrollbar?.onValueChanged.AddListener(_onVerticalBar);
        _hasPrev = false;
    }

    protected internal override void OnDisable()
    {
        if (!EngineObject.IsNone(_horizontalScrollbar)) _horizontalScrollbar.onValueChanged.RemoveListener(_onHorizontalBar);
        if (!EngineObject.IsNone(_verticalScrollbar)) _verticalScrollbar.onValueChanged.RemoveListener(_onVerticalBar);
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    private bool Usable => isActiveAndEnabled && !EngineObject.IsNone(_content) && viewRect != null;

    // ----- events -----

    /// <inheritdoc/>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button == InputButton.Left) _velocity = Vector2.Zero;
    }

    /// <inheritdoc/>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !Usable) return;
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out _pointerStart);
        _contentStart = _content.anchoredPosition;
        _dragging = true;
    }

    /// <inheritdoc/>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != InputButton.Left || !Usable) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var local)) return;
        UpdateBounds();
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - _content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // Past the edge the content follows the pointer less and less, like a rubber band.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    /// <inheritdoc/>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == InputButton.Left) _dragging = false;
    }

    /// <inheritdoc/>
    public virtual void OnScroll(PointerEventData data)
    {
        if (!Usable) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // The wheel turned away from the user shows what is above: content moves down.
        delta.Y *= -1;
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (data.IsScrolling()) _scrolling = true;
        var position = _content.anchoredPosition + delta * (float.IsFinite(scrollSensitivity) ? scrollSensitivity : 1f);
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - _content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    // ----- per frame -----

    protected internal override void LateUpdate()
    {
        if (!Usable) return;
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0)
        {
            if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
            {
                var position = _content.anchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    float off = Get(offset, axis), speed = Get(_velocity, axis);
                    if (movementType == MovementType.Elastic && off != 0)
                    {
                        float smooth = MathF.Max(elasticity, 0.0001f) * (_scrolling ? 3f : 1f);
                        float p = Get(position, axis);
                        p = SmoothDamp(p, p + off, ref speed, smooth, dt);
                        if (MathF.Abs(speed) < 1) speed = 0;
                        Set(ref position, axis, p);
                    }
                    else if (inertia)
                    {
                        speed *= MathF.Pow(Math.Clamp(decelerationRate, 0f, 1f), dt);
                        if (MathF.Abs(speed) < 1) speed = 0;
                        Set(ref position, axis, Get(position, axis) + speed * dt);
                    }
                    else speed = 0;
                    Set(ref _velocity, axis, float.IsFinite(speed) ? speed : 0);
                }
                if (movementType == MovementType.Clamped)
                {
                    offset = CalculateOffset(position - _content.anchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
            if (_dragging && inertia && _hasPrev)
            {
                var newVelocity = (_content.anchoredPosition - _prevPosition) / dt;
                _velocity = Finite(Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10)));
            }
        }
        bool moved = _hasPrev && (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.anchoredPosition != _prevPosition);
        if (moved || !_hasPrev || _barsDirty)
        {
            _barsDirty = false;
            UpdateScrollbars(offset);
            if (moved) onValueChanged.Invoke(normalizedPosition);
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = _content.anchoredPosition;
            _hasPrev = true;
        }
        UpdateScrollbarVisibility();
        _scrolling = false;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (!EngineObject.IsNone(_horizontalScrollbar))
        {
            _horizontalScrollbar.size = _contentBounds.size.X > 0 ? Math.Clamp((_viewBounds.size.X - MathF.Abs(offset.X)) / _contentBounds.size.X, 0f, 1f) : 1;
            _horizontalScrollbar.SetValueWithoutNotify(Normalized(0));
        }
        if (!EngineObject.IsNone(_verticalScrollbar))
        {
            _verticalScrollbar.size = _contentBounds.size.Y > 0 ? Math.Clamp((_viewBounds.size.Y - MathF.Abs(offset.Y)) / _contentBounds.size.Y, 0f, 1f) : 1;
            _verticalScrollbar.SetValueWithoutNotify(Normalized(1));
        }
    }

    private void UpdateScrollbarVisibility()
    {
        Show(_horizontalScrollbar, horizontalScrollbarVisibility, _contentBounds.size.X > _viewBounds.size.X + 0.01f);
        Show(_verticalScrollbar, verticalScrollbarVisibility, _contentBounds.size.Y > _viewBounds.size.Y + 0.01f);
    }

    private static void Show(Scrollbar bar, ScrollbarVisibility mode, bool needed)
    {
        if (EngineObject.IsNone(bar) || mode == ScrollbarVisibility.Permanent) return;
        if (bar.gameObject.activeSelf != needed) bar.gameObject.SetActive(needed);
    }

    // ----- positions -----

    /// <summary>Moves the content (only along the enabled axes).</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        position = Finite(position, _content.anchoredPosition);
        if (!horizontal) position.X = _content.anchoredPosition.X;
        if (!vertical) position.Y = _content.anchoredPosition.Y;
        if (position != _content.anchoredPosition)
        {
            _content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>Sets the position along one axis (0 = horizontal), 0..1.</summary>
    public virtual void SetNormalizedPosition(float value, int axis)
    {
        if (!Usable || float.IsNaN(value)) return;
        // Content filled this frame must be measured before it can be positioned.
        LayoutRebuilder.RebuildPendingAround(_content);
        UpdateBounds();
        float hidden = Get(_contentBounds.size, axis) - Get(_viewBounds.size, axis);
        float contentMin = Get(_viewBounds.min, axis) - value * hidden;
        float target = Get(_content.anchoredPosition, axis) + contentMin - Get(_contentBounds.min, axis);
        var pos = _content.anchoredPosition;
        if (MathF.Abs(Get(pos, axis) - target) > 0.01f && float.IsFinite(target))
        {
            Set(ref pos, axis, target);
            _content.anchoredPosition = pos;
            Set(ref _velocity, axis, 0);
            UpdateBounds();
        }
    }

    private float Normalized(int axis)
    {
        float content = Get(_contentBounds.size, axis), view = Get(_viewBounds.size, axis);
        float viewMin = Get(_viewBounds.min, axis), contentMin = Get(_contentBounds.min, axis);
        if (content <= view || MathF.Abs(content - view) < 1e-4f) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / (content - view);
    }

    /// <summary>Recomputes the view and content bounds in the viewport's space.</summary>
    protected void UpdateBounds()
    {
        var view = viewRect;
        if (view == null || EngineObject.IsNone(_content)) { _viewBounds = _contentBounds = default; return; }
        var vr = view.rect;
        _viewBounds = Bounds2.FromRect(vr);
        _contentBounds = ContentBoundsInView(view);
        var size = _contentBounds.size; var centre = _contentBounds.center;
        var pivot = _content.pivot;
        AdjustBounds(ref size, ref centre, pivot);
        _contentBounds = Bounds2.FromCentre(centre, size);
        if (movementType != MovementType.Clamped) return;
        // Content that shrank is pulled back so its edges never sit inside the view.
        var delta = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float vMin = Get(_viewBounds.min, axis), vMax = Get(_viewBounds.max, axis);
            float cMin = Get(_contentBounds.min, axis), cMax = Get(_contentBounds.max, axis);
            float d = 0;
            if (vMax > cMax) d = MathF.Min(vMin - cMin, vMax - cMax);
            else if (vMin < cMin) d = MathF.Max(vMin - cMin, vMax - cMax);
            Set(ref delta, axis, d);
        }
        if (delta.LengthSquared() > float.Epsilon)
        {
            if (!horizontal) delta.X = 0;
            if (!vertical) delta.Y = 0;
            centre += delta;
            _contentBounds = Bounds2.FromCentre(centre, size);
        }
    }

    // Content smaller than the view counts as view-sized, grown away from its pivot: it cannot scroll.
    private void AdjustBounds(ref Vector2 size, ref Vector2 centre, Vector2 pivot)
    {
        var excess = _viewBounds.size - size;
        if (excess.X > 0) { centre.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.size.X; }
        if (excess.Y > 0) { centre.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.size.Y; }
    }

    private Bounds2 ContentBoundsInView(RectTransform view)
    {
        _content.GetWorldCorners(_corners);
        if (!Matrix4x4.Invert(view.localToWorldMatrix, out var toView)) return default;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(_corners[i], toView);
            var q = new Vector2(p.X, p.Y);
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y)) return default;
        return new Bounds2(min, max);
    }

    /// <summary>How far the content must move (after moving by delta) to sit inside the rules of the movement type.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.min + delta; var max = _contentBounds.max + delta;
        if (horizontal)
        {
            float maxOffset = _viewBounds.max.X - max.X, minOffset = _viewBounds.min.X - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            float maxOffset = _viewBounds.max.Y - max.Y, minOffset = _viewBounds.min.Y - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (!(viewSize > 0)) return overStretching;
        return (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
    }

    // Critically damped spring towards target (the usual game-engine smooth damp).
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if ((target - current > 0) == (output > target))
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    private static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }
    private static Vector2 Finite(Vector2 v, Vector2 fallback = default) =>
        new(float.IsFinite(v.X) ? v.X : fallback.X, float.IsFinite(v.Y) ? v.Y : fallback.Y);
}

using System.Numerics;
using Engine.Scene;
using Engine.Templates;

namespace Engine.Ui;

/// <summary>Base of the layout groups: padding, child alignment, the list of laid-out children and their totals.</summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup
{
    [SerializeField] private RectOffset _padding = new();
    [SerializeField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    /// <summary>Children taking part in this layout (active, not ignoring layout), in sibling order.</summary>
    protected readonly List<RectTransform> rectChildren = new();

    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    // What the last layout saw, so the per-frame check notices resizes and children switched on or off.
    internal LaidOutSize laidOut;

    /// <summary>Space kept free inside the edges.</summary>
    public RectOffset padding { get => _padding; set { _padding = value ?? new RectOffset(); SetDirty(); } }

    /// <summary>Where children sit when they do not fill the group.</summary>
    public TextAnchor childAlignment { get => _childAlignment; set { if (_childAlignment != value) { _childAlignment = value; SetDirty(); } } }

    /// <summary>The group's rectangle.</summary>
    public RectTransform rectTransform => transform as RectTransform;

    /// <summary>Number of children in the last layout.</summary>
    public int layoutChildCount => rectChildren.Count;

    /// <inheritdoc/>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var t = transform;
        if (t == null) return;
        int n = t.childCount;
        for (int i = 0; i < n; i++)
        {
            if (t.children[i] is not RectTransform child || !child.gameObject.activeInHierarchy) continue;
            if (LayoutUtility.IsIgnored(child)) continue;
            rectChildren.Add(child);
        }
    }

    /// <inheritdoc/>
    public abstract void CalculateLayoutInputVertical();

    /// <inheritdoc/>
    public abstract void SetLayoutHorizontal();

    /// <inheritdoc/>
    public abstract void SetLayoutVertical();

    public virtual float minWidth => _totalMin.X;
    public virtual float preferredWidth => _totalPreferred.X;
    public virtual float flexibleWidth => _totalFlexible.X;
    public virtual float minHeight => _totalMin.Y;
    public virtual float preferredHeight => _totalPreferred.Y;
    public virtual float flexibleHeight => _totalFlexible.Y;
    public virtual int layoutPriority => 0;

    /// <summary>Total minimum size along an axis.</summary>
    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;

    /// <summary>Total preferred size along an axis.</summary>
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;

    /// <summary>Total flexible size along an axis.</summary>
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    /// <summary>Stores the totals this group reports to its own parent.</summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { _totalMin.X = min; _totalPreferred.X = preferred; _totalFlexible.X = flexible; }
        else { _totalMin.Y = min; _totalPreferred.Y = preferred; _totalFlexible.Y = flexible; }
    }

    /// <summary>0, 0.5 or 1: how far along the free space children are pushed (y counted from the top).</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        int a = (int)_childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Offset from the left/top edge at which content of the given size starts.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        float available = RectSize(axis);
        float surplus = available - required;
        if (!float.IsFinite(surplus)) surplus = 0;
        return (axis == 0 ? _padding.left : _padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>The group's own size along an axis (0 when it has none or it is not a number).</summary>
    protected float RectSize(int axis)
    {
        var rt = rectTransform;
        if (rt == null) return 0;
        var r = rt.rect;
        float v = axis == 0 ? r.width : r.height;
        return float.IsFinite(v) ? v : 0;
    }

    /// <summary>Places a child along an axis from the left/top edge and sets its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) =>
        LayoutUtility.SetInsetAndSize(child, axis, pos, size);

    /// <summary>Places a child along an axis from the left/top edge, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos) =>
        LayoutUtility.SetInset(child, axis, pos);

    /// <summary>Asks for this group to be laid out again before the next draw.</summary>
    protected void SetDirty()
    {
        var rt = rectTransform;
        if (rt != null && isActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnEnable()
    {
        LayoutRebuilder.Track(this);
        SetDirty();
    }

    protected internal override void OnDisable()
    {
        LayoutRebuilder.Untrack(this);
        var rt = rectTransform;
        if (rt != null) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    // Cheap per-frame check: only a changed size (children switched on or off mark the layout themselves).
    internal bool NeedsLayoutCheck() => laidOut.Changed(rectTransform);

    internal void RememberLayout() => laidOut.Remember(rectTransform);
}

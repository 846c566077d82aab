/*
 * Stacks children along one axis and fits them side by side within the other, for groups that pass
 * isVertical to say which is which. CalcAlongAxis sums or maximises the child sizes and stores the
 * totals in the base class; SetChildrenAlongAxis later reads those totals back to share out the
 * real size. For a given axis the calculation must therefore come first, with rectChildren already
 * filled. Both methods take child sizes from GetChildSizes with the same flags, which keeps totals
 * and placement in step.
 */
using Engine.Templates;

namespace Engine.Ui;

/// <summary>Shared arithmetic of the horizontal and vertical groups: spacing, child size control and force expand.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Enters the sums with its sign, so a negative value overlaps neighbours and shrinks the
    /// totals.
    /// </summary>
    [SerializeField] private float _spacing;
    /// <summary>
    /// Works by raising a child's flexible size to at least 1 in GetChildSizes.
    /// </summary>
    [SerializeField] private bool _childForceExpandWidth = true, _childForceExpandHeight = true;
    [SerializeField] private bool _childControlWidth = true, _childControlHeight = true;

    /// <summary>Gap between neighbouring children.</summary>
    public float spacing { get => _spacing; set { if (!_spacing.Equals(value)) { _spacing = float.IsFinite(value) ? value : 0; SetDirty(); } } }

    /// <summary>Children take extra width even without a flexible width of their own.</summary>
    public bool childForceExpandWidth { get => _childForceExpandWidth; set { if (_childForceExpandWidth != value) { _childForceExpandWidth = value; SetDirty(); } } }

    /// <summary>Children take extra height even without a flexible height of their own.</summary>
    public bool childForceExpandHeight { get => _childForceExpandHeight; set { if (_childForceExpandHeight != value) { _childForceExpandHeight = value; SetDirty(); } } }

    /// <summary>The group sets its children's widths (otherwise only their positions).</summary>
    public bool childControlWidth { get => _childControlWidth; set { if (_childControlWidth != value) { _childControlWidth = value; SetDirty(); } } }

    /// <summary>The group sets its children's heights.</summary>
    public bool childControlHeight { get => _childControlHeight; set { if (_childControlHeight != value) { _childControlHeight = value; SetDirty(); } } }

    /// <summary>Computes the totals along an axis; isVertical tells which axis the children are stacked on.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the children do not stack on this axis: a vertical group on axis 0 (true ^
        // false) or a horizontal group on axis 1 (false ^ true).
        bool alongOtherAxis = isVertical ^ (axis == 1);
        for (int i = 0; i < rectChildren.Count; i++)
        {
            GetChildSizes(rectChildren[i], axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                // Across the stack the largest child decides, and the padding is the floor when
                // there are no children.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                // Children of 50 and 80 with spacing 10 and padding 20 reach 20 + 60 + 90 = 170;
                // removing the trailing spacing after the loop leaves 160.
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps preferred at or above minimum, so the interpolation in SetChildrenAlongAxis never
        // divides by a negative range.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Positions (and, when controlled, sizes) the children along an axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = RectSize(axis);
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int i = 0; i < rectChildren.Count; i++)
            {
                var child = rectChildren[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                // A flexible child fills the inner size, others stop at their preferred size: with
                // 180 inside and a preferred 100, the result is 180 or 100. A minimum above the
                // inner size wins, and the child overflows.
                float required = LayoutUtility.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required);
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - SizeDelta(child, axis)) * alignment);
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        float flexibleMultiplier = 0;
        float totalPreferred = GetTotalPreferredSize(axis), totalMin = GetTotalMinSize(axis), totalFlexible = GetTotalFlexibleSize(axis);
        float surplus = size - totalPreferred;
        if (surplus > 0)
        {
            // With nobody to take the surplus, the whole block is shifted by the alignment. The
            // padding is subtracted because GetStartOffset adds it again.
            if (totalFlexible == 0) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? padding.horizontal : padding.vertical));
            else if (totalFlexible > 0) flexibleMultiplier = surplus / totalFlexible;
        }
        float minMaxLerp = 0;
        // Shows how far the group has grown from minimum to preferred: size 250 between 200 and
        // 300 gives 0.5. Equal totals are skipped to avoid dividing by zero.
        if (totalMin != totalPreferred) minMaxLerp = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);
        // Math.Clamp returns NaN for NaN input, which would otherwise spread to every child's size
        // and position.
        if (float.IsNaN(minMaxLerp)) minMaxLerp = 0;
        for (int i = 0; i < rectChildren.Count; i++)
        {
            var child = rectChildren[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            // At 0.5 a child with minimum 50 and preferred 100 gets 75. Below the total minimum
            // the factor stays 0, so children keep their minimum and run past the edge.
            float childSize = min + (preferred - min) * minMaxLerp + flexible * flexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - SizeDelta(child, axis)) * alignment);
            // Advances by the slot, not by the child's own size, so uncontrolled children keep the
            // spacing the totals assumed.
            pos += childSize + _spacing;
        }
    }

    private static float SizeDelta(RectTransform child, int axis) => axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand,
                                      out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // An uncontrolled child counts as fixed: its current sizeDelta serves as both minimum
            // and preferred.
            min = SizeDelta(child, axis);
            if (!float.IsFinite(min)) min = 0;
            preferred = min;
            flexible = 0;
        }
        else LayoutUtility.GetSizes(child, axis, out min, out preferred, out flexible);
        // Applies to uncontrolled children too: their slot grows while their own size stays, and
        // the alignment places them in it.
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }
}

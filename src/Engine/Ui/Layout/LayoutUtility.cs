using Engine.Scene;

namespace Engine.Ui;

/// <summary>Reads the layout sizes of a rectangle from its layout elements (highest priority wins, -1 and NaN mean "no opinion").</summary>
public static class LayoutUtility
{
    private enum Property { MinWidth, PreferredWidth, FlexibleWidth, MinHeight, PreferredHeight, FlexibleHeight }

    /// <summary>Minimum size along an axis (0 = width, 1 = height).</summary>
    public static float GetMinSize(RectTransform rect, int axis) =>
        Get(rect, axis == 0 ? Property.MinWidth : Property.MinHeight);

    /// <summary>Preferred size along an axis, never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        axis == 0 ? MathF.Max(Get(rect, Property.MinWidth), Get(rect, Property.PreferredWidth))
                  : MathF.Max(Get(rect, Property.MinHeight), Get(rect, Property.PreferredHeight));

    /// <summary>Flexible size along an axis.</summary>
    public static float GetFlexibleSize(RectTransform rect, int axis) =>
        Get(rect, axis == 0 ? Property.FlexibleWidth : Property.FlexibleHeight);

    /// <summary>Minimum width.</summary>
    public static float GetMinWidth(RectTransform rect) => GetMinSize(rect, 0);

    /// <summary>Preferred width.</summary>
    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, 0);

    /// <summary>Minimum height.</summary>
    public static float GetMinHeight(RectTransform rect) => GetMinSize(rect, 1);

    /// <summary>Preferred height.</summary>
    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, 1);

    /// <summary>Minimum, preferred (never below the minimum) and flexible size along an axis, read in one pass over the components.</summary>
    public static void GetSizes(RectTransform rect, int axis, out float min, out float preferred, out float flexible)
    {
        min = preferred = flexible = 0;
        if (rect == null || rect.gameObject == null) return;
        int pMin = int.MinValue, pPref = int.MinValue, pFlex = int.MinValue;
        var list = rect.gameObject.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement e || !list[i].isActiveAndEnabled || list[i].IsDestroyed) continue;
            int priority = e.layoutPriority;
            if (axis == 0)
            {
                Take(e.minWidth, priority, ref min, ref pMin);
                Take(e.preferredWidth, priority, ref preferred, ref pPref);
                Take(e.flexibleWidth, priority, ref flexible, ref pFlex);
            }
            else
            {
                Take(e.minHeight, priority, ref min, ref pMin);
                Take(e.preferredHeight, priority, ref preferred, ref pPref);
                Take(e.flexibleHeight, priority, ref flexible, ref pFlex);
            }
        }
        preferred = MathF.Max(min, preferred);
    }

    // Highest priority wins; among equals the largest; negative, NaN and infinite values are no opinion.
    private static void Take(float v, int priority, ref float best, ref int bestPriority)
    {
        if (priority < bestPriority || !(v >= 0) || float.IsInfinity(v)) return;
        if (priority > bestPriority) { best = v; bestPriority = priority; }
        else if (v > best) best = v;
    }

    // Walks the object's components directly: layout of thousands of children must not allocate.
    private static float Get(RectTransform rect, Property p)
    {
        if (rect == null || rect.gameObject == null) return 0;
        float best = 0;
        int bestPriority = int.MinValue;
        var list = rect.gameObject.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement e || !list[i].isActiveAndEnabled || list[i].IsDestroyed) continue;
            int priority = e.layoutPriority;
            if (priority < bestPriority) continue;
            float v = Read(e, p);
            if (!(v >= 0) || float.IsInfinity(v)) continue;
            if (priority > bestPriority) { best = v; bestPriority = priority; }
            else if (v > best) best = v;
        }
        return best;
    }

    private static float Read(ILayoutElement e, Property p) => p switch
    {
        Property.MinWidth => e.minWidth,
        Property.PreferredWidth => e.preferredWidth,
        Property.FlexibleWidth => e.flexibleWidth,
        Property.MinHeight => e.minHeight,
        Property.PreferredHeight => e.preferredHeight,
        _ => e.flexibleHeight,
    };

    /// <summary>True when an enabled ignorer on the object asks to be left out of its parent's layout.</summary>
    public static bool IsIgnored(RectTransform rect)
    {
        var list = rect.gameObject.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ILayoutIgnorer ig && list[i].isActiveAndEnabled && ig.ignoreLayout) return true;
        return false;
    }

    /// <summary>Clamp that tolerates min above max (min wins) and NaN (gives min), unlike Math.Clamp.</summary>
    internal static float Clamp(float v, float min, float max)
    {
        if (!(v >= min)) return min;
        return v > max ? max : v;
    }

    /// <summary>Places a rectangle from its parent's left (axis 0) or top (axis 1) edge, setting only what changed.</summary>
    public static void SetInsetAndSize(RectTransform rect, int axis, float inset, float size)
    {
        Place(rect, axis, inset, size, true);
    }

    /// <summary>Places a rectangle from its parent's left or top edge, keeping its size.</summary>
    public static void SetInset(RectTransform rect, int axis, float inset)
    {
        Place(rect, axis, inset, 0, false);
    }

    private static void Place(RectTransform rect, int axis, float inset, float size, bool setSize)
    {
        // Left edge for x, top edge for y (y is up, so the top anchor is 1).
        float anchor = axis == 0 ? 0f : 1f;
        var min = rect.anchorMin; var max = rect.anchorMax; var delta = rect.sizeDelta; var pos = rect.anchoredPosition;
        if (axis == 0) { min.X = anchor; max.X = anchor; } else { min.Y = anchor; max.Y = anchor; }
        if (setSize) { if (axis == 0) delta.X = size; else delta.Y = size; }
        float s = axis == 0 ? delta.X : delta.Y;
        if (axis == 0) pos.X = inset + s * rect.pivot.X;
        else pos.Y = -inset - s * (1 - rect.pivot.Y);
        if (rect.anchorMin != min) rect.anchorMin = min;
        if (rect.anchorMax != max) rect.anchorMax = max;
        if (rect.sizeDelta != delta) rect.sizeDelta = delta;
        if (rect.anchoredPosition != pos) rect.anchoredPosition = pos;
    }
}

using Engine.Scene;

namespace Engine.Ui;

/// <summary>Whether a person could see a piece of UI: drawn by an enabled canvas, not transparent, not masked away, on the screen.</summary>
public static class UiVisibility
{
    /// <summary>True when the object is on the screen (see <see cref="IsOnScreen"/>) and not transparent: a graphic on it must be enabled with some colour, the groups above it not fully faded.</summary>
    public static bool IsShown(GameObject go)
    {
        if (!IsOnScreen(go)) return false;
        var g = go.GetComponent<Graphic>();
        if (g != null) return g.isActiveAndEnabled && IsVisible(g);
        CanvasGroup.GetInherited(go.transform, out float alpha, out _, out _);
        return alpha > 0;
    }

    /// <summary>True when the object is active, every canvas above it is enabled, no mask cuts it away and its rectangle lies at least partly on the screen (it may still be transparent: a touch there reaches it).</summary>
    public static bool IsOnScreen(GameObject go)
    {
        if (go == null || !go.activeInHierarchy || go.transform is not RectTransform rt) return false;
        if (!InEnabledCanvas(go.transform) || ClippedAway(rt)) return false;
        var r = RectTransformUtility.ScreenRect(rt);
        return r.width > 0 && r.height > 0 && r.xMax > 0 && r.yMax > 0 && r.x < Core.Screen.width && r.y < Core.Screen.height;
    }

    /// <summary>True when the graphic's colour and the groups above it are not fully transparent.</summary>
    public static bool IsVisible(Graphic g)
    {
        if (g.color.a <= 0) return false;
        CanvasGroup.GetInherited(g.transform, out float alpha, out _, out _);
        return alpha > 0;
    }

    /// <summary>True when a mask above cuts the rectangle away completely (scrolled out of a view, for instance).</summary>
    public static bool ClippedAway(RectTransform rt)
    {
        if (rt == null) return false;
        var r = RectTransformUtility.ScreenRect(rt);
        for (var t = rt.parent; t != null; t = t.parent)
            if (t is RectTransform mt && Masks(t.gameObject) && !RectTransformUtility.ScreenRect(mt).Overlaps(r)) return true;
        return false;
    }

    /// <summary>True when the object cuts its children to its rectangle (an enabled rectangle mask or sprite mask).</summary>
    public static bool Masks(GameObject go) =>
        (go.GetComponent<RectMask2D>()?.isActiveAndEnabled ?? false) || (go.GetComponent<Mask>()?.MaskEnabled() ?? false);

    // A disabled canvas anywhere above hides everything below it; UI outside any canvas is not drawn at all.
    private static bool InEnabledCanvas(Transform t)
    {
        bool any = false;
        for (; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c == null) continue;
            if (!c.enabled) return false;
            any = true;
        }
        return any;
    }
}

using Engine.Ui;

namespace Host;

/// <summary>Sizing of UI rectangles by the text they hold.</summary>
public static class RectTransformUtil
{
    /// <summary>Lays the text's fitter out now and sets target to (text width + delta, target's height).</summary>
    public static void AdjustSizeByText(RectTransform text, RectTransform target, float delta)
    {
        if (!Fit(text) || target == null) return;
        float height = target.rect.height;
        target.SetSizeWithCurrentAnchors(0, text.rect.width + delta);
        target.SetSizeWithCurrentAnchors(1, height);
    }

    /// <summary>Lays the text's fitter out now and sets target to (target's width, text height + delta).</summary>
    public static void AdjustSizeByText_heighjt(RectTransform text, RectTransform target, float delta)
    {
        if (!Fit(text) || target == null) return;
        float width = target.rect.width;
        target.SetSizeWithCurrentAnchors(0, width);
        target.SetSizeWithCurrentAnchors(1, text.rect.height + delta);
    }

    private static bool Fit(RectTransform text)
    {
        var fitter = text == null ? null : text.gameObject.GetComponent<ContentSizeFitter>();
        if (fitter == null) return false;
        fitter.SetLayoutHorizontal();
        fitter.SetLayoutVertical();
        return true;
    }
}

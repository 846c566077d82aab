using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.EventSystems;

namespace Host.Gallery;

/// <summary>Scrolls the gallery's content vertically with the wheel or by dragging, kept inside its bounds.</summary>
public class GalleryScroller : Component, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The content that moves.</summary>
    public RectTransform content;

    /// <summary>Canvas units per wheel notch.</summary>
    public float wheelStep = 60f;

    /// <summary>Scroll position from the top (canvas units).</summary>
    public float offset => content != null ? content.anchoredPosition.Y : 0;

    public void OnScroll(PointerEventData e) => ScrollBy(-e.scrollDelta.Y * wheelStep);
    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) => ScrollBy(e.delta.Y / ScaleOf());
    public void OnEndDrag(PointerEventData e) { }

    /// <summary>Moves the content by an amount (positive scrolls down), clamped.</summary>
    public void ScrollBy(float amount)
    {
        if (content == null || !float.IsFinite(amount)) return;
        var view = ((RectTransform)transform).rect.height;
        float max = MathF.Max(0, content.sizeDelta.Y - view);
        float y = Math.Clamp(content.anchoredPosition.Y + amount, 0, max);
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, y);
    }

    private float ScaleOf()
    {
        var c = gameObject.GetComponentInParent<Canvas>();
        return c != null && c.rootCanvas.scaleFactor > 0 ? c.rootCanvas.scaleFactor : 1f;
    }
}

using System.Numerics;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.EventSystems;
using EngineInput = Engine.Input.Input;

namespace Host;

/// <summary>Where the tooltips measure: the canvas that holds a widget, seen through the UI camera.</summary>
internal static class ToolTipSpace
{
    /// <summary>A screen point (pixels, y up) in the local space of the widget's canvas; (0, 0) when the widget is on no canvas.</summary>
    public static Vector2 CanvasPoint(WidgetBase widget, Vector2 screenPoint)
    {
        var canvas = widget.GetComponentInParent<Canvas>();
        if (canvas == null || canvas.transform is not RectTransform rect) return Vector2.Zero;
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, Camera(), out var local) ? local : Vector2.Zero;
    }

    /// <summary>The widget's own position (its world position on screen) in its canvas's space.</summary>
    public static Vector2 WidgetPoint(WidgetBase widget)
    {
        var canvas = widget.GetComponentInParent<Canvas>();
        if (canvas == null || canvas.transform is not RectTransform rect) return Vector2.Zero;
        var screen = RectTransformUtility.WorldToScreenPoint(Camera(), widget.transform.position, rect);
        return CanvasPoint(widget, screen);
    }

    /// <summary>The pointer now (the first touch, else the mouse), in screen pixels with y up.</summary>
    public static Vector2 PointerNow() =>
        EventSystem.FromInputPosition(EngineInput.touchCount > 0 ? EngineInput.GetTouch(0).position : EngineInput.mousePosition);

    /// <summary>True in the frame a new press begins anywhere (first mouse button or a touch).</summary>
    public static bool PressBegan()
    {
        if (EngineInput.GetMouseButtonDown(0)) return true;
        for (int i = 0; i < EngineInput.touchCount; i++)
            if (EngineInput.GetTouch(i).phase == Engine.Input.TouchPhase.Began) return true;
        return false;
    }

    private static Camera Camera() => UIManager.Instance.UICamera;
}

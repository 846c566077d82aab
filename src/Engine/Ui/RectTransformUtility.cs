using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>Screen ↔ rectangle conversions. Screen points are pixels with y up from the bottom-left of the canvas's render target.</summary>
public static class RectTransformUtility
{
    /// <summary>The screen point in the rectangle's local space; false when the rectangle is not on a canvas or is degenerate.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera cam, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (rect == null || !float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return false;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world)) return false;
        if (!Matrix4x4.Invert(rect.localToWorldMatrix, out var inv)) return false;
        var local = Vector3.Transform(world, inv);
        if (!float.IsFinite(local.X) || !float.IsFinite(local.Y)) return false;
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>The screen point on the canvas plane in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera cam, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        if (rect == null) return false;
        var px = PixelAreaOf(rect, cam);
        worldPoint = new Vector3(screenPoint.X - px.x - px.width * 0.5f, screenPoint.Y - px.y - px.height * 0.5f, 0);
        return true;
    }

    /// <summary>True when the screen point lies inside the rectangle (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera cam = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local)) return false;
        var r = rect.rect;
        return r.width >= 0 && r.height >= 0 && r.Contains(local);
    }

    /// <summary>A world point of a canvas as a screen point (pixels, y up).</summary>
    public static Vector2 WorldToScreenPoint(Camera cam, Vector3 worldPoint, RectTransform onCanvas = null)
    {
        var px = onCanvas != null ? PixelAreaOf(onCanvas, cam) : cam != null ? cam.pixelRect : new Rect(0, 0, Screen.width, Screen.height);
        return new Vector2(px.x + px.width * 0.5f + worldPoint.X, px.y + px.height * 0.5f + worldPoint.Y);
    }

    /// <summary>The rectangle's bounds on screen in pixels (y up).</summary>
    public static Rect ScreenRect(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var canvas = CanvasOf(rect);
        var px = canvas != null ? canvas.rootCanvas.pixelRect : new Rect(0, 0, Screen.width, Screen.height);
        float cx = px.x + px.width * 0.5f, cy = px.y + px.height * 0.5f;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            x0 = MathF.Min(x0, c.X); y0 = MathF.Min(y0, c.Y); x1 = MathF.Max(x1, c.X); y1 = MathF.Max(y1, c.Y);
        }
        return new Rect(cx + x0, cy + y0, x1 - x0, y1 - y0);
    }

    /// <summary>Flips a rectangle's layout axis (kept for scripts that mirror UI).</summary>
    public static void FlipLayoutOnAxis(RectTransform rect, int axis, bool keepPositioning, bool recursive)
    {
        if (rect == null) return;
        if (recursive)
            for (int i = 0; i < rect.childCount; i++)
                if (rect.GetChild(i) is RectTransform child) FlipLayoutOnAxis(child, axis, false, true);
        var pivot = rect.pivot; pivot = axis == 0 ? new Vector2(1 - pivot.X, pivot.Y) : new Vector2(pivot.X, 1 - pivot.Y);
        rect.pivot = pivot;
        if (keepPositioning) return;
        var pos = rect.anchoredPosition; if (axis == 0) pos.X = -pos.X; else pos.Y = -pos.Y;
        rect.anchoredPosition = pos;
        var min = rect.anchorMin; var max = rect.anchorMax;
        if (axis == 0) { rect.anchorMin = new Vector2(1 - max.X, min.Y); rect.anchorMax = new Vector2(1 - min.X, max.Y); }
        else { rect.anchorMin = new Vector2(min.X, 1 - max.Y); rect.anchorMax = new Vector2(max.X, 1 - min.Y); }
    }

    private static Rect PixelAreaOf(RectTransform rect, Camera cam)
    {
        var canvas = CanvasOf(rect);
        if (canvas != null) return canvas.rootCanvas.pixelRect;
        return cam != null ? cam.pixelRect : new Rect(0, 0, Screen.width, Screen.height);
    }

    private static Canvas CanvasOf(RectTransform rect)
    {
        for (Scene.Transform t = rect; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null && c.isActiveAndEnabled) return c;
        }
        return null;
    }
}

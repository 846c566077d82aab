using System.Numerics;
using Engine.Rendering;
using Engine.Ui;
using Lua.Binding;

namespace Host;

/// <summary>Geometry helpers for UI rectangles: visibility from a camera, world-to-UI conversion, sizing a box to its text.</summary>
public static class RectTransformUtil
{
    // Main thread only, like every UI call.
    private static readonly Vector3[] Corners = new Vector3[4];

    /// <summary>How many of the rectangle's four corners the camera sees on its viewport; with returnDirectlyIfAnyOneVisible, 1 at the first one seen.</summary>
    [LuaHide]
    public static int CountCornersVisibleFrom(RectTransform rectTransform, Camera camera, bool returnDirectlyIfAnyOneVisible)
    {
        if (rectTransform == null || !camera) return 0;
        var corners = Corners;
        rectTransform.GetWorldCorners(corners);
        bool onCanvas = rectTransform.gameObject.GetComponentInParent<Canvas>() != null;
        var px = camera.pixelRect;
        int seen = 0;
        foreach (var c in corners)
        {
            var s = onCanvas ? RectTransformUtility.WorldToScreenPoint(camera, c, rectTransform) : Flat(camera.WorldToScreenPoint(c));
            // Pixel coordinates of the camera's own viewport.
            float x = s.X - px.x, y = s.Y - px.y;
            if (x >= 0 && x <= camera.pixelWidth && y >= 0 && y <= camera.pixelHeight)
            {
                if (returnDirectlyIfAnyOneVisible) return 1;
                seen++;
            }
        }
        return seen;
    }

    private static Vector2 Flat(Vector3 v) => v.Z > 0 ? new Vector2(v.X, v.Y) : new Vector2(float.NaN, float.NaN);

    private static bool Active(RectTransform rt) => rt != null && rt.gameObject.activeSelf && rt.gameObject.activeInHierarchy;

    /// <summary>Active and all four corners seen by the camera.</summary>
    public static bool IsFullyVisibleFrom(RectTransform rectTransform, Camera camera) =>
        Active(rectTransform) && CountCornersVisibleFrom(rectTransform, camera, false) == 4;

    /// <summary>Active and at least one corner seen by the camera.</summary>
    public static bool IsVisibleFrom(RectTransform rectTransform, Camera camera) =>
        Active(rectTransform) && CountCornersVisibleFrom(rectTransform, camera, false) > 0;

    /// <summary>As <see cref="IsVisibleFrom"/>, stopping at the first corner seen.</summary>
    public static bool IsVisible(RectTransform rectTransform, Camera camera) =>
        Active(rectTransform) && CountCornersVisibleFrom(rectTransform, camera, true) > 0;

    /// <summary>Whether a cube of edge size centred on the world position meets the camera's view frustum.</summary>
    public static bool IsInCamera(Vector3 wPos, Camera cam, float size)
    {
        if (!cam || !float.IsFinite(wPos.X) || !float.IsFinite(wPos.Y) || !float.IsFinite(wPos.Z) || !(size >= 0)) return false;
        // The camera looks down +z; System.Numerics projections look down -z.
        var m = cam.worldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1) * cam.projectionMatrix;
        float h = size * 0.5f;
        // Clip space: -w <= x, y <= w and 0 <= z <= w. A box is outside when all 8 corners fail one plane.
        Span<Vector4> clip = stackalloc Vector4[8];
        for (int i = 0; i < 8; i++)
        {
            var p = wPos + new Vector3((i & 1) == 0 ? -h : h, (i & 2) == 0 ? -h : h, (i & 4) == 0 ? -h : h);
            clip[i] = Vector4.Transform(new Vector4(p, 1), m);
        }
        for (int plane = 0; plane < 6; plane++)
        {
            bool allOut = true;
            for (int i = 0; i < 8 && allOut; i++)
            {
                var c = clip[i];
                float d = plane switch
                {
                    0 => c.W + c.X, 1 => c.W - c.X, 2 => c.W + c.Y, 3 => c.W - c.Y, 4 => c.Z, _ => c.W - c.Z,
                };
                if (d >= 0) allOut = false;
            }
            if (allOut) return false;
        }
        return true;
    }

    /// <summary>Whether a cube of edge size centred on (x, y, z) meets the camera's view frustum.</summary>
    public static bool IsInCamera(float x, float y, float z, Camera cam, float size) => IsInCamera(new Vector3(x, y, z), cam, size);

    /// <summary>The world point on the UI rectangle's plane that lies under a world position as the world camera sees it, through the UI camera.</summary>
    public static Vector3 WorldSpacePositionToUISpacePosition(Vector3 wPos, Camera worldCamera, Camera uiCamera, RectTransform ui)
    {
        if (!worldCamera || ui == null) return Vector3.Zero;
        var screen = worldCamera.WorldToScreenPoint(wPos);
        RectTransformUtility.ScreenPointToWorldPointInRectangle(ui, new Vector2(screen.X, screen.Y), uiCamera, out var world);
        return world;
    }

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

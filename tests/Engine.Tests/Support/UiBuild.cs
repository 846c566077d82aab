using System.Numerics;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Tests.Support;

/// <summary>Building blocks shared by the UI test bases.</summary>
public static class UiBuild
{
    /// <summary>A rectangle centred at a canvas position, with a plain image unless told otherwise.</summary>
    public static RectTransform Box(Transform parent, string name, Vector2 pos, Vector2 size, bool image = true)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        if (image) go.AddComponent<Image>();
        return rt;
    }

    /// <summary>Canvas point (origin at the screen centre, y up) to the backend's mouse position (top-left origin, y down).</summary>
    public static Vector2 ToMouse(Vector2 canvasPoint) => new(640 + canvasPoint.X, 360 - canvasPoint.Y);
}

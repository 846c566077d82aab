using System.Numerics;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>Clips everything below to this rectangle (drawn with a scissor; nothing outside it is hit by the pointer).</summary>
public class RectMask2D : Component
{
    /// <summary>Insets of the clip rectangle: left, bottom, right, top in canvas units.</summary>
    public Vector4 padding;

    /// <summary>The rectangle placement.</summary>
    public RectTransform rectTransform => transform as RectTransform;

    protected internal override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => UiHierarchy.StructureChanged();
    protected internal override void OnDisable() => UiHierarchy.StructureChanged();

    /// <summary>The clip rectangle in local space.</summary>
    public Core.Rect clipRect
    {
        get
        {
            var r = rectTransform.rect;
            return new Core.Rect(r.x + padding.X, r.y + padding.Y, r.width - padding.X - padding.Z, r.height - padding.Y - padding.W);
        }
    }

    /// <summary>True when the screen point (pixels, y up) lies inside the clip rectangle.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Rendering.Camera cam)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, cam, out var local)) return false;
        var r = clipRect;
        return r.width > 0 && r.height > 0 && r.Contains(local);
    }
}

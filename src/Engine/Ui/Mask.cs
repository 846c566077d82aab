using System.Numerics;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>Clips everything below to the shape of this object's graphic (drawn with the stencil; nothing outside it is hit by the pointer).</summary>
public class Mask : Component
{
    /// <summary>Whether the mask's own graphic is visible (it clips either way).</summary>
    public bool showMaskGraphic = true;

    /// <summary>The graphic that gives the shape.</summary>
    public Graphic graphic => gameObject.GetComponent<Graphic>();

    /// <summary>The rectangle placement.</summary>
    public RectTransform rectTransform => transform as RectTransform;

    protected internal override void OnEnable() => UiHierarchy.StructureChanged();
    protected internal override void OnDisable() => UiHierarchy.StructureChanged();

    /// <summary>True when the mask has a graphic to clip with.</summary>
    public bool MaskEnabled() => isActiveAndEnabled && graphic != null && graphic.isActiveAndEnabled;

    /// <summary>True when the screen point (pixels, y up) lies on the mask's graphic.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Rendering.Camera cam)
    {
        var g = graphic;
        return g == null || g.Raycast(screenPoint, cam);
    }
}

using System.Numerics;
using Engine.Scene;

namespace Engine.Ui.EventSystems;

/// <summary>One object under the pointer: what was hit and where it sorts.</summary>
public struct RaycastResult
{
    /// <summary>The object hit (the graphic's object), or null for no hit.</summary>
    public GameObject gameObject;

    /// <summary>The graphic that was hit.</summary>
    public Graphic graphic;

    /// <summary>The ray caster (canvas) that found it.</summary>
    public GraphicRaycaster module;

    /// <summary>Sorting order of the canvas that draws it.</summary>
    public int sortingOrder;

    /// <summary>Drawing order inside the canvas (higher is on top).</summary>
    public int depth;

    /// <summary>Order of the ray caster's canvas among every canvas drawn (higher is on top).</summary>
    public int sortingIndex;

    /// <summary>Screen position of the hit (pixels, y up).</summary>
    public Vector2 screenPosition;

    /// <summary>True when something was hit.</summary>
    public bool isValid => gameObject != null;

    public override string ToString() => isValid ? $"{gameObject.name} (order {sortingOrder}, depth {depth})" : "none";
}

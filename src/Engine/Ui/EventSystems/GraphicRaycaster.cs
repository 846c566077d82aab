using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Ui.EventSystems;

/// <summary>Finds the graphics of a canvas under a screen point: ray-cast targets only, inside their masks, not under a group that stops ray casts.</summary>
public class GraphicRaycaster : Component
{
    internal static readonly List<GraphicRaycaster> active = new();

    /// <summary>When true, graphics facing away (mirrored by a negative scale) are not hit.</summary>
    public bool ignoreReversedGraphics = true;

    /// <summary>The canvas on the same object.</summary>
    public Canvas canvas => gameObject.GetComponent<Canvas>();

    /// <summary>The camera of the canvas (null for overlay).</summary>
    public Camera eventCamera => canvas?.eventCamera;

    /// <summary>Sorting order of the canvas.</summary>
    public int sortOrderPriority => canvas?.sortingOrder ?? 0;

    protected internal override void OnEnable() => active.Add(this);
    protected internal override void OnDisable() => active.Remove(this);

    /// <summary>Every enabled ray caster.</summary>
    public static IReadOnlyList<GraphicRaycaster> all => active;

    /// <summary>Adds the hits under the screen point (pixels, y up), top-most first, to the list.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        var c = canvas;
        if (c == null || !c.isActiveAndEnabled || !float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return;
        var root = c.rootCanvas;
        root.UpdateRootLayout();
        var px = root.pixelRect;
        if (!px.Contains(screenPoint)) return;
        var cam = c.eventCamera;
        // A ray caster on a root canvas sees nested canvases that do not sort on their own, plus those that do.
        RaycastList(c, screenPoint, cam, results);
        foreach (var nested in Canvas.active)
            if (nested != c && nested.overrideSorting && nested.isActiveAndEnabled && nested.transform.IsChildOf(c.transform)
                && nested.gameObject.GetComponent<GraphicRaycaster>() == null)
                RaycastList(nested, screenPoint, cam, results);
    }

    private void RaycastList(Canvas c, Vector2 screenPoint, Camera cam, List<RaycastResult> results)
    {
        var list = c.drawList;
        list.Refresh(c);
        int order = c.sortingOrder;
        for (int i = list.items.Count - 1; i >= 0; i--)
        {
            var item = list.items[i];
            if (item.op == DrawOp.StencilPop || !item.blocksRaycasts) continue;
            var g = item.graphic;
            if (g == null || g.IsDestroyed || !g.raycastTarget || !g.isActiveAndEnabled) continue;
            if (ignoreReversedGraphics && IsReversed(g)) continue;
            if (!g.Raycast(screenPoint, cam) || !InsideClips(list, item.clip, screenPoint, cam)) continue;
            results.Add(new RaycastResult
            {
                gameObject = g.gameObject, graphic = g, module = this, sortingOrder = order, depth = g.depth, screenPosition = screenPoint,
            });
        }
    }

    private static bool InsideClips(CanvasDrawList list, int clip, Vector2 p, Camera cam)
    {
        for (int n = clip; n > 0; n = list.clips[n].parent)
        {
            var node = list.clips[n];
            if (node.rectMask != null && !node.rectMask.IsRaycastLocationValid(p, cam)) return false;
            if (node.mask != null && !node.mask.IsRaycastLocationValid(p, cam)) return false;
        }
        return true;
    }

    private static bool IsReversed(Graphic g)
    {
        // A graphic turned more than a quarter round about x or y shows its back to the screen.
        var normal = Vector3.Transform(Vector3.UnitZ, g.transform.rotation);
        return normal.Z < 0;
    }
}

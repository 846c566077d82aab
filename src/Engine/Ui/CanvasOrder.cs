using Engine.Rendering;

namespace Engine.Ui;

/// <summary>The order canvases are drawn in: camera canvases with their camera by depth, overlays last; then sorting order; then the order they were enabled in.</summary>
internal static class CanvasOrder
{
    private static readonly List<Canvas> Sorted = new();
    private static readonly Comparison<Canvas> Compare = CompareCanvases;
    private static int _stamp = -1, _frame = -1;

    /// <summary>Every sorting canvas (roots and override-sorting nested ones), first drawn first; cached per frame and structure change.</summary>
    public static List<Canvas> SortingCanvases()
    {
        if (_stamp == UiHierarchy.structureStamp && _frame == Core.Time.frameCount) return Sorted;
        _stamp = UiHierarchy.structureStamp;
        _frame = Core.Time.frameCount;
        Sorted.Clear();
        foreach (var c in Canvas.active) if (c.isSortingRoot) Sorted.Add(c);
        // Insertion sort: stable (equal keys keep enable order) and allocation-free.
        for (int i = 1; i < Sorted.Count; i++)
        {
            var x = Sorted[i];
            int j = i - 1;
            while (j >= 0 && Compare(Sorted[j], x) > 0) { Sorted[j + 1] = Sorted[j]; j--; }
            Sorted[j + 1] = x;
        }
        return Sorted;
    }

    /// <summary>The sorting canvas a graphic is drawn with.</summary>
    public static Canvas SortingCanvasOf(Graphic g)
    {
        var c = g.canvas;
        while (c != null && !c.isSortingRoot) c = c.parentCanvas;
        return c;
    }

    private static int CompareCanvases(Canvas a, Canvas b)
    {
        Camera ca = a.eventCamera, cb = b.eventCamera;
        // Overlays draw after every camera.
        if ((ca == null) != (cb == null)) return ca == null ? 1 : -1;
        if (ca != null && ca != cb)
        {
            int d = ca.depth.CompareTo(cb.depth);
            if (d != 0) return d;
        }
        return a.sortingOrder.CompareTo(b.sortingOrder);
    }
}

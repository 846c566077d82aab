using Engine.Core;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>Collects rectangles whose layout is stale and redoes them once, before drawing; widths first, then heights.</summary>
public static class LayoutRebuilder
{
    private static readonly HashSet<RectTransform> Dirty = new();
    private static readonly List<RectTransform> Batch = new();
    private static readonly List<LayoutGroup> Groups = new();
    private static readonly List<ContentSizeFitter> Fitters = new();
    private static readonly Stack<List<Component>> ListPool = new();
    private static bool _rebuilding;
    private static int _lastFrame = -1;
    private static World _lastWorld;

    static LayoutRebuilder()
    {
        // Texts and images say when their preferred size may have changed.
        Graphic.LayoutDirty += g => MarkLayoutForRebuild(g.rectTransform);
        Rendering.SceneRenderer.WillRenderCanvases += RebuildPending;
    }

    /// <summary>Number of layout roots rebuilt since start (tests and benchmarks read it).</summary>
    public static int rebuildCount { get; private set; }

    /// <summary>True while a layout pass runs (marks made then are ignored: the pass itself moves rectangles).</summary>
    public static bool isRebuilding => _rebuilding;

    /// <summary>Asks for the layout that owns this rectangle to be redone before the next draw.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (_rebuilding || rect == null || rect.IsDestroyed || rect.gameObject == null) return;
        var root = rect;
        while (root.parent is RectTransform p && HasEnabled<ILayoutGroup>(p)) root = p;
        if (root == rect && !HasEnabled<ILayoutController>(rect)) return;
        Dirty.Add(root);
    }

    /// <summary>Lays out this rectangle and everything under it now, whether marked or not.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect == null || rect.IsDestroyed || rect.gameObject == null) return;
        bool outer = !_rebuilding;
        _rebuilding = true;
        try
        {
            Rebuild(rect);
            rebuildCount++;
        }
        catch (Exception e)
        {
            EngineLog.Error($"UI: layout of '{rect.name}' failed: {e.Message}");
        }
        finally
        {
            if (outer) _rebuilding = false;
        }
    }

    /// <summary>Redoes every stale layout; runs at most once per frame (the renderer calls it before drawing).</summary>
    public static void RebuildPending()
    {
        // Frame numbers start again in a new world, so the world is part of "this frame".
        int frame = Time.frameCount;
        if (frame == _lastFrame && ReferenceEquals(_lastWorld, World.Current)) return;
        _lastFrame = frame;
        _lastWorld = World.Current;
        RebuildNow();
    }

    /// <summary>Redoes every stale layout now, even if this frame already had its pass.</summary>
    public static void RebuildNow()
    {
        CheckTracked();
        if (Dirty.Count == 0) return;
        Batch.Clear();
        foreach (var r in Dirty) Batch.Add(r);
        Dirty.Clear();
        // Outer layouts first: their results size the inner ones.
        Batch.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
        for (int i = 0; i < Batch.Count; i++)
        {
            var r = Batch[i];
            if (r.IsDestroyed || r.gameObject == null || !r.gameObject.activeInHierarchy) continue;
            ForceRebuildLayoutImmediate(r);
        }
        Batch.Clear();
    }

    /// <summary>Redoes now only the stale layouts that contain this rectangle or lie inside it (cheap when nothing is stale).</summary>
    public static void RebuildPendingAround(RectTransform rect)
    {
        if (_rebuilding || Dirty.Count == 0 || rect == null || rect.IsDestroyed) return;
        Batch.Clear();
        foreach (var r in Dirty)
            if (!r.IsDestroyed && (rect.IsChildOf(r) || r.IsChildOf(rect))) Batch.Add(r);
        if (Batch.Count == 0) return;
        foreach (var r in Batch) Dirty.Remove(r);
        Batch.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
        for (int i = 0; i < Batch.Count; i++) ForceRebuildLayoutImmediate(Batch[i]);
        Batch.Clear();
    }

    /// <summary>Forgets every pending layout (tests, world resets).</summary>
    public static void Clear()
    {
        Dirty.Clear();
        Groups.Clear();
        Fitters.Clear();
        _lastFrame = -1;
        _lastWorld = null;
    }

    internal static void Track(LayoutGroup g) { if (!Groups.Contains(g)) Groups.Add(g); }
    internal static void Untrack(LayoutGroup g) => Groups.Remove(g);
    internal static void Track(ContentSizeFitter f) { if (!Fitters.Contains(f)) Fitters.Add(f); }
    internal static void Untrack(ContentSizeFitter f) => Fitters.Remove(f);

    /// <summary>A rectangle's children were added, removed or reordered.</summary>
    internal static void ChildrenChanged(RectTransform rect)
    {
        if (!_rebuilding && HasEnabled<ILayoutGroup>(rect)) MarkLayoutForRebuild(rect);
    }

    /// <summary>A rectangle's size or anchors were set: its own layout and its parent group's may be stale.</summary>
    internal static void SizeInputChanged(RectTransform rect)
    {
        if (_rebuilding) return;
        if (rect.parent is RectTransform p && HasEnabled<ILayoutGroup>(p)) MarkLayoutForRebuild(p);
    }

    // Resizes from outside (a canvas, a stretched parent) and children switched on or off have no hook of their own.
    private static void CheckTracked()
    {
        for (int i = Groups.Count - 1; i >= 0; i--)
        {
            var g = Groups[i];
            if (g.IsDestroyed || g.gameObject == null) { Groups.RemoveAt(i); continue; }
            if (g.NeedsLayoutCheck()) MarkLayoutForRebuild(g.rectTransform);
        }
        for (int i = Fitters.Count - 1; i >= 0; i--)
        {
            var f = Fitters[i];
            if (f.IsDestroyed || f.gameObject == null) { Fitters.RemoveAt(i); continue; }
            if (f.NeedsLayoutCheck()) MarkLayoutForRebuild(f.rectTransform);
        }
    }

    private static int Depth(RectTransform r)
    {
        int d = 0;
        for (var t = r.parent; t != null; t = t.parent) d++;
        return d;
    }

    private static bool HasEnabled<T>(RectTransform rect) where T : class
    {
        var list = rect.gameObject?.components;
        if (list == null) return false;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T && list[i].isActiveAndEnabled && !list[i].IsDestroyed) return true;
        return false;
    }

    private static void Rebuild(RectTransform root)
    {
        try
        {
            Calculate(root, 0);
            Control(root, 0);
            Calculate(root, 1);
            Control(root, 1);
        }
        finally
        {
            // Even a failed layout is remembered, so the per-frame check does not retry (and log) every frame.
            Remember(root);
        }
    }

    // Sizes are computed children first: a parent's totals come from its children's.
    private static void Calculate(RectTransform rect, int axis)
    {
        var found = Rent();
        try
        {
            Collect<ILayoutElement>(rect, found);
            // A plain rectangle ends the walk: controllers deeper down are layout roots of their own.
            if (found.Count == 0 && !HasEnabled<ILayoutGroup>(rect)) return;
            var children = rect.children;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform c && c.gameObject.activeInHierarchy) Calculate(c, axis);
            for (int i = 0; i < found.Count; i++)
            {
                if (found[i].IsDestroyed) continue;
                var e = (ILayoutElement)found[i];
                if (axis == 0) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
            }
        }
        finally { Return(found); }
    }

    // Placement runs parents first: a child's placement uses its own, already set, size.
    private static void Control(RectTransform rect, int axis)
    {
        var found = Rent();
        try
        {
            Collect<ILayoutController>(rect, found);
            if (found.Count == 0) return;
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < found.Count; i++)
                {
                    // Self controllers size the rectangle before the groups fill it.
                    bool self = found[i] is ILayoutSelfController;
                    if (self != (pass == 0) || found[i].IsDestroyed) continue;
                    var c = (ILayoutController)found[i];
                    if (axis == 0) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
                }
            var children = rect.children;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform c && c.gameObject.activeInHierarchy) Control(c, axis);
        }
        finally { Return(found); }
    }

    private static void Remember(RectTransform rect)
    {
        var list = rect.gameObject.components;
        bool any = false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is LayoutGroup g && g.isActiveAndEnabled) { g.RememberLayout(); any = true; }
            else if (list[i] is ContentSizeFitter f && f.isActiveAndEnabled) { f.RememberLayout(); any = true; }
        }
        if (!any && !HasEnabled<ILayoutElement>(rect)) return;
        var children = rect.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform c && c.gameObject.activeInHierarchy) Remember(c);
    }

    private static void Collect<T>(RectTransform rect, List<Component> into) where T : class
    {
        var list = rect.gameObject.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T && list[i].isActiveAndEnabled && !list[i].IsDestroyed) into.Add(list[i]);
    }

    private static List<Component> Rent() => ListPool.Count > 0 ? ListPool.Pop() : new List<Component>(4);

    private static void Return(List<Component> list)
    {
        list.Clear();
        ListPool.Push(list);
    }
}

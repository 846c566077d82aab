using Engine.Scene;

namespace Engine.Ui;

/// <summary>What one draw-list entry does.</summary>
internal enum DrawOp : byte { Graphic, StencilPush, StencilPop }

/// <summary>One entry: a graphic to draw (or a mask to push/pop), its clip chain and inherited group state.</summary>
internal struct DrawItem
{
    public Graphic graphic;
    public DrawOp op;
    public int clip;
    public float alpha;
    public bool blocksRaycasts;
    public bool visible;
}

/// <summary>A mask in effect over part of a draw list; parent links make the chain of nested masks.</summary>
internal struct ClipNode
{
    public RectMask2D rectMask;
    public Mask mask;
    public int parent;
    public int stencilLevel;
}

/// <summary>A sorting canvas's graphics in hierarchy order with their masks, rebuilt only when the UI structure or groups change.</summary>
internal sealed class CanvasDrawList
{
    public readonly List<DrawItem> items = new();
    public readonly List<ClipNode> clips = new();
    private int _structureStamp = -1, _groupStamp = -1;

    /// <summary>Limit of nested masks; deeper ones are ignored (and said once) rather than overflowing the stencil.</summary>
    public const int MaxStencilDepth = 8;

    private static bool _warnedDepth;

    /// <summary>Number of rebuilds (tests read it).</summary>
    public int builds;

    /// <summary>Rebuilds when something changed since the last call; true when it did.</summary>
    public bool Refresh(Canvas canvas)
    {
        if (_structureStamp == UiHierarchy.structureStamp && _groupStamp == UiHierarchy.groupStamp) return false;
        _structureStamp = UiHierarchy.structureStamp;
        _groupStamp = UiHierarchy.groupStamp;
        items.Clear();
        clips.Clear();
        clips.Add(new ClipNode { parent = -1 });
        CanvasGroup.GetInherited(canvas.transform.parent, out float alpha, out _, out bool blocks);
        Visit(canvas.transform, canvas.transform, 0, alpha, blocks);
        builds++;
        return true;
    }

    private void Visit(Transform t, Transform root, int clip, float alpha, bool blocks)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.components;
        Mask mask = null;
        RectMask2D rectMask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case Canvas cv when t != root && cv.overrideSorting: return;
                case CanvasGroup g:
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
                    break;
                case Mask m: mask = m; break;
                case RectMask2D rm: rectMask = rm; break;
            }
        }
        int childClip = clip, maskNode = -1;
        bool pushed = false;
        if (mask != null && mask.MaskEnabled())
        {
            int level = clips[clip].stencilLevel + 1;
            if (level > MaxStencilDepth)
            {
                if (!_warnedDepth) { _warnedDepth = true; Core.EngineLog.Warning($"UI: masks nested deeper than {MaxStencilDepth} at '{go.name}' are ignored"); }
            }
            else
            {
                clips.Add(new ClipNode { mask = mask, parent = clip, stencilLevel = level });
                childClip = maskNode = clips.Count - 1;
                pushed = true;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.enabled || g.IsDestroyed) continue;
            g.depth = items.Count;
            bool isMaskGraphic = pushed && mask.graphic == g;
            items.Add(new DrawItem
            {
                graphic = g, op = isMaskGraphic ? DrawOp.StencilPush : DrawOp.Graphic, clip = isMaskGraphic ? childClip : clip,
                alpha = alpha, blocksRaycasts = blocks, visible = !isMaskGraphic || mask.showMaskGraphic,
            });
        }
        if (rectMask != null)
        {
            clips.Add(new ClipNode { rectMask = rectMask, parent = childClip, stencilLevel = clips[childClip].stencilLevel });
            childClip = clips.Count - 1;
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], root, childClip, alpha, blocks);
        if (pushed)
            items.Add(new DrawItem { graphic = mask.graphic, op = DrawOp.StencilPop, clip = maskNode, alpha = alpha, visible = false });
    }
}

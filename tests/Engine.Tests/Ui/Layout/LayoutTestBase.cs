using Xunit;
using System.Numerics;
using Engine.Scene;
using Engine.Tests.Support;
using Engine.Ui;

namespace Engine.Tests.Ui.Layout;

/// <summary>A root rectangle to lay things out in, and readers of child placement measured from the parent's top-left.</summary>
public abstract class LayoutTestBase : EngineTest
{
    protected LayoutTestBase() { LayoutRebuilder.Clear(); }

    public override void Dispose()
    {
        base.Dispose();
        LayoutRebuilder.Clear();
    }

    protected static RectTransform Root(float w, float h)
    {
        var go = new GameObject("Root", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.rootSize = new Vector2(w, h);
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.sizeDelta = Vector2.Zero;
        return rt;
    }

    protected static RectTransform Child(RectTransform parent, string name, float w = 100, float h = 100)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    protected static LayoutElement Element(RectTransform rt, float minW = -1, float prefW = -1, float flexW = -1,
                                           float minH = -1, float prefH = -1, float flexH = -1)
    {
        var e = rt.gameObject.AddComponent<LayoutElement>();
        e.minWidth = minW; e.preferredWidth = prefW; e.flexibleWidth = flexW;
        e.minHeight = minH; e.preferredHeight = prefH; e.flexibleHeight = flexH;
        return e;
    }

    /// <summary>x from the parent's left edge, y from its top edge (downwards), width, height.</summary>
    protected static (float x, float y, float w, float h) Placed(RectTransform child)
    {
        var p = (RectTransform)child.parent;
        var pc = new Vector3[4]; var cc = new Vector3[4];
        p.GetWorldCorners(pc); child.GetWorldCorners(cc);
        var r = child.rect;
        return (cc[1].X - pc[1].X, pc[1].Y - cc[1].Y, r.width, r.height);
    }

    protected static void AssertPlaced(RectTransform child, float x, float y, float w, float h, string label = null)
    {
        var (ax, ay, aw, ah) = Placed(child);
        const float eps = 0.01f;
        Assert.True(MathF.Abs(ax - x) < eps && MathF.Abs(ay - y) < eps && MathF.Abs(aw - w) < eps && MathF.Abs(ah - h) < eps,
            $"{label}{(label != null ? ": " : "")}{child.name}: expected ({x}, {y}, {w}, {h}), got ({ax}, {ay}, {aw}, {ah})");
    }
}

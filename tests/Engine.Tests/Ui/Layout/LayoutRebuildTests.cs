using Xunit;
using System.Numerics;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Tests.Ui.Layout;

public class LayoutRebuildTests : LayoutTestBase
{
    private (RectTransform root, VerticalLayoutGroup g) List(int n, float height = 100)
    {
        var root = Root(100, height);
        var g = root.gameObject.AddComponent<VerticalLayoutGroup>();
        g.childForceExpandHeight = false;
        for (int i = 0; i < n; i++) Element(Child(root, $"c{i}"), prefH: 10);
        return (root, g);
    }

    [Fact]
    public void Nothing_is_rebuilt_when_nothing_changed()
    {
        var (root, _) = List(3);
        LayoutRebuilder.RebuildNow();
        int before = LayoutRebuilder.rebuildCount;
        for (int i = 0; i < 5; i++) LayoutRebuilder.RebuildNow();
        Assert.Equal(before, LayoutRebuilder.rebuildCount);
        AssertPlaced((RectTransform)root.GetChild(2), 0, 20, 100, 10);
    }

    [Fact]
    public void Pending_pass_runs_at_most_once_per_frame()
    {
        var (root, _) = List(2);
        Frames(1);
        LayoutRebuilder.RebuildPending();
        AssertPlaced((RectTransform)root.GetChild(1), 0, 10, 100, 10);
        Element(Child(root, "late"), prefH: 10);
        LayoutRebuilder.RebuildPending();
        Assert.NotEqual(20f, Placed((RectTransform)root.GetChild(2)).y);
        Frames(1);
        LayoutRebuilder.RebuildPending();
        AssertPlaced((RectTransform)root.GetChild(2), 0, 20, 100, 10);
    }

    public static TheoryData<string, Action<RectTransform>, float> Changes => new()
    {
        // Each change, then where the last child ("c2") ends up.
        { "element size changed", r => r.GetChild(0).GetComponent<LayoutElement>().preferredHeight = 30, 40 },
        { "child deactivated", r => r.GetChild(0).gameObject.SetActive(false), 10 },
        { "child reordered", r => r.GetChild(2).SetAsFirstSibling(), 0 },
        { "child added first", r => { var c = Child(r, "new"); Element(c, prefH: 5); c.SetAsFirstSibling(); }, 25 },
        { "child destroyed", r => EngineObject.Destroy(r.GetChild(0).gameObject), 10 },
        { "padding changed", r => r.GetComponent<VerticalLayoutGroup>().padding = new RectOffset(0, 0, 7, 0), 27 },
    };

    [Theory, MemberData(nameof(Changes))]
    public void Changes_are_laid_out_on_the_next_pass(string label, Action<RectTransform> change, float lastY)
    {
        var (root, _) = List(3);
        var last = (RectTransform)root.Find("c2");
        LayoutRebuilder.RebuildNow();
        change(root);
        Frames(1);
        LayoutRebuilder.RebuildNow();
        Assert.True(Math.Abs(Placed(last).y - lastY) < 0.01f, $"{label}: c2 at {Placed(last).y}, expected {lastY}");
    }

    [Fact]
    public void Group_resized_from_outside_is_laid_out_again()
    {
        var root = Root(100, 100);
        var box = Child(root, "box", 40, 40);
        var g = box.gameObject.AddComponent<HorizontalLayoutGroup>();
        var a = Child(box, "a");
        LayoutRebuilder.RebuildNow();
        Assert.Equal(40, a.rect.width);
        root.rootSize = new Vector2(200, 200);
        box.anchorMin = Vector2.Zero; box.anchorMax = Vector2.One; box.sizeDelta = Vector2.Zero;
        LayoutRebuilder.RebuildNow();
        Assert.Equal(200, a.rect.width);
        Assert.True(g.isActiveAndEnabled);
    }

    [Fact]
    public void Thousands_of_children_are_laid_out()
    {
        var (root, g) = List(5000, 60000);
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        Assert.Equal(5000, g.layoutChildCount);
        AssertPlaced((RectTransform)root.GetChild(4999), 0, 49990, 100, 10);
        Assert.Equal(50000, g.preferredHeight);
    }
}

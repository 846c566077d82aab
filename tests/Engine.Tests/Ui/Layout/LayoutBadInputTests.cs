using Xunit;
using System.Numerics;
using Engine.Ui;

namespace Engine.Tests.Ui.Layout;

public class LayoutBadInputTests : LayoutTestBase
{
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-50f)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_element_sizes_count_as_unset(float bad)
    {
        var root = Root(100, 100);
        var g = root.gameObject.AddComponent<VerticalLayoutGroup>();
        g.childForceExpandHeight = false;
        var a = Child(root, "a"); Element(a, prefH: bad);
        var b = Child(root, "b"); Element(b, prefH: 10);
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        AssertPlaced(a, 0, 0, 100, 0);
        AssertPlaced(b, 0, 0, 100, 10);
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-30f, -30f)]
    [InlineData(float.NaN, 10f)]
    public void Zero_negative_and_nan_boxes_do_not_throw(float w, float h)
    {
        var root = Root(w, h);
        var g = root.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.childAlignment = TextAnchor.MiddleCenter;
        for (int i = 0; i < 3; i++) Element(Child(root, $"c{i}"), minW: 5, prefW: 10, prefH: 10);
        var grid = Child(root, "grid").gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(-5, float.NaN);
        grid.constraintCount = 0;
        grid.constraint = GridConstraint.FixedColumnCount;
        for (int i = 0; i < 3; i++) Child(grid.rectTransform, $"g{i}");
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        Assert.Equal(1, grid.constraintCount);
        Assert.Equal(Vector2.Zero, grid.cellSize);
        foreach (var c in grid.rectTransform.children) Assert.Equal(Vector2.Zero, ((RectTransform)c).sizeDelta);
        Assert.Empty(errors);
    }

    [Fact]
    public void Layout_of_a_destroyed_rectangle_is_skipped()
    {
        var root = Root(100, 100);
        root.gameObject.AddComponent<VerticalLayoutGroup>();
        Child(root, "a");
        LayoutRebuilder.MarkLayoutForRebuild(root);
        Engine.Scene.EngineObject.Destroy(root.gameObject);
        Frames(1);
        LayoutRebuilder.RebuildNow();
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        Assert.Empty(errors);
    }
}

using Xunit;
using System.Numerics;
using Engine.Ui;

namespace Engine.Tests.Ui.Layout;

public class GridAndFitterTests : LayoutTestBase
{
    public static TheoryData<GridCorner, GridAxis, GridConstraint, int, float[]> GridCases => new()
    {
        // 5 cells of 10x10 with spacing 2 in a 40x40 box; expected x,y per cell from the top-left.
        { GridCorner.UpperLeft, GridAxis.Horizontal, GridConstraint.Flexible, 0, new float[] { 0, 0, 12, 0, 24, 0, 0, 12, 12, 12 } },
        { GridCorner.LowerRight, GridAxis.Horizontal, GridConstraint.Flexible, 0, new float[] { 24, 12, 12, 12, 0, 12, 24, 0, 12, 0 } },
        { GridCorner.UpperLeft, GridAxis.Vertical, GridConstraint.FixedColumnCount, 2, new float[] { 0, 0, 0, 12, 0, 24, 12, 0, 12, 12 } },
        { GridCorner.UpperRight, GridAxis.Horizontal, GridConstraint.FixedRowCount, 1, new float[] { 48, 0, 36, 0, 24, 0, 12, 0, 0, 0 } },
    };

    [Theory, MemberData(nameof(GridCases))]
    public void Grid_places_cells(GridCorner corner, GridAxis axis, GridConstraint constraint, int count, float[] expected)
    {
        var root = Root(40, 40);
        var g = root.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(10, 10);
        g.spacing = new Vector2(2, 2);
        g.startCorner = corner; g.startAxis = axis; g.constraint = constraint;
        if (count > 0) g.constraintCount = count;
        var cells = Enumerable.Range(0, 5).Select(i => Child(root, $"cell{i}", 3, 3)).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        for (int i = 0; i < 5; i++) AssertPlaced(cells[i], expected[2 * i], expected[2 * i + 1], 10, 10);
    }

    [Theory]
    [InlineData(FitMode.PreferredSize, 22, 34)]
    [InlineData(FitMode.MinSize, 22, 34)]
    public void Fitter_sizes_a_grid_to_its_cells(FitMode mode, float w, float h)
    {
        var root = Root(400, 400);
        var box = Child(root, "box", 1, 1);
        var g = box.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(10, 10); g.spacing = new Vector2(2, 2);
        g.constraint = GridConstraint.FixedColumnCount; g.constraintCount = 2;
        for (int i = 0; i < 5; i++) Child(box, $"c{i}");
        var fit = box.gameObject.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = mode; fit.verticalFit = mode;
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
        Assert.Equal(new Vector2(w, h), box.rect.size);
    }

    [Fact]
    public void Fitter_follows_a_vertical_group_with_padding()
    {
        var root = Root(400, 400);
        var box = Child(root, "box", 50, 1);
        var g = box.gameObject.AddComponent<VerticalLayoutGroup>();
        g.padding = new RectOffset(0, 0, 5, 5); g.spacing = 2;
        for (int i = 0; i < 3; i++) Element(Child(box, $"c{i}"), prefH: 10);
        box.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
        Assert.Equal(50, box.rect.width);
        Assert.Equal(5 + 10 + 2 + 10 + 2 + 10 + 5, box.rect.height);
    }
}

using Xunit;
using System.Numerics;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Tests.Ui.Layout;

public class LayoutGroupTests : LayoutTestBase
{
    public static TheoryData<string, TextAnchor, bool, float[]> VerticalCases => new()
    {
        // Preferred heights 10/20/30 in a 100x200 box, padding l1 r2 t3 b4, spacing 5; expected x, w, then y and h per child.
        { "upper left, no expand", TextAnchor.UpperLeft, false, new float[] { 1, 50, 3, 10, 18, 20, 43, 30 } },
        { "middle center, no expand", TextAnchor.MiddleCenter, false, new float[] { 24.5f, 50, 64.5f, 10, 79.5f, 20, 104.5f, 30 } },
        { "lower right, no expand", TextAnchor.LowerRight, false, new float[] { 48, 50, 126, 10, 141, 20, 166, 30 } },
        { "force expand", TextAnchor.UpperLeft, true, new float[] { 1, 97, 3, 51, 59, 61, 125, 71 } },
    };

    [Theory, MemberData(nameof(VerticalCases))]
    public void Vertical_group_places_children(string label, TextAnchor align, bool expand, float[] expected)
    {
        var root = Root(100, 200);
        var g = root.gameObject.AddComponent<VerticalLayoutGroup>();
        g.padding = new RectOffset(1, 2, 3, 4);
        g.spacing = 5;
        g.childAlignment = align;
        g.childForceExpandWidth = expand;
        g.childForceExpandHeight = expand;
        var kids = new[] { 10f, 20f, 30f }.Select((h, i) => { var c = Child(root, $"c{i}"); Element(c, prefW: 50, prefH: h); return c; }).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        for (int i = 0; i < 3; i++)
            AssertPlaced(kids[i], expected[0], expected[2 + 2 * i], expected[1], expected[3 + 2 * i], label);
    }

    public static TheoryData<string, float, float[], float[]> HorizontalCases => new()
    {
        // Each child: min, preferred, flexible width; expected x and width per child.
        { "shrinks between min and preferred", 70, new float[] { 20, 50, -1, 20, 50, -1 }, new float[] { 0, 35, 35, 35 } },
        { "below min keeps min", 10, new float[] { 20, 50, -1, 20, 50, -1 }, new float[] { 0, 20, 20, 20 } },
        { "flexible shares the surplus", 100, new float[] { -1, 10, 1, -1, 10, 3 }, new float[] { 0, 30, 30, 70 } },
        { "exactly preferred", 100, new float[] { -1, 40, -1, -1, 60, -1 }, new float[] { 0, 40, 40, 60 } },
    };

    [Theory, MemberData(nameof(HorizontalCases))]
    public void Horizontal_group_divides_width(string label, float width, float[] sizes, float[] expected)
    {
        var root = Root(width, 50);
        var g = root.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.childForceExpandWidth = false;
        g.childForceExpandHeight = false;
        var a = Child(root, "a"); Element(a, sizes[0], sizes[1], sizes[2], prefH: 10);
        var b = Child(root, "b"); Element(b, sizes[3], sizes[4], sizes[5], prefH: 10);
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        AssertPlaced(a, expected[0], 0, expected[1], 10, label);
        AssertPlaced(b, expected[2], 0, expected[3], 10, label);
    }

    [Fact]
    public void Uncontrolled_children_keep_their_size_and_align_in_their_cell()
    {
        var root = Root(100, 50);
        var g = root.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.childControlWidth = false; g.childControlHeight = false;
        g.childForceExpandWidth = false; g.childForceExpandHeight = false;
        g.childAlignment = TextAnchor.LowerCenter;
        var a = Child(root, "a", 10, 30);
        var b = Child(root, "b", 20, 40);
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        // 30 of 100 used, centred: starts at 35; heights bottom-aligned inside the 50 box.
        AssertPlaced(a, 35, 20, 10, 30);
        AssertPlaced(b, 45, 10, 20, 40);
    }

    [Fact]
    public void Nested_group_reports_its_totals_to_the_outer_group()
    {
        var root = Root(300, 300);
        var outer = root.gameObject.AddComponent<VerticalLayoutGroup>();
        outer.childForceExpandWidth = false; outer.childForceExpandHeight = false;
        var row = Child(root, "row");
        var inner = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        inner.spacing = 4; inner.childForceExpandWidth = false; inner.childForceExpandHeight = false;
        var x = Child(row, "x"); Element(x, prefW: 30, prefH: 40);
        var y = Child(row, "y"); Element(y, prefW: 30, prefH: 20);
        var below = Child(root, "below"); Element(below, prefW: 10, prefH: 10);
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        AssertPlaced(row, 0, 0, 64, 40);
        AssertPlaced(below, 0, 40, 10, 10);
        AssertPlaced(y, 34, 0, 30, 20);
    }

    [Fact]
    public void Ignored_and_inactive_children_are_left_out()
    {
        var root = Root(100, 100);
        var g = root.gameObject.AddComponent<VerticalLayoutGroup>();
        g.childForceExpandHeight = false;
        var a = Child(root, "a"); Element(a, prefH: 10);
        var skip = Child(root, "skip", 5, 5); Element(skip, prefH: 50).ignoreLayout = true;
        var off = Child(root, "off"); Element(off, prefH: 50); off.gameObject.SetActive(false);
        var b = Child(root, "b"); Element(b, prefH: 10);
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        AssertPlaced(b, 0, 10, 100, 10);
        Assert.Equal(new Vector2(5, 5), skip.sizeDelta);
        Assert.Equal(2, g.layoutChildCount);
    }

    [Fact]
    public void Highest_priority_layout_element_wins()
    {
        var root = Root(100, 100);
        var c = Child(root, "c");
        Element(c, prefW: 10);
        var high = Element(c, prefW: 70);
        high.layoutPriority = 2;
        var low = Element(c, prefW: 90);
        low.layoutPriority = 0;
        Assert.Equal(70, LayoutUtility.GetPreferredWidth(c));
        high.enabled = false;
        Assert.Equal(10, LayoutUtility.GetPreferredWidth(c));
    }
}

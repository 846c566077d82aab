using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using Xunit;

namespace Engine.Tests.Ui.Controls;

public class ScrollRectTests : ControlsTestBase
{
    // A 200x200 view at the centre; content 200x1000 hanging from the view's top edge.
    private ScrollRect Make(ScrollRect.MovementType movement = ScrollRect.MovementType.Elastic, bool inertia = false, int children = 0)
    {
        var view = Box(canvas, "Scroll View", Vector2.Zero, new Vector2(200, 200));
        var s = view.gameObject.AddComponent<ScrollRect>();
        var viewport = Stretch(view, "Viewport");
        var content = Box(viewport, "Content", Vector2.Zero, new Vector2(0, 1000), image: false);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        for (int i = 0; i < children; i++) Box(content, $"Item{i}", new Vector2(0, -10 - 20 * i), new Vector2(180, 18));
        s.viewport = viewport;
        s.content = content;
        s.horizontal = false;
        s.movementType = movement;
        s.inertia = inertia;
        Frames(1);
        return s;
    }

    [Fact]
    public void Drag_up_moves_content_and_normalised_position()
    {
        var s = Make();
        var heard = new List<Vector2>();
        s.onValueChanged.AddListener(heard.Add);
        // The drag starts once past the threshold (at +20), so the content moves by the remaining 100.
        Press(Vector2.Zero);
        MoveTo(new Vector2(0, 20));
        MoveTo(new Vector2(0, 120));
        Release();
        Assert.Equal(100, s.content.anchoredPosition.Y, 1);
        Assert.Equal(1 - 100f / 800, s.verticalNormalizedPosition, 3);
        Assert.NotEmpty(heard);
        Assert.Equal(0, s.content.anchoredPosition.X);
    }

    public static TheoryData<ScrollRect.MovementType, float, float> EdgeCases => new()
    {
        // movement type, where the content is while held 100 past the top, where it settles after release
        { ScrollRect.MovementType.Clamped, 0, 0 },
        { ScrollRect.MovementType.Unrestricted, -100, -100 },
    };

    [Theory, MemberData(nameof(EdgeCases))]
    public void Dragging_past_the_top(ScrollRect.MovementType movement, float held, float settled)
    {
        var s = Make(movement);
        Press(Vector2.Zero);
        MoveTo(new Vector2(0, -20));
        MoveTo(new Vector2(0, -120));
        Assert.Equal(held, s.content.anchoredPosition.Y, 1);
        Release();
        Frames(30);
        Assert.Equal(settled, s.content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void Elastic_stretches_less_than_the_pointer_and_springs_back()
    {
        var s = Make();
        Press(Vector2.Zero);
        MoveTo(new Vector2(0, -20));
        MoveTo(new Vector2(0, -120));
        float held = s.content.anchoredPosition.Y;
        Assert.InRange(held, -99, -1);
        Release();
        Frames(30);
        Assert.Equal(0, s.content.anchoredPosition.Y, 1);
        Assert.Equal(1, s.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Inertia_keeps_moving_and_slows_down()
    {
        var s = Make(ScrollRect.MovementType.Clamped, inertia: true);
        s.decelerationRate = 0.5f;
        Press(Vector2.Zero);
        MoveTo(new Vector2(0, 20));
        MoveTo(new Vector2(0, 60));
        MoveTo(new Vector2(0, 100));
        Release();
        float atRelease = s.content.anchoredPosition.Y;
        float v0 = s.velocity.Y;
        Assert.True(v0 > 0, $"velocity {v0}");
        Frames(1);
        float v1 = s.velocity.Y;
        Assert.True(s.content.anchoredPosition.Y > atRelease);
        Assert.True(v1 < v0 && v1 > 0);
        Frames(200);
        Assert.Equal(Vector2.Zero, s.velocity);
        Assert.InRange(s.content.anchoredPosition.Y, atRelease, 800);
    }

    [Fact]
    public void Wheel_scrolls_by_sensitivity_and_clamps()
    {
        var s = Make(ScrollRect.MovementType.Clamped);
        s.scrollSensitivity = 30;
        Wheel(Vector2.Zero, -2);
        Assert.Equal(60, s.content.anchoredPosition.Y, 1);
        Wheel(Vector2.Zero, 10);
        Assert.Equal(0, s.content.anchoredPosition.Y, 1);
    }

    [Theory]
    [InlineData(0f, 800f)]
    [InlineData(0.25f, 600f)]
    [InlineData(1f, 0f)]
    public void Normalised_position_sets_the_content(float normalized, float contentY)
    {
        var s = Make();
        s.verticalNormalizedPosition = normalized;
        Assert.Equal(contentY, s.content.anchoredPosition.Y, 1);
        Assert.Equal(normalized, s.normalizedPosition.Y, 3);
    }

    [Fact]
    public void Content_filled_by_a_layout_this_frame_can_be_positioned_at_once()
    {
        var s = Make();
        s.content.gameObject.AddComponent<VerticalLayoutGroup>().childForceExpandHeight = false;
        s.content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 50; i++) Box(s.content, $"Row{i}", Vector2.Zero, new Vector2(10, 10)).gameObject.AddComponent<LayoutElement>().preferredHeight = 20;
        s.verticalNormalizedPosition = 0;
        Assert.Equal(1000, s.content.rect.height, 1);
        Assert.Equal(800, s.content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void Scrollbar_follows_and_drives_the_content()
    {
        var s = Make();
        var barRt = Box(canvas, "Bar", new Vector2(110, 0), new Vector2(20, 200));
        var bar = barRt.gameObject.AddComponent<Scrollbar>();
        bar.handleRect = Stretch(Stretch(barRt, "Sliding Area"), "Handle", true);
        bar.direction = Scrollbar.Direction.BottomToTop;
        s.verticalScrollbar = bar;
        Frames(1);
        Assert.Equal(0.2f, bar.size, 3);
        Assert.Equal(1, bar.value, 3);
        bar.value = 0;
        Assert.Equal(800, s.content.anchoredPosition.Y, 1);
        // Drag the handle (top of the bar) down by half the free track (80 of 160).
        bar.value = 1;
        Press(new Vector2(110, 80));
        MoveTo(new Vector2(110, 40));
        MoveTo(new Vector2(110, 0));
        Release();
        Assert.Equal(0.5f, bar.value, 2);
        Assert.Equal(400, s.content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void Content_smaller_than_the_view_does_not_scroll()
    {
        var s = Make(ScrollRect.MovementType.Clamped);
        s.content.sizeDelta = new Vector2(0, 50);
        Frames(1);
        Drag(Vector2.Zero, new Vector2(0, 150));
        Assert.Equal(0, s.content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void Drag_over_child_buttons_still_scrolls_the_view()
    {
        var s = Make(children: 20);
        var button = s.content.GetChild(0).gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Press(new Vector2(0, 90));
        MoveTo(new Vector2(0, 110));
        MoveTo(new Vector2(0, 150));
        Release();
        Assert.Equal(40, s.content.anchoredPosition.Y, 1);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Destroyed_while_dragging_and_content_destroyed_are_safe()
    {
        var s = Make();
        Press(Vector2.Zero);
        MoveTo(new Vector2(0, 30));
        EngineObject.Destroy(s.content.gameObject);
        MoveTo(new Vector2(0, 60));
        EngineObject.Destroy(s.gameObject);
        MoveTo(new Vector2(0, 90));
        Release();
        Frames(2);
        Assert.Empty(errors);
    }

    [Fact]
    public void Zero_sized_view_and_nan_inputs_do_not_throw()
    {
        var s = Make();
        s.GetComponent<RectTransform>().sizeDelta = Vector2.Zero;
        s.verticalNormalizedPosition = float.NaN;
        s.velocity = new Vector2(float.NaN, float.PositiveInfinity);
        s.scrollSensitivity = float.NaN;
        Wheel(Vector2.Zero, 1);
        Frames(3);
        Assert.True(float.IsFinite(s.content.anchoredPosition.Y));
        Assert.Empty(errors);
    }
}

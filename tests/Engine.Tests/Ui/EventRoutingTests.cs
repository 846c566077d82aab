using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.EventSystems;
using Xunit;

namespace Engine.Tests.Ui;

public class EventRoutingTests : UiTestBase
{
    public EventRoutingTests() => EventProbe.Log.Clear();

    private EventProbe Probe(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var rt = Box(parent, name, pos, size);
        return rt.gameObject.AddComponent<EventProbe>();
    }

    [Fact]
    public void Press_and_release_on_a_graphic_give_down_up_click_and_a_double_click_counts_two()
    {
        var a = Probe(root, "A", Vector2.Zero, new Vector2(100, 100));
        MoveTo(new Vector2(10, 10));
        Assert.Equal(new[] { "A.Enter" }, EventProbe.Take());
        Click(new Vector2(10, 10));
        Assert.Equal(new[] { "A.Select", "A.Down", "A.InitDrag", "A.Up", "A.Click" }, EventProbe.Take());
        Assert.Equal(1, a.lastClickCount);
        Click(new Vector2(10, 10));
        Assert.Equal(2, a.lastClickCount);
        MoveTo(new Vector2(300, 300));
        Assert.Equal(new[] { "A.Down", "A.InitDrag", "A.Up", "A.Click", "A.Exit" }, EventProbe.Take());
    }

    [Fact]
    public void Releasing_elsewhere_is_up_without_click_and_enter_exit_follow_the_pointer_through_parents()
    {
        var outer = Probe(root, "Outer", Vector2.Zero, new Vector2(400, 400));
        Probe(outer.transform, "Inner", new Vector2(100, 0), new Vector2(100, 100));
        MoveTo(new Vector2(-100, 0));
        MoveTo(new Vector2(100, 0));
        MoveTo(new Vector2(-100, 0));
        Assert.Equal(new[] { "Outer.Enter", "Inner.Enter", "Inner.Exit" }, EventProbe.Take());
        Press(new Vector2(100, 0));
        EventProbe.Take();
        MoveTo(new Vector2(500, 300));
        Release();
        var got = EventProbe.Take();
        Assert.Contains("Inner.Up", got);
        Assert.DoesNotContain("Inner.Click", got);
    }

    [Fact]
    public void The_top_most_graphic_gets_the_press_and_sorting_order_beats_hierarchy()
    {
        Probe(root, "Under", Vector2.Zero, new Vector2(200, 200));
        Probe(root, "Over", Vector2.Zero, new Vector2(100, 100));
        Click(Vector2.Zero);
        Assert.Contains("Over.Click", EventProbe.Take());

        var topGo = new GameObject("TopCanvas", typeof(RectTransform));
        topGo.AddComponent<Canvas>().sortingOrder = 5;
        topGo.AddComponent<GraphicRaycaster>();
        Probe(topGo.transform, "OnTop", Vector2.Zero, new Vector2(50, 50));
        canvas.sortingOrder = 1;
        Click(Vector2.Zero);
        var got = EventProbe.Take();
        Assert.Contains("OnTop.Click", got);
        Assert.DoesNotContain("Over.Click", got);
    }

    [Fact]
    public void Non_targets_and_groups_that_stop_ray_casts_let_the_press_through()
    {
        var under = Probe(root, "Under", Vector2.Zero, new Vector2(200, 200));
        var over = Probe(root, "Over", Vector2.Zero, new Vector2(100, 100));
        over.GetComponent<Image>().raycastTarget = false;
        Click(Vector2.Zero);
        Assert.Contains("Under.Click", EventProbe.Take());
        over.GetComponent<Image>().raycastTarget = true;
        over.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Click(Vector2.Zero);
        Assert.Contains("Under.Click", EventProbe.Take());
    }

    [Fact]
    public void Dragging_past_the_threshold_begins_drags_and_dropping_on_another_panel_delivers_drop()
    {
        var left = Probe(root, "Left", new Vector2(-200, 0), new Vector2(200, 200));
        Probe(root, "Right", new Vector2(200, 0), new Vector2(200, 200));
        var card = Probe(left.transform, "Card", Vector2.Zero, new Vector2(50, 50));
        // The dragged card must not hide the panel under the pointer.
        card.on = (e, d) => { if (e == "BeginDrag") card.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; };
        Press(new Vector2(-200, 0));
        MoveTo(new Vector2(-196, 0));
        Assert.DoesNotContain("Card.BeginDrag", EventProbe.Take());
        Drag(new Vector2(-196, 0), new Vector2(200, 0));
        var got = EventProbe.Take();
        Assert.Contains("Card.BeginDrag", got);
        Assert.Contains("Card.Drag", got);
        Assert.Contains("Right.Drop", got);
        Assert.Contains("Card.EndDrag", got);
        Assert.DoesNotContain("Card.Click", got);
        Assert.True(Array.IndexOf(got, "Right.Drop") < Array.IndexOf(got, "Card.EndDrag"));
    }

    [Fact]
    public void Wheel_scrolls_the_object_under_the_pointer()
    {
        Probe(root, "List", Vector2.Zero, new Vector2(200, 200));
        Wheel(Vector2.Zero, 1);
        Assert.Contains("List.Scroll", EventProbe.Take());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Graphics_outside_a_mask_are_not_hit(bool spriteMask)
    {
        var maskRt = Box(root, "Mask", Vector2.Zero, new Vector2(100, 100));
        if (spriteMask) maskRt.gameObject.AddComponent<Mask>(); else maskRt.gameObject.AddComponent<RectMask2D>();
        Probe(root, "Behind", new Vector2(120, 0), new Vector2(100, 100)).transform.SetAsFirstSibling();
        Probe(maskRt, "Masked", new Vector2(100, 0), new Vector2(200, 50));
        Click(new Vector2(40, 0));
        Assert.Contains("Masked.Click", EventProbe.Take());
        Click(new Vector2(120, 0));
        var got = EventProbe.Take();
        Assert.DoesNotContain("Masked.Click", got);
        Assert.Contains("Behind.Click", got);
    }

    [Fact]
    public void Nested_masks_clip_to_their_intersection()
    {
        var outer = Box(root, "Outer", Vector2.Zero, new Vector2(200, 200));
        outer.gameObject.AddComponent<RectMask2D>();
        var inner = Box(outer, "Inner", new Vector2(100, 0), new Vector2(200, 200));
        inner.gameObject.AddComponent<Mask>();
        Probe(inner, "Deep", Vector2.Zero, new Vector2(400, 400));
        Click(new Vector2(50, 0));
        Assert.Contains("Deep.Click", EventProbe.Take());
        Click(new Vector2(-50, 0));
        Assert.DoesNotContain("Deep.Click", EventProbe.Take());
        Click(new Vector2(150, 0));
        Assert.DoesNotContain("Deep.Click", EventProbe.Take());
    }

    [Theory]
    [InlineData("Down", true)]
    [InlineData("Click", true)]
    [InlineData("BeginDrag", true)]
    [InlineData("Down", false)]
    [InlineData("Drag", false)]
    public void Objects_destroyed_during_their_own_event_are_safe(string when, bool immediate)
    {
        var victim = Probe(root, "Victim", Vector2.Zero, new Vector2(100, 100));
        victim.on = (e, _) =>
        {
            if (e != when) return;
            if (immediate) EngineObject.DestroyImmediate(victim.gameObject); else EngineObject.Destroy(victim.gameObject);
        };
        Drag(Vector2.Zero, new Vector2(30, 0));
        Click(Vector2.Zero);
        MoveTo(new Vector2(300, 0));
        Assert.Empty(errors);
        Assert.True(victim.gameObject == null || victim.gameObject.IsDestroyed);
        Assert.Null(events.currentSelectedGameObject);
    }

    [Fact]
    public void Pressing_selects_the_selectable_and_pressing_empty_space_deselects()
    {
        var b = Box(root, "Button", Vector2.Zero, new Vector2(100, 40)).gameObject.AddComponent<Button>();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        Click(Vector2.Zero);
        Assert.Equal(1, clicks);
        Assert.Same(b.gameObject, events.currentSelectedGameObject);
        Click(new Vector2(400, 300));
        Assert.Null(events.currentSelectedGameObject);
        b.interactable = false;
        Click(Vector2.Zero);
        Assert.Equal(1, clicks);
        Assert.Null(events.currentSelectedGameObject);
    }

    [Fact]
    public void Button_listeners_add_remove_and_a_failing_one_does_not_stop_the_others()
    {
        var b = Box(root, "Button", Vector2.Zero, new Vector2(100, 40)).gameObject.AddComponent<Button>();
        int a = 0, c = 0;
        Action la = () => a++;
        b.onClick.AddListener(la);
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(() => c++);
        Click(Vector2.Zero);
        Assert.Equal((1, 1), (a, c));
        Assert.Single(errors);
        b.onClick.RemoveListener(la);
        b.onClick.Invoke();
        Assert.Equal((1, 2), (a, c));
        b.onClick.RemoveAllListeners();
        Click(Vector2.Zero);
        Assert.Equal((1, 2), (a, c));
    }

    [Fact]
    public void Selectable_tints_follow_hover_press_and_disabled_without_touching_the_colour()
    {
        var img = Box(root, "Button", Vector2.Zero, new Vector2(100, 40)).GetComponent<Image>();
        img.color = Engine.Core.Color.red;
        var b = img.gameObject.AddComponent<Button>();
        MoveTo(Vector2.Zero);
        Assert.Equal(b.colors.highlightedColor, img.stateTint);
        Press(Vector2.Zero);
        Assert.Equal(b.colors.pressedColor, img.stateTint);
        Release();
        b.interactable = false;
        Assert.Equal(b.colors.disabledColor, img.stateTint);
        Assert.Equal(Engine.Core.Color.red, img.color);
    }

    [Fact]
    public void With_the_multi_touch_switch_off_only_the_first_touch_drives_events()
    {
        var a = Probe(root, "A", Vector2.Zero, new Vector2(100, 100));
        events.touchInput = true;
        Engine.Input.Input.multiTouchEnabled = false;
        try
        {
            Click(Vector2.Zero);
            var got = EventProbe.Take();
            Assert.Contains("A.Down", got);
            Assert.Contains("A.Click", got);
            Assert.Contains("A.Exit", got);
        }
        finally { Engine.Input.Input.multiTouchEnabled = true; }
    }
}

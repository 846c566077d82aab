using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Xunit;

namespace Host.Tests.ui;

/// <summary>Hold-to-show and tap tooltips through the real event system, with frames of 1/60 s.</summary>
public sealed class ToolTipTests : IDisposable
{
    private readonly UiWorld _u = new();

    public void Dispose() => _u.Dispose();

    private const string Functions = """
        local function at(w) local p = w.MousePosition return string.format('%.0f %.0f', p.x, p.y) end
        function SendShowTooltipEvent(w) note('show ' .. w.name .. ' ' .. w.Type .. ' ' .. w.ArgStr1 .. ' ' .. at(w)) end
        function SendHideTooltipEvent(w) note('hide ' .. w.name) end
        function sendShowItemToolTipEvent(w) note('item ' .. w.name .. ' ' .. w.openBagTipID .. ' ' .. at(w)) end
        function sendHideItemToolTipEvent(w) note('item hide ' .. w.name) end
        """;

    private const string Children = """
        { "name": "CardA", "rect": { "size": [200, 80], "pos": [-300, 0] },
          "components": [ { "type": "Image" }, { "type": "GameToolTip", "Type": 7, "ArgStr1": "guanyu" } ] },
        { "name": "CardB", "rect": { "size": [200, 80], "pos": [0, 200] },
          "components": [ { "type": "Image" }, { "type": "GameToolTip", "Type": 8, "ArgStr1": "zhangfei" } ] },
        { "name": "Item", "rect": { "size": [200, 80], "pos": [300, -100], "pivot": [0, 0] },
          "components": [ { "type": "Image" }, { "type": "ItemToolTip", "openBagTipID": 42 } ] },
        { "name": "Far", "rect": { "size": [100, 50], "pos": [0, -300] }, "components": [ { "type": "Image" } ] },
        { "name": "Scroll", "rect": { "size": [400, 120], "pos": [-300, -200] },
          "components": [ { "type": "Image" },
                          { "type": "ScrollRect", "content": { "ref": "Scroll/Content" }, "horizontal": true, "vertical": false, "inertia": false } ],
          "children": [ { "name": "Content", "rect": { "anchors": [0, 0.5, 0, 0.5], "pivot": [0, 0.5], "size": [1200, 120] },
            "children": [ { "name": "CardC", "rect": { "anchors": [0, 0.5, 0, 0.5], "pivot": [0, 0.5], "size": [200, 100], "pos": [100, 0] },
              "components": [ { "type": "Image" }, { "type": "GameToolTip", "Type": 9 } ] } ] } ] }
        """;

    private GameObject Start(string more = "")
    {
        _u.Panel("T", Panels.Panel("T", "LuaScripts/UI/T", children: Children), "");
        _u.Start(UiWorld.MainScript + "\n" + Functions + "\n" + more);
        var panel = _u.Open("UI/T");
        _u.Frames();
        _u.Journal();
        return panel;
    }

    private static GameObject Child(GameObject panel, string name) => panel.transform.Find(name).gameObject;

    private void HoldFor(double seconds)
    {
        double start = Time.time;
        _u.RunUntil(() => Time.time >= start + seconds - 1e-6);
    }

    [Fact]
    public void A_hold_of_0_2_s_then_release_sends_one_hide_and_never_a_show()
    {
        var panel = Start();
        _u.Press(Child(panel, "CardA"));
        HoldFor(0.2);
        _u.Release();
        _u.Frames(30);
        Assert.Equal(new[] { "hide CardA" }, _u.Journal());
        Assert.Equal(Vector3.Zero, Child(panel, "CardA").GetComponent<GameToolTip>().MousePosition);
    }

    [Fact]
    public void A_hold_of_0_5_s_shows_at_the_finger_keeps_the_tooltip_on_release_and_the_next_press_anywhere_hides_it()
    {
        var panel = Start();
        _u.Press(Child(panel, "CardA"));
        HoldFor(0.25);
        Assert.Empty(_u.Journal());
        HoldFor(0.25);
        Assert.Equal(new[] { "hide CardA", "show CardA 7 guanyu -300 0" }, _u.Journal());
        _u.Release();
        _u.Frames(10);
        Assert.Empty(_u.Journal());
        Assert.Equal(new Vector2(-300, 0), GameToolTip.mousePosition);
        _u.Click(Child(panel, "Far"));
        Assert.Equal(new[] { "hide CardA" }, _u.Journal());
        Assert.Equal(Vector2.Zero, GameToolTip.mousePosition);
    }

    [Fact]
    public void Showing_a_second_tooltip_hides_the_first()
    {
        var panel = Start();
        _u.Press(Child(panel, "CardA"));
        HoldFor(0.4);
        _u.Release();
        _u.Press(Child(panel, "CardB"));
        HoldFor(0.4);
        _u.Release();
        Assert.Equal(new[] { "hide CardA", "show CardA 7 guanyu -300 0", "hide CardA", "hide CardB", "show CardB 8 zhangfei 0 200" }, _u.Journal());
    }

    [Fact]
    public void Dragging_off_a_card_before_the_hold_ends_cancels_it_and_a_shown_tooltip_goes_when_the_card_is_switched_off()
    {
        var panel = Start();
        var card = Child(panel, "CardA");
        _u.Press(card);
        _u.Drag(new Vector2(0, 200), 5);
        HoldFor(0.5);
        _u.Release();
        // Leaving the card and the release each hide; no show.
        Assert.Equal(new[] { "hide CardA", "hide CardA" }, _u.Journal());
        _u.Press(card);
        HoldFor(0.4);
        _u.Release();
        _u.Journal();
        card.SetActive(false);
        Assert.Equal(new[] { "hide CardA" }, _u.Journal());
        Assert.Equal(Vector2.Zero, GameToolTip.mousePosition);
    }

    [Fact]
    public void A_press_that_becomes_a_scroll_is_no_hold()
    {
        var panel = Start();
        var card = panel.transform.Find("Scroll/Content/CardC").gameObject;
        _u.Press(card);
        _u.Drag(new Vector2(-40, 0), 5);
        HoldFor(0.5);
        _u.Release();
        // The scroll view taking the drag ends the press (a pointer up): one hide, no show.
        Assert.Equal(new[] { "hide CardC" }, _u.Journal());
        Assert.Equal(Vector2.Zero, GameToolTip.mousePosition);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(11, false)]
    [InlineData(-10, true)]
    public void An_item_tap_shows_at_the_item_within_the_offset_and_a_longer_drag_hides(float dx, bool shows)
    {
        var panel = Start();
        var item = Child(panel, "Item");
        _u.Press(item);
        _u.Drag(new Vector2(dx, 0), 1);
        _u.Release();
        // The item's pivot is its bottom-left corner at (300, -100); the finger was at its centre.
        Assert.Equal(shows ? new[] { "item Item 42 300 -100" } : new[] { "item hide Item" }, _u.Journal());
        Assert.Equal(shows ? new Vector2(300, -100) : Vector2.Zero, ItemToolTip.mousePosition);
    }

    [Fact]
    public void An_item_tooltip_hides_when_the_item_is_switched_off()
    {
        var panel = Start();
        var item = Child(panel, "Item");
        _u.Click(item);
        _u.Journal();
        item.SetActive(false);
        Assert.Equal(new[] { "item hide Item" }, _u.Journal());
        Assert.Equal(Vector2.Zero, ItemToolTip.mousePosition);
        Assert.Empty(_u.W.Errors);
    }

    [Fact]
    public void A_show_handler_that_raises_ends_its_call_only_and_the_next_press_still_hides()
    {
        var panel = Start("function SendShowTooltipEvent(w) note('show ' .. w.name) error('no tooltip art') end");
        _u.Press(Child(panel, "CardA"));
        HoldFor(0.4);
        _u.Release();
        _u.Click(Child(panel, "Far"));
        Assert.Equal(new[] { "hide CardA", "show CardA", "hide CardA" }, _u.Events().Where(l => l != "popup"));
        Assert.Single(_u.W.Errors, e => e.StartsWith("SCRIPT: SendShowTooltipEvent failed") && e.Contains("no tooltip art"));
    }

    [Fact]
    public void A_hide_handler_that_hides_again_is_not_called_back_and_hiding_during_the_hold_cancels_the_show()
    {
        var panel = Start("""
            function SendHideTooltipEvent(w) note('hide ' .. w.name) w:HideToolTip() end
            function sendHideItemToolTipEvent(w) note('item hide ' .. w.name) w:HideToolTip() end
            """);
        var card = Child(panel, "CardA");
        _u.Press(card);
        HoldFor(0.4);
        _u.Release();
        _u.Frames(10);
        // The hold's own hide event, the handler's HideToolTip; no show; the release finds nothing showing and hides once.
        Assert.Equal(new[] { "hide CardA", "hide CardA", "hide CardA" }, _u.Journal());
        Assert.Equal(Vector2.Zero, GameToolTip.mousePosition);
        Child(panel, "Item").SetActive(false);
        Assert.Equal(new[] { "item hide Item" }, _u.Journal());
        Assert.Empty(_u.W.Errors);
    }
}

using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.Ui;
using Xunit;

namespace Host.Tests.ui;

/// <summary>Widgets driven through the real event system: paged scrolling, long presses, press scaling, inputs and toggles.</summary>
public sealed class InteractionTests : IDisposable
{
    private readonly UiWorld _u = new();

    public void Dispose() => _u.Dispose();

    private const string PagedScroll = """
        { "name": "Scroll", "rect": { "size": [400, 200] },
          "components": [ { "type": "Image" },
                          { "type": "ScrollRect", "content": { "ref": "Scroll/Content" }, "horizontal": true, "vertical": false, "inertia": false },
                          { "type": "UI_ScrollRect", "variableName": "pages", "ScrollRectView": { "ref": "." } } ],
          "children": [ { "name": "Content", "rect": { "anchors": [0, 0.5, 0, 0.5], "pivot": [0, 0.5], "size": [2000, 200] } } ] }
        """;

    private UI_ScrollRect StartPaged()
    {
        _u.Panel("S", Panels.Panel("S", "LuaScripts/UI/S", children: PagedScroll, viewFields: """ "widgets": [ { "ref": "Scroll" } ] """), """
            function awake() pages:InitList(5) end
            function OnEndDragFunc() note('end ' .. endIndex) end
            """);
        _u.Start();
        var panel = _u.Open("UI/S");
        _u.Frames();
        _u.Journal();
        return panel.GetComponentInChildren<UI_ScrollRect>();
    }

    private void DragBy(GameObject on, float dx)
    {
        _u.Press(on);
        _u.Drag(new Vector2(dx, 0), 10);
        _u.Release();
    }

    private void Settle() => _u.Frames(40);

    [Fact]
    public void A_short_drag_snaps_back_and_a_long_one_moves_one_page_in_its_direction()
    {
        var pages = StartPaged();
        var scroll = pages.gameObject;
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }, pages.index_x);
        DragBy(scroll, -40);
        Settle();
        Assert.Equal(new[] { "end 0" }, _u.Journal());
        Assert.Equal(0f, pages.rect.horizontalNormalizedPosition, 3);
        DragBy(scroll, -200);
        Settle();
        Assert.Equal(new[] { "end 1" }, _u.Journal());
        Assert.Equal(0.25f, pages.rect.horizontalNormalizedPosition, 3);
        DragBy(scroll, 200);
        Settle();
        Assert.Equal(new[] { "end 0" }, _u.Journal());
        Assert.Equal(0f, pages.rect.horizontalNormalizedPosition, 3);
    }

    [Fact]
    public void A_drag_past_the_last_page_tweens_nothing_keeps_endIndex_and_still_tells_the_panel()
    {
        var pages = StartPaged();
        pages.SetPos(5);
        Settle();
        Assert.Equal(1f, pages.rect.horizontalNormalizedPosition, 3);
        DragBy(pages.gameObject, -300);
        Settle();
        Assert.Equal(4, pages.Index);
        Assert.Equal(new[] { "end 0" }, _u.Journal());
        pages.SetPos(9);
        Assert.True(_u.Logged("UI_ScrollRect.SetPos: page 9 of 5"));
    }

    private GameObject StartWidgets()
    {
        const string children = """
            { "name": "Hold", "rect": { "size": [200, 80], "pos": [-300, 0] },
              "components": [ { "type": "Image" }, { "type": "longClick", "obj": { "ref": "Hold/Tip" } } ],
              "children": [ { "name": "Tip", "active": false, "rect": { "size": [10, 10] } } ] },
            { "name": "Squeeze", "rect": { "size": [200, 80], "pos": [300, 0], "scale": [2, 2, 1] },
              "components": [ { "type": "Image" }, { "type": "UIBtnAnimation", "variableName": "squeeze" } ] },
            { "name": "Far", "rect": { "size": [100, 50], "pos": [0, -300] }, "components": [ { "type": "Image" } ] }
            """;
        _u.Panel("W", Panels.Panel("W", "LuaScripts/UI/W", children: children), "");
        _u.Start();
        var panel = _u.Open("UI/W");
        _u.Frames();
        return panel;
    }

    [Fact]
    public void A_long_press_fires_once_shows_its_object_while_held_and_hides_it_on_release()
    {
        var panel = StartWidgets();
        var hold = panel.transform.Find("Hold").gameObject;
        var tip = panel.transform.Find("Hold/Tip").gameObject;
        var detector = hold.GetComponent<longClick>();
        int fired = 0;
        detector.onLongPress.AddListener(() => fired++);
        _u.Press(hold);
        double start = Time.time;
        _u.RunUntil(() => Time.time > start + 0.5);
        Assert.Equal(1, fired);
        Assert.True(tip.activeSelf);
        _u.Release();
        Assert.False(tip.activeSelf);
    }

    [Fact]
    public void Leaving_the_widget_before_the_threshold_and_coming_back_fires_nothing()
    {
        var panel = StartWidgets();
        var hold = panel.transform.Find("Hold").gameObject;
        var detector = hold.GetComponent<longClick>();
        int fired = 0;
        detector.onLongPress.AddListener(() => fired++);
        _u.Press(hold);
        _u.Drag(new Vector2(0, 300), 2);
        _u.Drag(new Vector2(0, -300), 2);
        _u.Frames(40);
        _u.Release();
        Assert.Equal(0, fired);
        Assert.False(panel.transform.Find("Hold/Tip").gameObject.activeSelf);
    }

    [Fact]
    public void A_pressed_widget_shrinks_to_95_percent_of_its_rest_scale_and_comes_back()
    {
        var panel = StartWidgets();
        var squeeze = panel.transform.Find("Squeeze").gameObject;
        _u.Press(squeeze);
        Assert.Equal(new Vector3(1.9f, 1.9f, 0.95f), squeeze.transform.localScale);
        Assert.True(_u.Logged("IsAni================True"));
        _u.Release();
        Assert.Equal(new Vector3(2, 2, 1), squeeze.transform.localScale);
    }

    [Fact]
    public void InputText_follows_the_field_and_MonitorToggle_writes_the_toggle_state_into_the_panel_three_levels_up()
    {
        const string children = """
            { "name": "Level1", "rect": { "stretch": true }, "children": [ { "name": "Level2", "rect": { "stretch": true }, "children": [
              { "name": "Check", "rect": { "size": [50, 50], "pos": [0, 200] }, "components": [ { "type": "Image" }, { "type": "Toggle" }, { "type": "MonitorToggle" } ] } ] } ] },
            { "name": "Input", "rect": { "size": [300, 50] }, "components": [ { "type": "Image" }, { "type": "InputField" }, { "type": "InputText", "variableName": "input" } ] }
            """;
        _u.Panel("I", Panels.Panel("I", "LuaScripts/UI/I", children: children, viewFields: """ "widgets": [ { "ref": "Input" } ] """), "_G.panelI = _ENV");
        _u.Start();
        var panel = _u.Open("UI/I");
        _u.Frames();
        var field = panel.GetComponentInChildren<InputField>();
        Assert.Equal("名字", _u.Lua("return panelI.input:SetText('名字')"));
        Assert.False((bool)_u.Lua("return panelI.input:GetIsEnd()"));
        field.onEndEdit.Invoke(field.text);
        Assert.True((bool)_u.Lua("return panelI.input:GetIsEnd()"));
        field.text = "名字2";
        Assert.Equal("名字2", _u.Lua("return panelI.input:GetText()"));
        Assert.False((bool)_u.Lua("return panelI.input:GetIsEnd()"));

        var toggle = panel.GetComponentInChildren<Toggle>();
        toggle.isOn = true;
        toggle.isOn = false;
        Assert.Equal(false, _u.Lua("return panelI.IsToggle"));
        _u.Click(toggle.gameObject);
        Assert.Equal(true, _u.Lua("return panelI.IsToggle"));
        _u.UI.closeWindow("UI/I");
        _u.Frames();
        Assert.Equal(0, toggle.onValueChanged.listenerCount);
    }
}

using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using Xunit;

namespace Engine.Tests.Ui.Controls;

public class ToggleTests : ControlsTestBase
{
    private Toggle Make(string name, float x, ToggleGroup group = null, bool on = false)
    {
        var rt = Box(canvas, name, new Vector2(x, 0), new Vector2(40, 40));
        var check = Box(rt, "Checkmark", Vector2.Zero, new Vector2(20, 20));
        var t = rt.gameObject.AddComponent<Toggle>();
        t.graphic = check.GetComponent<Image>();
        t.isOn = on;
        t.group = group;
        return t;
    }

    [Fact]
    public void Click_flips_and_shows_the_check_mark()
    {
        var t = Make("t", 0);
        var heard = new List<bool>();
        t.onValueChanged.AddListener(heard.Add);
        Click(Vector2.Zero);
        Assert.True(t.isOn);
        Assert.True(t.graphic.enabled);
        Click(Vector2.Zero);
        Assert.False(t.isOn);
        Assert.False(t.graphic.enabled);
        t.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, heard);
    }

    [Theory]
    [InlineData(false, new[] { false, true, false }, new[] { false, true, false })]
    [InlineData(true, new[] { false, false, false }, new[] { false, true, false })]
    public void Group_keeps_one_on(bool allowSwitchOff, bool[] afterSecondClickTwice, bool[] afterSecondClickOnce)
    {
        var group = new GameObject("Group").AddComponent<ToggleGroup>();
        group.allowSwitchOff = allowSwitchOff;
        var a = Make("a", -100, group, on: true);
        var b = Make("b", 0, group);
        var c = Make("c", 100, group);
        Frames(1);
        Click(Vector2.Zero);
        Assert.Equal(afterSecondClickOnce, new[] { a.isOn, b.isOn, c.isOn });
        Click(Vector2.Zero);
        Assert.Equal(afterSecondClickTwice, new[] { a.isOn, b.isOn, c.isOn });
        Assert.Equal(allowSwitchOff ? 0 : 1, group.ActiveToggles().Count());
    }

    [Fact]
    public void Group_without_switch_off_starts_with_one_on_and_can_be_cleared_by_code()
    {
        var group = new GameObject("Group").AddComponent<ToggleGroup>();
        var a = Make("a", -100, group);
        var b = Make("b", 0, group);
        Frames(1);
        Assert.True(a.isOn);
        Assert.Same(a, group.GetFirstActiveToggle());
        b.isOn = true;
        Assert.False(a.isOn);
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Listener_that_destroys_the_group_during_the_click_is_safe()
    {
        var group = new GameObject("Group").AddComponent<ToggleGroup>();
        var a = Make("a", -100, group, on: true);
        var b = Make("b", 0, group);
        b.onValueChanged.AddListener(_ => { EngineObject.Destroy(group.gameObject); EngineObject.Destroy(a.gameObject); });
        Click(Vector2.Zero);
        Frames(2);
        Click(Vector2.Zero);
        Assert.Empty(errors);
    }
}

using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using Xunit;

namespace Engine.Tests.Ui.Controls;

public class DropdownTests : ControlsTestBase
{
    private readonly List<int> _values = new();

    // A 160x30 dropdown at the centre; its template hangs below it with 30-high items stacked from the top.
    private Dropdown Make(params string[] options)
    {
        var rt = Box(canvas, "Dropdown", Vector2.Zero, new Vector2(160, 30));
        var d = rt.gameObject.AddComponent<Dropdown>();
        d.captionText = Stretch(rt, "Label").gameObject.AddComponent<Text>();
        var template = Box(rt, "Template", new Vector2(0, -65), new Vector2(160, 100));
        var viewport = Stretch(template, "Viewport");
        var content = Box(viewport, "Content", Vector2.Zero, new Vector2(0, 30), image: false);
        content.anchorMin = new Vector2(0, 1); content.anchorMax = Vector2.One; content.pivot = new Vector2(0.5f, 1);
        var item = Box(content, "Item", Vector2.Zero, new Vector2(0, 30));
        item.anchorMin = new Vector2(0, 1); item.anchorMax = Vector2.One; item.pivot = new Vector2(0.5f, 1);
        var toggle = item.gameObject.AddComponent<Toggle>();
        toggle.graphic = Box(item, "Item Checkmark", new Vector2(-70, 0), new Vector2(10, 10)).GetComponent<Image>();
        d.itemText = Stretch(item, "Item Label").gameObject.AddComponent<Text>();
        d.template = template;
        d.AddOptions(options);
        d.onValueChanged.AddListener(_values.Add);
        Frames(1);
        return d;
    }

    [Fact]
    public void Click_opens_the_list_and_choosing_an_item_sets_the_value()
    {
        var d = Make("A", "B", "C");
        Assert.False(d.template.gameObject.activeSelf);
        Assert.Equal("A", d.captionText.text);
        Click(Vector2.Zero);
        Assert.True(d.expanded);
        Assert.Equal(3, d.shownItems.Count);
        Assert.True(d.shownItems[0].isOn);
        Assert.Equal("C", d.shownItems[2].GetComponentInChildren<Text>().text);
        Click(new Vector2(0, -90));
        Assert.Equal(2, d.value);
        Assert.Equal("C", d.captionText.text);
        Assert.False(d.expanded);
        Frames(1);
        Assert.Null(d.transform.Find("Dropdown List"));
        Assert.Equal(new[] { 2 }, _values);
    }

    [Fact]
    public void Click_outside_closes_without_a_change()
    {
        var d = Make("A", "B");
        Click(Vector2.Zero);
        Assert.True(d.expanded);
        Click(new Vector2(500, 300));
        Assert.False(d.expanded);
        Assert.Empty(_values);
    }

    [Theory]
    [InlineData(5, 2)]
    [InlineData(-3, 0)]
    public void Value_is_kept_within_the_options(int set, int expected)
    {
        var d = Make("A", "B", "C");
        d.value = set;
        Assert.Equal(expected, d.value);
        d.ClearOptions();
        Assert.Equal(0, d.value);
        Assert.Equal("", d.captionText.text);
    }

    [Fact]
    public void Missing_template_warns_once_and_stays_closed()
    {
        var d = Make("A");
        d.template = null;
        Click(Vector2.Zero);
        Frames(5);
        Click(Vector2.Zero);
        Assert.False(d.expanded);
        Assert.Single(warnings);
    }

    [Fact]
    public void Dropdown_destroyed_while_open_is_safe()
    {
        var d = Make("A", "B");
        d.onValueChanged.AddListener(_ => EngineObject.Destroy(d.gameObject));
        Click(Vector2.Zero);
        Click(new Vector2(0, -60));
        Frames(2);
        Assert.True(d == null);
        Click(new Vector2(0, -60));
        Assert.Empty(errors);
    }
}

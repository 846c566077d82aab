using System.Numerics;
using Engine.Scene;
using Engine.Templates;
using Engine.Tests.Support;
using Engine.Ui;
using Engine.Ui.Controls;
using Xunit;

namespace Engine.Tests.Ui.Controls;

public class ControlTemplateTests : EngineTest
{
    public ControlTemplateTests() => ControlComponents.RegisterAll();

    private const string Panel = """
    {
      "name": "Panel", "rect": { "size": [300, 200] },
      "components": [ { "type": "VerticalLayoutGroup", "padding": { "left": 4, "right": 4, "top": 6, "bottom": 2 },
                        "spacing": 3, "childAlignment": "MiddleCenter", "childForceExpandHeight": false } ],
      "children": [
        { "name": "Volume", "rect": { "size": [200, 20] },
          "components": [ { "type": "LayoutElement", "preferredHeight": 20 },
                          { "type": "Slider", "fillRect": { "ref": "Volume/Fill Area/Fill" }, "minValue": 0, "maxValue": 10, "wholeNumbers": true, "value": 7 } ],
          "children": [ { "name": "Fill Area", "rect": { "stretch": true }, "children": [ { "name": "Fill", "rect": { "stretch": true } } ] } ] },
        { "name": "Mute", "rect": { "size": [20, 20] }, "components": [ { "type": "Toggle", "isOn": true } ] }
      ]
    }
    """;

    [Fact]
    public void Controls_and_layout_build_from_a_template_and_copy()
    {
        Assert.All(ControlComponents.Types, t => Assert.True(ComponentRegistry.IsRegistered(t), t.Name));
        var panel = TemplateBuilder.Instantiate(TemplateJson.ParseTemplate(Panel));
        var group = panel.GetComponent<VerticalLayoutGroup>();
        Assert.Equal((4, 6, 3f, TextAnchor.MiddleCenter), (group.padding.left, group.padding.top, group.spacing, group.childAlignment));
        var slider = panel.transform.Find("Volume").GetComponent<Slider>();
        Assert.Equal(7, slider.value);
        Assert.Equal(0.7f, slider.fillRect.anchorMax.X, 4);
        Assert.True(panel.transform.Find("Mute").GetComponent<Toggle>().isOn);

        int heard = 0;
        slider.onValueChanged.AddListener(_ => heard++);
        var copy = EngineObject.Instantiate(panel);
        var copySlider = copy.transform.Find("Volume").GetComponent<Slider>();
        Assert.Equal(7, copySlider.value);
        Assert.Same(copy.transform.Find("Volume/Fill Area/Fill"), copySlider.fillRect);
        Assert.Equal(0, copySlider.onValueChanged.listenerCount);
        Assert.NotSame(group.padding, copy.GetComponent<VerticalLayoutGroup>().padding);
        copySlider.value = 3;
        Assert.Equal(0, heard);
        Assert.Empty(errors);
    }
}

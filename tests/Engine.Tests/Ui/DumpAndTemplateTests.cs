using System.Numerics;
using System.Text.Json;
using Engine.Scene;
using Engine.Templates;
using Engine.Ui;
using Xunit;

namespace Engine.Tests.Ui;

public class DumpAndTemplateTests : UiTestBase
{
    [Fact]
    public void The_dump_lists_canvases_visible_texts_and_buttons_with_screen_rectangles()
    {
        var label = Box(root, "Label", new Vector2(-540, 310), new Vector2(200, 100), false).gameObject.AddComponent<Text>();
        label.text = "Hello";
        var hidden = Box(root, "Hidden", Vector2.Zero, new Vector2(10, 10), false).gameObject.AddComponent<Text>();
        hidden.text = "secret";
        hidden.gameObject.AddComponent<CanvasGroup>().alpha = 0;
        var button = Box(root, "Ok", new Vector2(0, -100), new Vector2(100, 40)).gameObject.AddComponent<Button>();
        var bl = Box(button.transform, "Label", Vector2.Zero, new Vector2(100, 40), false).gameObject.AddComponent<Text>();
        bl.text = "OK";
        var view = Box(root, "View", new Vector2(400, 0), new Vector2(100, 100), false);
        view.gameObject.AddComponent<RectMask2D>();
        var scrolledAway = Box(view, "Far", new Vector2(0, 500), new Vector2(100, 30), false).gameObject.AddComponent<Text>();
        scrolledAway.text = "scrolled away";
        canvas.sortingOrder = 7;
        var path = Path.Combine(Path.GetTempPath(), $"ui-dump-{Guid.NewGuid():N}.json");
        try
        {
            Assert.True(UiDump.Write(path));
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var r = doc.RootElement;
            Assert.Equal(7, r.GetProperty("canvases")[0].GetProperty("sortingOrder").GetInt32());
            var texts = r.GetProperty("texts").EnumerateArray().ToList();
            Assert.Contains(texts, t => t.GetProperty("text").GetString() == "Hello");
            Assert.DoesNotContain(texts, t => t.GetProperty("text").GetString() == "secret");
            Assert.DoesNotContain(texts, t => t.GetProperty("text").GetString() == "scrolled away");
            var hello = texts.First(t => t.GetProperty("text").GetString() == "Hello").GetProperty("rect");
            Assert.Equal((0, 0, 200, 100), (hello.GetProperty("x").GetDouble(), hello.GetProperty("y").GetDouble(), hello.GetProperty("width").GetDouble(), hello.GetProperty("height").GetDouble()));
            var ok = r.GetProperty("buttons")[0];
            Assert.Equal("OK", ok.GetProperty("label").GetString());
            Assert.Equal(440, ok.GetProperty("rect").GetProperty("y").GetDouble());
            Assert.True(ok.GetProperty("visible").GetBoolean());
        }
        finally { File.Delete(path); }
        Assert.False(UiDump.Write(""));
    }

    [Fact]
    public void Ui_components_build_from_templates_and_copies_share_assets_but_not_listeners()
    {
        UiComponents.RegisterAll();
        Assert.All(UiComponents.Types, t => Assert.True(ComponentRegistry.IsRegistered(t), t.Name));
        const string json = """
        { "name": "Panel", "rect": { "size": [300, 200] },
          "components": [ { "type": "Image", "color": "#FF0000FF", "imageType": "Sliced" } ],
          "children": [ { "name": "Go", "rect": { "size": [100, 30] },
                          "components": [ { "type": "Image" }, { "type": "Button", "targetGraphic": { "ref": "Go" } } ],
                          "children": [ { "name": "Label", "components": [ { "type": "Text", "text": "Go!", "fontSize": 18, "alignment": "MiddleCenter" } ] } ] } ] }
        """;
        var panel = TemplateBuilder.Instantiate(TemplateJson.ParseTemplate(json), root);
        Assert.Equal(Image.Type.Sliced, panel.GetComponent<Image>().type);
        var button = panel.transform.Find("Go").GetComponent<Button>();
        Assert.Same(panel.transform.Find("Go").GetComponent<Image>(), button.targetGraphic);
        var text = panel.transform.Find("Go/Label").GetComponent<Text>();
        Assert.Equal(("Go!", 18, TextAnchor.MiddleCenter), (text.text, text.fontSize, text.alignment));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var copy = EngineObject.Instantiate(panel, root);
        var copyButton = copy.transform.Find("Go").GetComponent<Button>();
        Assert.Same(copy.transform.Find("Go").GetComponent<Image>(), copyButton.targetGraphic);
        Assert.Equal(0, copyButton.onClick.listenerCount);
        Assert.Equal("Go!", copy.transform.Find("Go/Label").GetComponent<Text>().text);
    }
}

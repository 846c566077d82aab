using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Xunit;

namespace Engine.Tests.Ui.Layout;

/// <summary>The layout pass as the frame runs it: before the canvases are drawn, only when something is stale.</summary>
public class LayoutFrameTests : LayoutTestBase
{
    private readonly RectTransform _canvas;

    public LayoutFrameTests()
    {
        loop.Renderer = new SceneRenderer();
        var go = new GameObject("Canvas", typeof(RectTransform));
        go.AddComponent<Canvas>();
        _canvas = (RectTransform)go.transform;
    }

    [Fact]
    public void Text_that_grows_resizes_its_fitter_in_the_same_frame()
    {
        var rt = Child(_canvas, "Label", 10, 10);
        var text = rt.gameObject.AddComponent<Text>();
        text.fontSize = 20;
        text.horizontalOverflow = Engine.Rendering.Fonts.HorizontalWrapMode.Overflow;
        var fit = rt.gameObject.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = FitMode.PreferredSize;
        fit.verticalFit = FitMode.PreferredSize;
        text.text = "short";
        Frames(1);
        float shortWidth = rt.rect.width;
        Assert.True(shortWidth > 10, $"width {shortWidth}");
        Assert.Equal(text.preferredHeight, rt.rect.height, 2);
        text.text = "a much longer line of text 中文";
        Frames(1);
        Assert.True(rt.rect.width > shortWidth * 2, $"{rt.rect.width} vs {shortWidth}");
        Assert.Equal(text.preferredWidth, rt.rect.width, 2);
    }

    [Fact]
    public void Idle_frames_rebuild_nothing()
    {
        var list = Child(_canvas, "List", 200, 400);
        list.gameObject.AddComponent<VerticalLayoutGroup>();
        for (int i = 0; i < 50; i++) Element(Child(list, $"c{i}"), prefH: 5);
        Frames(2);
        int before = LayoutRebuilder.rebuildCount;
        Frames(10);
        Assert.Equal(before, LayoutRebuilder.rebuildCount);
        list.GetChild(3).gameObject.SetActive(false);
        Frames(1);
        Assert.Equal(before + 1, LayoutRebuilder.rebuildCount);
    }

    [Fact]
    public void Screen_resize_relays_a_stretched_group()
    {
        var panel = Child(_canvas, "Panel", 0, 0);
        panel.anchorMin = Vector2.Zero; panel.anchorMax = Vector2.One;
        var g = panel.gameObject.AddComponent<HorizontalLayoutGroup>();
        var a = Child(panel, "a");
        var b = Child(panel, "b");
        Frames(1);
        Assert.Equal(640, a.rect.width, 1);
        backend.Open(800, 600, "resized");
        Frames(1);
        Assert.Equal(400, b.rect.width, 1);
        Assert.True(g.isActiveAndEnabled);
    }
}

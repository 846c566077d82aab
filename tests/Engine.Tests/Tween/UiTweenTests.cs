using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.Tween;
using Engine.Ui;
using Xunit;

namespace Engine.Tests.Tween;

public class UiTweenTests : TweenTestBase
{
    [Fact]
    public void Image_fade_keeps_its_colour_and_changes_its_opacity()
    {
        var img = new GameObject("img", typeof(RectTransform)).AddComponent<Image>();
        img.color = new Color(1f, 0.5f, 0.25f, 1f);
        img.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
        Frames(5);
        Near(0.5f, img.color.a);
        Frames(5);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0f), img.color);
        Assert.True(img.geometryDirty);
    }

    [Fact]
    public void Text_colour_and_canvas_group_alpha()
    {
        var go = new GameObject("panel", typeof(RectTransform));
        var group = go.AddComponent<CanvasGroup>();
        var text = new GameObject("label", typeof(RectTransform)).AddComponent<Text>();
        text.color = Color.black;
        text.TweenColor(Color.red, 0.5f).SetEase(Ease.Linear);
        group.TweenAlpha(0.2f, 0.5f).SetEase(Ease.Linear).From(1f);
        Frames(5);
        Assert.Equal(Color.red, text.color);
        Near(0.2f, group.alpha);
    }

    [Fact]
    public void Anchored_position_and_size_tweens_target_the_rectangle()
    {
        var go = new GameObject("r", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.TweenAnchoredPosition(new Vector2(100, -50), 1f).SetEase(Ease.Linear);
        rt.TweenSizeDelta(new Vector2(300, 200), 1f);
        rt.TweenAnchoredPositionY(20f, 0.5f).SetDelay(1f);
        Frames(5);
        Near(new Vector3(50, -25, 0), new Vector3(rt.anchoredPosition, 0));
        Assert.True(Tweens.IsTweening(rt));
        Assert.False(Tweens.IsTweening(go));
        Frames(10);
        Assert.Equal(new Vector2(100, 20), rt.anchoredPosition);
        Assert.Equal(new Vector2(300, 200), rt.sizeDelta);
    }
}

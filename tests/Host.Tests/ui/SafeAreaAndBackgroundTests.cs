using System.Numerics;
using Engine.Core;
using Xunit;

namespace Host.Tests.ui;

public class SafeAreaAndBackgroundTests : IDisposable
{
    private readonly ScreenEffectsWorld _w = new();
    public void Dispose() => _w.Dispose();

    private SafeAreaAnchor Anchored(Vector2 anchor)
    {
        var rt = _w.Rect("Bar", anchor, anchor, new Vector2(300, 60));
        rt.anchoredPosition = new Vector2(15, -20);
        return rt.gameObject.AddComponent<SafeAreaAnchor>();
    }

    [Theory]
    [InlineData(1f, 1f, HType.Right, VType.Top)]
    [InlineData(0f, 0f, HType.Left, VType.Bottom)]
    [InlineData(0.5f, 0.5f, HType.Center, VType.Middle)]
    [InlineData(0.3f, 0.7f, HType.Center, VType.Middle)]
    public void The_alignment_is_read_from_the_anchors(float x, float y, HType h, VType v)
    {
        var a = Anchored(new Vector2(x, y));
        Assert.Equal(((int)h, (int)v), (a.GetHAnchor(), a.GetVAnchor()));
    }

    [Fact]
    public void An_Android_8_wide_screen_in_landscape_left_uses_the_whole_screen_moved_right_by_90()
    {
        Screen.SetSize(2340, 1080);
        SafeAreaAnchor.Platform = () => RuntimePlatform.Android;
        SafeAreaAnchor.Orientation = () => ScreenOrientation.LandscapeLeft;
        SafeAreaAnchor.SafeArea = () => new Rect(80, 0, 2200, 1080);
        var a = Anchored(new Vector2(0, 1));
        _w.Frames(1);
        var t = a.target;
        Assert.Equal(new Vector2(90f / 2340, 1), t.anchorMin);
        Assert.Equal(t.anchorMin, t.anchorMax);
        Assert.Equal((new Vector2(0, 1), Vector2.Zero, Vector2.Zero), (t.pivot, t.anchoredPosition, t.sizeDelta));
    }

    [Fact]
    public void A_simulated_notch_moves_a_top_element_and_centre_middle_is_never_moved()
    {
        Screen.simulatedInsets = (60, 40, 0, 0);
        var top = Anchored(new Vector2(0, 1));
        var mid = Anchored(new Vector2(0.5f, 0.5f));
        var right = Anchored(new Vector2(1, 0));
        _w.Frames(1);
        Assert.Equal(new Vector2(60f / 1280, 680f / 720), top.target.anchorMin);
        Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(15, -20), new Vector2(300, 60)), (mid.target.anchorMin, mid.target.anchoredPosition, mid.target.sizeDelta));
        Assert.Equal(new Vector2(1, 0), right.target.anchorMin);
        Assert.Equal(new Vector2(1, 0), right.target.pivot);

        SafeAreaAnchor.SimulateNotch(0, 0, 0, 0);
        _w.Frames(1);
        Assert.Equal(new Vector2(0, 1), top.target.anchorMin);
        Assert.False(SafeAreaAnchor.IsNotchSimulated());

        SafeAreaAnchor.SimulateNotch(int.MaxValue, -5, 0, int.MinValue);
        Assert.Equal((1280, 0, 0, 0), Screen.simulatedInsets);
        _w.Frames(1);
        Assert.True(float.IsFinite(top.target.anchorMin.X));
    }

    [Fact]
    public void Android_landscape_margins_are_mirrored_for_the_side_elements()
    {
        Screen.SetSize(2000, 1000);
        SafeAreaAnchor.IsAndroidP_OrNewer = () => true;
        SafeAreaAnchor.Platform = () => RuntimePlatform.Android;
        SafeAreaAnchor.Orientation = () => ScreenOrientation.LandscapeRight;
        SafeAreaAnchor.SafeArea = () => new Rect(0, 0, 1900, 1000);
        var left = Anchored(new Vector2(0, 0.5f));
        _w.Frames(1);
        // x += W - width: the 100-pixel margin on the right is mirrored to the left.
        Assert.Equal(new Vector2(100f / 2000, 0.5f), left.target.anchorMin);

        SafeAreaAnchor.Orientation = () => ScreenOrientation.LandscapeLeft;
        SafeAreaAnchor.SafeArea = () => new Rect(100, 0, 1900, 1000);
        var right = Anchored(new Vector2(1, 0.5f));
        _w.Frames(1);
        Assert.Equal(new Vector2(1900f / 2000, 0.5f), right.target.anchorMin);
    }

    [Fact]
    public void An_orientation_change_and_SetAnchor_reset_the_frame_rate()
    {
        var gov = GameFrameUpdateManager.Instance;
        var a = Anchored(new Vector2(0, 1));
        _w.Frames(1);
        gov.SetFPSLow();
        _w.Frames(1);
        Assert.True(gov.isFpsLow);
        SafeAreaAnchor.Orientation = () => ScreenOrientation.Portrait;
        _w.Frames(1);
        Assert.False(gov.isFpsLow);
        Assert.Equal(ScreenOrientation.Portrait, a.screenOrientation);

        gov.SetFPSLow();
        a.SetAnchor((int)VType.Bottom, (int)HType.Right);
        Assert.Equal(ScreenOrientation.Unknown, a.screenOrientation);
        _w.Frames(1);
        Assert.False(gov.isFpsLow);
        Assert.Equal(new Vector2(1, 0), a.target.anchorMin);
    }

    [Fact]
    public void A_steady_screen_writes_nothing_and_an_anchor_without_rectangle_does_nothing()
    {
        var a = Anchored(new Vector2(0, 1));
        _w.Frames(1);
        int version = a.target.version;
        _w.Frames(3);
        Assert.Equal(version, a.target.version);
        a.target = null;
        _w.Frames(1);
        Assert.Empty(_w.Errors);
    }

    [Theory]
    [InlineData(2160, 1080, 0f, -120f, 0f, 120f)]
    [InlineData(1440, 1080, -360f, 0f, 360f, 0f)]
    [InlineData(1920, 1080, 0f, 0f, 0f, 0f)]
    public void The_background_covers_screens_of_other_shapes(int w, int h, float minX, float minY, float maxX, float maxY)
    {
        Screen.SetSize(w, h);
        var rt = _w.Rect("Bg", Vector2.Zero, Vector2.One, Vector2.Zero);
        var bg = rt.gameObject.AddComponent<BgImageScreenAdaptor>();
        var (min, max) = BgImageScreenAdaptor.Offsets(rt);
        Assert.Equal(minX, min.X, 2); Assert.Equal(minY, min.Y, 2);
        Assert.Equal(maxX, max.X, 2); Assert.Equal(maxY, max.Y, 2);
        Assert.Equal((w, h), (bg.screenW, bg.screenH));

        // Recomputed only when the screen size changes.
        rt.sizeDelta = new Vector2(5, 5);
        _w.Frames(1);
        Assert.Equal(new Vector2(5, 5), rt.sizeDelta);
        Screen.SetSize(w, h + 1);
        _w.Frames(1);
        Assert.NotEqual(new Vector2(5, 5), rt.sizeDelta);
    }

    [Fact]
    public void A_background_without_rectangle_does_nothing()
    {
        var go = new Engine.Scene.GameObject("Plain");
        var bg = go.AddComponent<BgImageScreenAdaptor>();
        bg.Refresh();
        Assert.Equal((0, 0), (bg.screenW, bg.screenH));
    }
}

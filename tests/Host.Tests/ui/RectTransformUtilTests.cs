using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Xunit;

namespace Host.Tests.ui;

public class RectTransformUtilTests : IDisposable
{
    private readonly ScreenEffectsWorld _w = new();
    public void Dispose() => _w.Dispose();

    private RectTransform Box(Vector2 pos, Vector2 size)
    {
        var rt = _w.Rect("Box", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), size);
        rt.anchoredPosition = pos;
        return rt;
    }

    [Theory]
    [InlineData(0f, 0f, 4, true, true)]
    [InlineData(640f, 0f, 2, false, true)]
    [InlineData(2000f, 0f, 0, false, false)]
    [InlineData(-700f, -400f, 0, false, false)]
    [InlineData(-640f, -360f, 1, false, true)]
    public void Corners_seen_by_the_camera_decide_visibility(float x, float y, int corners, bool fully, bool visible)
    {
        var rt = Box(new Vector2(x, y), new Vector2(100, 100));
        Assert.Equal(corners, RectTransformUtil.CountCornersVisibleFrom(rt, _w.UICamera, false));
        Assert.Equal(corners > 0 ? 1 : 0, RectTransformUtil.CountCornersVisibleFrom(rt, _w.UICamera, true));
        Assert.Equal(fully, RectTransformUtil.IsFullyVisibleFrom(rt, _w.UICamera));
        Assert.Equal(visible, RectTransformUtil.IsVisibleFrom(rt, _w.UICamera));
        Assert.Equal(visible, RectTransformUtil.IsVisible(rt, _w.UICamera));
    }

    [Fact]
    public void An_inactive_rectangle_or_a_missing_camera_is_not_visible()
    {
        var rt = Box(Vector2.Zero, new Vector2(100, 100));
        rt.gameObject.SetActive(false);
        Assert.False(RectTransformUtil.IsVisible(rt, _w.UICamera));
        rt.gameObject.SetActive(true);
        Assert.False(RectTransformUtil.IsVisibleFrom(rt, null));
        Assert.False(RectTransformUtil.IsFullyVisibleFrom(null, _w.UICamera));
    }

    private static Camera Perspective()
    {
        var cam = new GameObject("Cam3D").AddComponent<Camera>();
        cam.orthographic = false;
        cam.fieldOfView = 60;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 100;
        return cam;
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]
    [InlineData(0f, 0f, -10f, 1f, false)]
    [InlineData(0f, 0f, 150f, 1f, false)]
    [InlineData(0f, 0f, 100.4f, 1f, true)]
    [InlineData(40f, 0f, 10f, 1f, false)]
    [InlineData(40f, 0f, 10f, 70f, true)]
    [InlineData(float.NaN, 0f, 10f, 1f, false)]
    [InlineData(0f, 0f, 10f, -1f, false)]
    public void A_cube_meets_the_view_frustum_or_not(float x, float y, float z, float size, bool inside)
    {
        var cam = Perspective();
        Assert.Equal(inside, RectTransformUtil.IsInCamera(new Vector3(x, y, z), cam, size));
        Assert.Equal(inside, RectTransformUtil.IsInCamera(x, y, z, cam, size));
        Assert.False(RectTransformUtil.IsInCamera(Vector3.Zero, null, 1));
    }

    [Fact]
    public void A_world_position_lands_on_the_UI_point_under_it()
    {
        var cam = Perspective();
        var ui = _w.Rect("Map", Vector2.Zero, Vector2.One, Vector2.Zero);
        Assert.Equal(Vector3.Zero, RectTransformUtil.WorldSpacePositionToUISpacePosition(new Vector3(0, 0, 10), cam, _w.UICamera, ui));
        var right = RectTransformUtil.WorldSpacePositionToUISpacePosition(new Vector3(1, 0, 10), cam, _w.UICamera, ui);
        var expected = cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X - 640;
        Assert.Equal(expected, right.X, 2);
        Assert.Equal(0f, right.Y, 2);
        Assert.Equal(Vector3.Zero, RectTransformUtil.WorldSpacePositionToUISpacePosition(Vector3.One, null, _w.UICamera, ui));
    }
}

using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Ui;
using Xunit;

namespace Engine.Tests.Ui;

public class RectLayoutTests : UiTestBase
{
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Cases => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> local rect, world pivot (parent 400x200 centred at 0)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(10, 20), new Rect(-50, -25, 100, 50), new(10, 20) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-20, -10), Vector2.Zero, new Rect(-190, -95, 380, 190), Vector2.Zero },
        { new(0, 1), new(0, 1), new(0, 1), new(80, 30), new(5, -5), new Rect(0, -30, 80, 30), new(-195, 95) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 40), Vector2.Zero, new Rect(-200, 0, 400, 40), new(0, -100) },
        { new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(60, 60), new(-10, 0), new Rect(-60, -30, 60, 60), new(190, 0) },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Anchors_pivot_size_and_position_give_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 pos, Rect expected, Vector2 world)
    {
        var parent = Box(root, "Parent", Vector2.Zero, new Vector2(400, 200), false);
        var rt = Box(parent, "Child", Vector2.Zero, Vector2.Zero, false);
        rt.anchorMin = aMin; rt.anchorMax = aMax; rt.pivot = pivot; rt.sizeDelta = size; rt.anchoredPosition = pos;
        Assert.Equal(expected, rt.rect);
        Assert.Equal(world, new Vector2(rt.position.X, rt.position.Y));
    }

    [Theory, MemberData(nameof(Cases))]
    public void Local_position_is_the_pivot_in_the_parent_and_setting_it_moves_the_anchored_position(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 pos, Rect expected, Vector2 world)
    {
        var parent = Box(root, "Parent", Vector2.Zero, new Vector2(400, 200), false);
        var rt = Box(parent, "Child", Vector2.Zero, Vector2.Zero, false);
        rt.anchorMin = aMin; rt.anchorMax = aMax; rt.pivot = pivot; rt.sizeDelta = size; rt.anchoredPosition = pos;
        Assert.Equal(new Vector3(world, 0), rt.localPosition);

        rt.localPosition = new Vector3(world.X + 30, world.Y - 40, 5);
        Assert.Equal(pos + new Vector2(30, -40), rt.anchoredPosition);
        Assert.Equal(new Vector3(world.X + 30, world.Y - 40, 5), rt.position);
        Assert.Equal(expected, rt.rect);
    }

    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 0f, 2f)]
    [InlineData(1280, 1440, 0f, 1f)]
    [InlineData(1280, 1440, 1f, 2f)]
    [InlineData(640, 720, 0.5f, 0.70710677f)]
    public void Canvas_scaler_matches_width_or_height(int w, int h, float match, float scale)
    {
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = match;
        Screen.SetSize(w, h);
        canvas.UpdateRootLayout();
        Assert.Equal(scale, canvas.scaleFactor, 4);
        var size = canvas.rectTransform.rect.size;
        Assert.Equal(w / scale, size.X, 2);
        Assert.Equal(h / scale, size.Y, 2);
    }

    [Fact]
    public void Screen_points_convert_to_local_points_and_back_through_scaling()
    {
        canvasGo.AddComponent<CanvasScaler>();
        Screen.SetSize(2560, 1440);
        canvas.UpdateRootLayout();
        var rt = Box(root, "Box", new Vector2(100, 50), new Vector2(200, 100), false);
        // Box centre: canvas (100, 50) → scaled ×2 → screen centre (1280, 720) + (200, 100).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(1480, 820), null, out var local));
        Assert.Equal(Vector2.Zero, local);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(1480 + 200, 820 + 100), null, out local));
        Assert.Equal(new Vector2(100, 50), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(1679, 919)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(1681, 820)));
        Assert.Equal(new Rect(1280, 720, 400, 200), RectTransformUtility.ScreenRect(rt));
    }

    [Fact]
    public void A_camera_canvas_maps_points_through_the_camera_viewport()
    {
        var cam = new Engine.Scene.GameObject("Cam").AddComponent<Camera>();
        cam.rect = new Rect(0.5f, 0, 0.5f, 1);
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.UpdateRootLayout();
        Assert.Equal(new Rect(640, 0, 640, 720), canvas.pixelRect);
        var rt = Box(root, "Box", Vector2.Zero, new Vector2(100, 100), false);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(960, 360), cam));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(640, 360), cam));
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void Bad_numbers_do_not_convert_and_do_not_throw(float x, float y)
    {
        var rt = Box(root, "Box", Vector2.Zero, new Vector2(100, 100), false);
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(x, y), null, out _));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(x, y)));
    }

    [Fact]
    public void Negative_and_nan_sizes_draw_nothing_and_log_at_most_once()
    {
        var neg = Box(root, "Negative", Vector2.Zero, new Vector2(-50, 20));
        var nan = Box(root, "Nan", new Vector2(float.NaN, 0), new Vector2(30, 30));
        var zero = Box(root, "Zero", Vector2.Zero, Vector2.Zero);
        Frames(3);
        Assert.Equal(0, neg.GetComponent<Image>().GetMesh().currentVertCount);
        Assert.Equal(0, zero.GetComponent<Image>().GetMesh().currentVertCount);
        Assert.Equal(0, nan.GetComponent<Graphic>().screenVertCount);
        Assert.Empty(errors);
        Assert.True(warnings.Count <= 3);
    }
}

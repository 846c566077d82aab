using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.Tests.Support;
using Engine.Ui;
using Xunit;

namespace Engine.Tests.Rendering;

public class BackendTests : EngineTest
{
    [Fact]
    public void Opening_the_window_without_a_display_fails_with_a_clear_message()
    {
        // With a display this would open a real window; the end-to-end suite covers that case.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        using var b = new RaylibBackend();
        var e = Assert.Throws<BackendUnavailableException>(() => b.Open(320, 200, "test"));
        Assert.Equal("No display: set DISPLAY or use --headless", e.Message);
    }

    [Fact]
    public void The_null_backend_still_lays_out_measures_and_ray_casts()
    {
        loop.Renderer = new SceneRenderer();
        var go = new Engine.Scene.GameObject("Canvas", typeof(RectTransform));
        go.AddComponent<Canvas>();
        go.AddComponent<Engine.Ui.EventSystems.GraphicRaycaster>();
        var t = new Engine.Scene.GameObject("T", typeof(RectTransform));
        t.transform.SetParent(go.transform, false);
        var text = t.AddComponent<Text>();
        text.text = "measure me";
        Frames(2);
        Assert.True(text.preferredWidth > 10);
        Assert.True(text.GetMesh().currentQuadCount == 9);
        var hits = new List<Engine.Ui.EventSystems.RaycastResult>();
        go.GetComponent<Engine.Ui.EventSystems.GraphicRaycaster>().Raycast(new System.Numerics.Vector2(640, 360), hits);
        Assert.Single(hits);
        Assert.False(backend.SaveScreenshot("/tmp/never.png"));
    }

    [Fact]
    public void The_atlas_packs_small_pictures_once_and_refreshes_them_when_their_pixels_change()
    {
        var atlas = UiAtlas.shared;
        var t = new Texture2D(8, 8);
        t.Fill(Engine.Core.Color.red);
        var page = atlas.Resolve(t, out var map);
        Assert.Same(atlas.mainPage, page);
        int gen = atlas.generation;
        Assert.Same(page, atlas.Resolve(t, out var again));
        Assert.Equal(map, again);
        Assert.Equal(gen, atlas.generation);
        t.Fill(Engine.Core.Color.blue);
        t.Apply();
        atlas.Resolve(t, out _);
        int x = (int)(map.X * UiAtlas.PageSize), y = (int)(map.Y * UiAtlas.PageSize);
        Assert.Equal(255, page.pixels[(y * UiAtlas.PageSize + x) * 4 + 2]);
    }
}

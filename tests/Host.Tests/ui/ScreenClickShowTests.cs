using System.Numerics;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Xunit;

namespace Host.Tests.ui;

public class ScreenClickShowTests : IDisposable
{
    private readonly ScreenEffectsWorld _w = new();
    public void Dispose() => _w.Dispose();

    private ScreenClickShow Clicks()
    {
        var container = _w.Rect("Fx", Vector2.Zero, Vector2.One, Vector2.Zero);
        var sample = new GameObject("Spark", typeof(RectTransform));
        sample.transform.SetParent(container, false);
        sample.AddComponent<ParticleSystem>().settings = new ParticleSettings { duration = 0.3f, looping = false, rateOverTime = 0, bursts = new[] { new ParticleBurst(0, 10) }, startLifetime = new MinMax(0.3f) };
        sample.AddComponent<UIParticleRenderer>();
        var host = new GameObject("ClickShow");
        host.SetActive(false);
        var c = host.AddComponent<ScreenClickShow>();
        c.fxSample = sample;
        c.fxContainer = container;
        host.SetActive(true);
        return c;
    }

    private void Click(Vector2 windowPos) { _w.MouseDown(windowPos); _w.MouseUp(); }

    [Fact]
    public void Without_a_template_it_says_so_and_stays_off()
    {
        var c = new GameObject("ClickShow").AddComponent<ScreenClickShow>();
        Assert.Contains("没有找到屏幕特效", _w.Errors);
        Assert.False(c.enabled);
        Click(new Vector2(100, 100));
        Assert.Empty(c.activatedFXList);
    }

    [Fact]
    public void The_first_press_and_a_press_at_the_same_place_show_nothing_then_each_new_place_shows_an_effect_that_goes_back_to_the_pool()
    {
        var c = Clicks();
        Assert.False(c.fxSample.activeSelf);
        Assert.Same(_w.UICamera, c.fxRenderCamera);
        Click(new Vector2(100, 100));
        Assert.Empty(c.activatedFXList);
        Click(new Vector2(100, 100));
        Assert.Empty(c.activatedFXList);
        Click(new Vector2(740, 260));
        var fx = Assert.Single(c.activatedFXList);
        Assert.True(fx.activeSelf);
        Assert.Same(c.fxContainer, fx.transform.parent);
        // Window (740, 260) is 100 right of and 100 above the centre of the 1280x720 canvas.
        Assert.Equal(new Vector2(100, 100), ((RectTransform)fx.transform).anchoredPosition);
        _w.Frames(1);
        Assert.True(fx.GetComponent<ParticleSystem>().particleCount > 0);
        _w.Frames(5);
        Assert.Empty(c.activatedFXList);
        Assert.False(fx.activeSelf);
        Assert.Single(c.pool);
        Click(new Vector2(300, 300));
        Assert.Same(fx, Assert.Single(c.activatedFXList));
        Assert.Equal(1, c.created);
    }

    [Fact]
    public void A_thousand_clicks_reuse_a_few_pooled_effects()
    {
        var c = Clicks();
        for (int i = 0; i < 1000; i++) Click(new Vector2(200 + i % 7 * 50, 200 + i % 3 * 40));
        Assert.InRange(c.created, 1, 4);
        Assert.Equal(c.created, c.pool.Count + c.activatedFXList.Count);
        _w.Frames(6);
        Assert.Empty(c.activatedFXList);
    }

    [Fact]
    public void A_flood_of_taps_in_one_frame_is_bounded_by_the_effects_on_screen()
    {
        var c = Clicks();
        for (int i = 0; i < 1000; i++) c.PlayFX(new Vector2(i % 1280, i % 720));
        Assert.Equal(c.maxActive, c.activatedFXList.Count);
        Assert.Equal(c.maxActive, c.created);
        c.PlayFX(new Vector2(float.NaN, 3));
        Assert.Equal(c.maxActive, c.created);
        _w.Frames(6);
        Assert.Empty(c.activatedFXList);
        Assert.Equal(c.maxActive, c.pool.Count);

        // A script raising the bound past reason still gets a bounded pool.
        c.maxActive = int.MaxValue;
        for (int i = 0; i < 2000; i++) c.PlayFX(new Vector2(i % 1280, 300));
        Assert.Equal(ScreenClickShow.MaxActiveLimit, c.created);
    }

    [Fact]
    public void On_a_phone_every_touch_that_begins_shows_an_effect_even_the_first()
    {
        ScreenClickShow.Platform = () => RuntimePlatform.Android;
        var c = Clicks();
        c.fxLifeTime = 5;
        _w.MouseDown(new Vector2(100, 100));
        Assert.Single(c.activatedFXList);
        _w.MouseDown(new Vector2(100, 100));
        Assert.Single(c.activatedFXList);
        _w.MouseUp();
        Click(new Vector2(100, 100));
        Assert.Equal(2, c.activatedFXList.Count);
    }

    [Fact]
    public void On_a_larger_window_the_effect_lands_under_the_pointer_in_canvas_units()
    {
        Screen.SetSize(1920, 1080);
        _w.Canvas.gameObject.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        var c = Clicks();
        _w.Frames(1);
        Click(new Vector2(10, 10));
        Click(new Vector2(960 + 150, 540 - 150));
        var fx = Assert.Single(c.activatedFXList);
        var p = ((RectTransform)fx.transform).anchoredPosition;
        Assert.Equal(100f, p.X, 2);
        Assert.Equal(100f, p.Y, 2);
    }
}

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
}

public class FreezeScreenTests : IDisposable
{
    private readonly ScreenEffectsWorld _w = new();
    public void Dispose() => _w.Dispose();

    private FreezeScreenRawImage Picture()
    {
        var rt = _w.Rect("Frozen", Vector2.Zero, Vector2.One, Vector2.Zero);
        return rt.gameObject.AddComponent<FreezeScreenRawImage>();
    }

    private FreezeScreen Freezer() => _w.UICamera.gameObject.AddComponent<FreezeScreen>();

    [Fact]
    public void Freeze_twice_captures_once_shows_the_picture_and_calls_back_once()
    {
        var pic = Picture();
        var f = Freezer();
        Assert.Same(f, FreezeScreen.Instance);
        Assert.Same(pic, FreezeScreenRawImage.Instance);
        Assert.False(f.enabled);
        Assert.False(pic.enabled);
        Assert.False(pic.raycastTarget);
        int calls = 0;
        f.FreezedCallback = () => calls++;
        f.Freeze();
        f.Freeze();
        Assert.True(f.enabled);
        _w.Frames(3);
        Assert.Single(_w.Backend.captures);
        Assert.Equal(1, calls);
        Assert.Null(f.FreezedCallback);
        Assert.True(f.isFreezed);
        Assert.False(f.enabled);
        Assert.Same(f.rt, pic.texture);
        Assert.True(pic.enabled);
        Assert.Equal((1280, 720), (f.rt.width, f.rt.height));
        f.Freeze();
        _w.Frames(2);
        Assert.Single(_w.Backend.captures);
    }

    [Fact]
    public void The_frame_rate_governor_lifts_the_freeze_and_the_picture_is_kept_for_the_next_one()
    {
        var pic = Picture();
        var f = Freezer();
        f.Freeze();
        _w.Frames(1);
        var first = f.rt;
        GameFrameUpdateManager.Instance.SetFPSNormal();
        Assert.False(f.isFreezed);
        Assert.False(pic.enabled);
        Assert.Null(pic.texture);
        f.Freeze();
        _w.Frames(1);
        Assert.Same(first, f.rt);
        Screen.SetSize(800, 600);
        GameFrameUpdateManager.Instance.SetFPSNormal();
        f.Freeze();
        _w.Frames(1);
        Assert.NotSame(first, f.rt);
        Assert.True(first.released);
        Assert.Equal((800, 600), (f.rt.width, f.rt.height));
    }

    [Fact]
    public void Without_a_camera_nothing_is_frozen_and_it_is_said_once()
    {
        Picture();
        EngineObject.DestroyImmediate(_w.UICamera.gameObject);
        var f = new GameObject("Lone").AddComponent<FreezeScreen>();
        bool called = false;
        f.FreezedCallback = () => called = true;
        f.Freeze();
        f.Freeze();
        _w.Frames(2);
        Assert.False(f.isFreezed);
        Assert.False(called);
        Assert.Single(_w.Warnings, w => w.StartsWith("FreezeScreen: no camera"));
        f.Unfreeze();
        GameFrameUpdateManager.Instance.SetFPSNormal();
    }

    [Fact]
    public void Without_the_picture_the_capture_still_happens_and_the_governor_leaves_it()
    {
        var f = Freezer();
        f.Freeze();
        _w.Frames(1);
        Assert.True(f.isFreezed);
        Assert.Single(_w.Backend.captures);
        GameFrameUpdateManager.Instance.SetFPSNormal();
        Assert.True(f.isFreezed);
        f.Unfreeze();
        Assert.False(f.isFreezed);
    }

    [Fact]
    public void Destroying_drops_the_picture_the_texture_and_the_instances()
    {
        var pic = Picture();
        var f = Freezer();
        f.Freeze();
        _w.Frames(1);
        var rt = f.rt;
        EngineObject.DestroyImmediate(f);
        Assert.Null(FreezeScreen.Instance);
        Assert.True(rt.released);
        Assert.False(pic.enabled);
        EngineObject.DestroyImmediate(pic.gameObject);
        Assert.Null(FreezeScreenRawImage.Instance);
    }

    [Fact]
    public void A_callback_that_throws_does_not_stop_the_frame()
    {
        Picture();
        var f = Freezer();
        f.FreezedCallback = () => throw new InvalidOperationException("script broke");
        f.Freeze();
        _w.Frames(2);
        Assert.True(f.isFreezed);
        Assert.Contains(_w.Errors, e => e.Contains("script broke"));
    }
}

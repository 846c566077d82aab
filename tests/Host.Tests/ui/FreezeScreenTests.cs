using System.Numerics;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Xunit;

namespace Host.Tests.ui;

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

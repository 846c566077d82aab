using Engine.Core;
using Engine.Scene;
using Xunit;

namespace Host.Tests.boot;

public class FrameRateTests : IAsyncLifetime
{
    private BootWorld _w;
    public Task InitializeAsync() { _w = new BootWorld(); return Task.CompletedTask; }
    public async Task DisposeAsync()
    {
        LayerMask.ResetNames();
        await _w.DisposeAsync();
    }

    [Fact]
    public void Fps_is_zero_until_a_second_passed_then_the_window_average()
    {
        var m = new GameFrameUpdateManager();
        Time.fixedStep = 0.1f;
        for (int i = 0; i < 9; i++) { Time.BeginFrame(); m.Update(); }
        Assert.Equal(0, m.GetFps());
        Time.BeginFrame(); m.Update();
        Assert.Equal(10f, m.GetFps(), 3);
        Assert.Equal(0, m.fpsFrameCount);
        Assert.Equal(0, m.fpsTime);
    }

    [Fact]
    public void Measurement_ignores_the_time_scale()
    {
        var m = new GameFrameUpdateManager();
        Time.fixedStep = 0.25f;
        Time.timeScale = 0f;
        for (int i = 0; i < 4; i++) { Time.BeginFrame(); m.Update(); }
        Assert.Equal(4f, m.GetFps(), 3);
    }

    [Fact]
    public void Init_sets_sixty_frames_and_the_layer_bits_with_unknown_layers_on_bit_31()
    {
        var m = new GameFrameUpdateManager();
        Time.targetFrameRate = 30;
        m.InitMainFPS();
        Assert.Equal(60, Time.targetFrameRate);
        Assert.Equal(1 << LayerMask.NameToLayer("UI"), m.uiCullingMask);
        LayerMask.SetName(LayerMask.NameToLayer("FreezeScreen"), "");
        m.InitMainFPS();
        Assert.Equal(int.MinValue, m.freezeScreenCullingMask);
    }

    [Fact]
    public void Low_and_normal_only_record_the_flags_without_a_freeze()
    {
        var m = new GameFrameUpdateManager();
        m.fpsLowDelayCount = 5;
        m.SetFPSLow();
        Assert.True(m.isFpsLow);
        Assert.Equal(0, m.fpsLowDelayCount);
        m.fpsLowDelayCount = 3;
        m.SetFPSLow();
        Assert.Equal(3, m.fpsLowDelayCount);
        m.SetFPSNormal();
        Assert.False(m.isFpsLow);
        m.SetFpsLowDelaySeconds(7);
        m.SetAutoRefreshTime(9);
        Assert.Equal(7, m.fpsLowDelay);
        Assert.Equal(9, m._autoRefreshTime);
    }

    [Fact]
    public void The_overlay_shows_the_measured_rate_in_red_at_the_top_left()
    {
        var main = _w.CreateMain();
        main.FpsToolSwitch();
        Time.fixedStep = 0.02f;
        _w.Frames(60);
        var label = Engine.Ui.Canvas.allCanvases.Select(c => c.GetComponentInChildren<Engine.Ui.Text>()).First(t => t != null && t.text.StartsWith("FPS: "));
        Assert.Equal("FPS: 50.0", label.text);
        Assert.Equal(48, label.fontSize);
        Assert.Equal(Color.red, label.color);
        main.FpsToolSwitch();
        _w.Frames(1);
        Assert.False(label.isActiveAndEnabled);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void SetFPSNormal_gives_the_UI_camera_its_mask_back_only_when_it_lifted_a_freeze(bool frozen, int restores)
    {
        var m = new GameFrameUpdateManager();
        LayerMask.SetName(5, "UI");
        m.InitMainFPS();
        var masks = new List<int>();
        GameFrameUpdateManager.TryUnfreezeScreen = () => frozen;
        GameFrameUpdateManager.RestoreUiCameraMask = masks.Add;
        m.SetFPSLow();
        m.SetFPSNormal();
        Assert.Equal(Enumerable.Repeat(1 << 5, restores), masks);
        Assert.False(m.isFpsLow);
    }

    [Fact]
    public void Three_switches_create_the_overlay_enabled_then_disable_and_enable_the_same_one()
    {
        var main = _w.CreateMain();
        var seen = new List<(HUDFPS, bool)>();
        for (int i = 0; i < 3; i++)
        {
            main.FpsToolSwitch();
            _w.Frames(1);
            seen.Add((main.fpsTool, main.fpsTool.enabled));
        }
        Assert.Equal(new[] { true, false, true }, seen.Select(s => s.Item2));
        Assert.All(seen, s => Assert.Same(main.fpsTool, s.Item1));
        Assert.Single(main.gameObject.GetComponents<HUDFPS>());
    }
}

public class LoadingAndBoxTests : IAsyncLifetime
{
    private BootWorld _w;
    public Task InitializeAsync() { _w = new BootWorld(); return Task.CompletedTask; }
    public async Task DisposeAsync() => await _w.DisposeAsync();

    [Fact]
    public void Loading_show_hide_and_its_historic_isHide()
    {
        var l = _w.Loading;
        l.Hide();
        Assert.False(l.isHide());
        Assert.False(l.IsVisible());
        l.Show();
        Assert.True(l.isHide());
        Assert.True(l.IsVisible());
        l.SetProgress(0.4f);
        l.SetText("hello");
        Assert.Equal(0.4f, l.slider.value, 3);
        Assert.Equal("hello", l.text.text);
        l.setBg(3);
    }

    [Fact]
    public void Box_actions_run_once_and_each_button_drops_the_others()
    {
        var b = _w.Box;
        var calls = new List<string>();
        b.Show();
        b.SetConfirmCallback(() => calls.Add("confirm"));
        b.SetCloseCallback(() => calls.Add("close"));
        b.SetClearCallback(() => calls.Add("clear"));
        b.confirmButton.onClick.Invoke();
        Assert.False(b.IsShown);
        b.confirmButton.onClick.Invoke();
        b.closeButton.onClick.Invoke();
        b.clearButton.onClick.Invoke();
        Assert.Equal(new[] { "confirm" }, calls);
    }

    [Fact]
    public void The_clear_button_does_nothing_without_a_clear_action()
    {
        var b = _w.Box;
        int confirms = 0;
        b.Show();
        b.SetConfirmCallback(() => confirms++);
        b.clearButton.onClick.Invoke();
        Assert.True(b.IsShown);
        b.confirmButton.onClick.Invoke();
        Assert.Equal(1, confirms);
    }

    [Fact]
    public void A_confirm_action_may_set_the_next_one()
    {
        var b = _w.Box;
        int second = 0;
        b.SetConfirmCallback(() => b.SetConfirmCallback(() => second++));
        b.OnConfirm();
        b.OnConfirm();
        Assert.Equal(1, second);
    }

    [Fact]
    public void The_layouts_switch_and_the_confirm_label_comes_from_the_local_texts()
    {
        ConfigManager.Instance.Init();
        var b = _w.Box;
        b.SetMessage2("long");
        Assert.False(b.textContainer.activeSelf);
        Assert.True(b.text2Container.activeSelf);
        b.SetMessage("short");
        Assert.True(b.textContainer.activeSelf);
        Assert.False(b.text2Container.activeSelf);
        Assert.Equal("short", b.text.text);
        _w.Frames(1);
        Assert.Equal("OK", b.confirmButtonText.text);
    }
}

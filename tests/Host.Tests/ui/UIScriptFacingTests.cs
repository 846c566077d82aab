using Xunit;

namespace Host.Tests.ui;

/// <summary>What the scripts reach of the UI: the manager and the widgets by their Lua names, never the host-only steps.</summary>
public sealed class UIScriptFacingTests : IDisposable
{
    private readonly UiWorld _u = new();

    public void Dispose() => _u.Dispose();

    [Fact]
    public void A_panel_script_opens_and_closes_another_panel_through_the_manager()
    {
        _u.Panel("Menu", Panels.Panel("Menu", "LuaScripts/UI/Menu", children: Panels.Button("Go", "go"), viewFields: """ "widgets": [ { "ref": "Go" } ] """), """
            local ui = CS.UIManager.Instance
            function onclick_go()
              note('open ' .. tostring(ui:openWindow('UI/Detail', 2, true)) .. ' ' .. tostring(ui:openWindow('UI/Detail', 2, true)))
            end
            """);
        _u.Panel("Detail", Panels.Panel("Detail", "LuaScripts/UI/Detail"), """
            function start() note('detail order ' .. gameObject:GetComponent('Canvas').sortingOrder) CS.UIManager.Instance:closeWindow('UI/Menu') end
            """);
        _u.Start();
        var menu = _u.Open("UI/Menu");
        _u.Frames();
        _u.Journal();
        _u.Click(menu.transform.Find("Go").gameObject);
        _u.RunUntil(() => _u.UI.IsHaveLayerName("UI/Detail"));
        _u.Frames(2);
        Assert.Equal(new[] { "open true false", "clicked Go go 1", "opened UI/Detail", "detail order 6001", "closed UI/Menu", "gc" }, _u.Events());
        Assert.False(_u.UI.IsHaveLayerName("UI/Menu"));
    }

    [Theory]
    [InlineData("CS.UIManager.Instance.Cleanup")]
    [InlineData("CS.UIManager.Instance.GetSceneObject")]
    [InlineData("CS.UIManager()")]
    public void Host_only_steps_are_not_reachable(string expression)
    {
        _u.Start();
        Assert.Equal(true, _u.Lua($"local ok, v = pcall(function() return {expression} end) return not ok or v == nil"));
    }

    [Fact]
    public void The_UI_camera_gets_its_mask_back_only_when_the_scripts_switch_the_3D_world_themselves()
    {
        _u.Panel("A", Panels.Panel("A"));
        _u.Start();
        _u.Open("UI/A");
        _u.UICamera.cullingMask = -1;
        GameFrameUpdateManager.RestoreUiCameraMask(1 << 5);
        Assert.Equal(1 << 5, _u.UICamera.cullingMask);
        _u.Host.Destroy();
        _u.UICamera.cullingMask = -1;
        GameFrameUpdateManager.RestoreUiCameraMask(1 << 5);
        Assert.Equal(-1, _u.UICamera.cullingMask);
    }
}

/// <summary>What the scripts reach of the screen effects: the freeze with its callback, effects, anchors.</summary>
public sealed class ScreenEffectsScriptTests : IDisposable
{
    private readonly UiWorld _u = new();

    public void Dispose() => _u.Dispose();

    [Fact]
    public void Scripts_freeze_the_screen_with_a_callback_drive_an_effect_and_a_new_anchor_lifts_the_freeze()
    {
        _u.Start();
        _u.Loop.Renderer = new Engine.Rendering.SceneRenderer();
        new Engine.Scene.GameObject("Frozen", typeof(Engine.Ui.RectTransform)).AddComponent<FreezeScreenRawImage>();
        _u.UICamera.gameObject.AddComponent<FreezeScreen>();
        var ps = new Engine.Scene.GameObject("Fx").AddComponent<Engine.Particles.ParticleSystem>();
        ps.settings = new Engine.Particles.ParticleSettings { rateOverTime = 0, playOnAwake = false, startLifetime = new Engine.Particles.MinMax(9) };
        new Engine.Scene.GameObject("Bar", typeof(Engine.Ui.RectTransform)).AddComponent<SafeAreaAnchor>();
        // The anchor's first frame sees the orientation and resets the frame rate; later frames leave it.
        _u.Frames(1);
        _u.Journal();
        _u.Lua("""
            local f = CS.FreezeScreen.Instance
            f.FreezedCallback = function() note('frozen ' .. tostring(f.isFreezed)) end
            f:Freeze()
            f:Freeze()
            local ps = CS.GameObject.Find('Fx'):GetComponent('ParticleSystem')
            ps:Emit(5)
            note('live ' .. ps.particleCount)
            ps:Clear()
            note('cleared ' .. ps.particleCount)
            note('settable rt ' .. tostring(pcall(function() f.rt = nil end)))
            """);
        _u.Frames(3);
        Assert.Equal(new[] { "live 5", "cleared 0", "settable rt false", "frozen true" }, _u.Events());
        Assert.True(FreezeScreen.Instance.isFreezed);

        _u.Lua("""
            local a = CS.GameObject.Find('Bar'):GetComponent('SafeAreaAnchor')
            a:SetAnchor(0, 2)
            note('anchor ' .. a:GetVAnchor() .. ' ' .. a:GetHAnchor() .. ' ' .. tostring(CS.FreezeScreen.Instance.isFreezed))
            """);
        _u.Frames(1);
        Assert.Equal(new[] { "anchor 0 2 true" }, _u.Events());
        Assert.False(FreezeScreen.Instance.isFreezed);
        Assert.False(FreezeScreenRawImage.Instance.enabled);
    }

    [Fact]
    public void A_freeze_callback_that_raises_ends_only_itself()
    {
        _u.Start();
        _u.Loop.Renderer = new Engine.Rendering.SceneRenderer();
        new Engine.Scene.GameObject("Frozen", typeof(Engine.Ui.RectTransform)).AddComponent<FreezeScreenRawImage>();
        _u.UICamera.gameObject.AddComponent<FreezeScreen>();
        _u.Journal();
        _u.Lua("""
            local f = CS.FreezeScreen.Instance
            f.FreezedCallback = function() note('called') error('boom') end
            f:Freeze()
            """);
        _u.Frames(3);
        Assert.Contains("called", _u.Journal());
        Assert.True(FreezeScreen.Instance.isFreezed);
        Assert.True(FreezeScreenRawImage.Instance.enabled);
        Assert.Contains(_u.W.Errors, e => e.Contains("boom"));
        Assert.DoesNotContain(_u.W.Errors, e => e.Contains("RENDER:"));
    }
}

using Lua.Binding;

namespace Host;

/// <summary>What the UI subsystem adds to the application: panel and widget components for templates, the UI classes for the scripts, the boot's UI hooks.</summary>
public static class UIRegistration
{
    /// <summary>The panel and widget components templates may carry.</summary>
    public static readonly Type[] Components =
    {
        typeof(UIView), typeof(WidgetBase), typeof(UIPannel), typeof(UIButton), typeof(UIText), typeof(UIText_line),
        typeof(UISprite), typeof(UISlider), typeof(UIToggle), typeof(UINumber), typeof(UIScroll), typeof(UI_ScrollRect),
        typeof(UIBtnAnimation), typeof(InputText), typeof(UI_Native_Sprite), typeof(MonitorToggle), typeof(longClick),
        typeof(CtrlText), typeof(GameToolTip), typeof(ItemToolTip), typeof(Engine.Animation.Animation), typeof(Engine.Animation.Animator),
        typeof(CtrlText),
        typeof(SafeAreaAnchor), typeof(BgImageScreenAdaptor), typeof(ScreenClickShow), typeof(FreezeScreen), typeof(FreezeScreenRawImage),
        typeof(Engine.Particles.ParticleSystem), typeof(Engine.Particles.UIParticleRenderer), typeof(Engine.Particles.ParticleBillboardRenderer),
        typeof(InlineText), typeof(InlineManager), typeof(SpriteGraphic),
        typeof(UIReport), typeof(ChangeObjLayer), typeof(Gestures),
        typeof(Engine.Physics.BoxCollider), typeof(Engine.Physics.SphereCollider), typeof(Engine.Physics.TerrainCollider),
    };

    /// <summary>The UI classes the scripts reach.</summary>
    public static LuaClassList LuaClasses() => new LuaClassList()
        .Add(typeof(UIManager), "CS.UIManager")
        .Add(typeof(WidgetBase), "CS.WidgetBase")
        .Add(typeof(UIView), "CS.UIView")
        .Add(typeof(UIPannel), "CS.UIPannel")
        .Add(typeof(UIButton), "CS.UIButton")
        .Add(typeof(UIText), "CS.UIText")
        .Add(typeof(UIText_line), "CS.UIText_line")
        .Add(typeof(UISprite), "CS.UISprite")
        .Add(typeof(UINumber), "CS.UINumber")
        .Add(typeof(UIScroll), "CS.UIScroll")
        .Add(typeof(UI_ScrollRect), "CS.UI_ScrollRect")
        .Add(typeof(UIBtnAnimation), "CS.UIBtnAnimation")
        .Add(typeof(InputText), "CS.InputText")
        .Add(typeof(GameToolTip), "CS.GameToolTip")
        .Add(typeof(ItemToolTip), "CS.ItemToolTip")
        .Add(typeof(AnimationUtil), "CS.AnimationUtil")
        .Add(typeof(Engine.Animation.Animation), "CS.Animation")
        .Add(typeof(Engine.Animation.AnimationState), "CS.AnimationState")
        .Add(typeof(Engine.Animation.AnimationClip), "CS.AnimationClip")
        .Add(typeof(Engine.Animation.Animator), "CS.Animator")
        .Add(typeof(Engine.Animation.AnimatorController), "CS.AnimatorController")
        // Clips and controllers are content: scripts load them, they do not make or parse them.
        .Hide(typeof(Engine.Animation.AnimationClip), ".ctor")
        .Hide(typeof(Engine.Animation.AnimatorController), ".ctor")
        .Hide(typeof(Engine.Animation.AnimatorController), nameof(Engine.Animation.AnimatorController.Parse))
        .Add(typeof(SafeAreaAnchor), "CS.SafeAreaAnchor")
        .Add(typeof(BgImageScreenAdaptor), "CS.BgImageScreenAdaptor")
        .Add(typeof(ScreenClickShow), "CS.ScreenClickShow")
        .Add(typeof(FreezeScreen), "CS.FreezeScreen")
        .Add(typeof(FreezeScreenRawImage), "CS.FreezeScreenRawImage")
        .Add(typeof(RectTransformUtil), "CS.RectTransformUtil")
        // Scripts start, stop and clear effects; what they are made of is content.
        .Add(typeof(Engine.Particles.ParticleSystem), "CS.ParticleSystem")
        .Hide(typeof(Engine.Particles.ParticleSystem), nameof(Engine.Particles.ParticleSystem.particles))
        .Hide(typeof(Engine.Particles.ParticleSystem), nameof(Engine.Particles.ParticleSystem.settings))
        .Hide(typeof(Engine.Particles.ParticleSystem), nameof(Engine.Particles.ParticleSystem.effect))
        .Hide(typeof(Engine.Particles.ParticleSystem), nameof(Engine.Particles.ParticleSystem.version))
        .Add(typeof(InlineText), "CS.InlineText")
        .Add(typeof(StringConvertUnicode), "CS.StringConvertUnicode")
        .Add(typeof(TweenRef), "CS.TweenRef")
        .Add(typeof(TweenHelper), "CS.TweenHelper")
        .Add(typeof(InputUtil), "CS.InputUtil")
        .Add(typeof(PhysicsUtil), "CS.PhysicsUtil")
        .Add(typeof(ChangeObjLayer), "CS.ChangeObjLayer");

    /// <summary>Fills the boot's UI hooks: closing every panel before a restart, hiding the common panel, the UI camera's mask.</summary>
    public static void FillBootStages()
    {
        BootStages.CleanupUi = () => UIManager.Instance.Cleanup();
        BootStages.HideCommonPanel = () => UIManager.Instance.no_visibleMask(UIManager.COMMON_PANEL);
        GameFrameUpdateManager.RestoreUiCameraMask = RestoreUiCameraMask;
        GameFrameUpdateManager.TryUnfreezeScreen = TryUnfreezeScreen;
    }

    // Both freeze objects must exist for the governor to lift a freeze (and restore the UI camera).
    private static bool TryUnfreezeScreen()
    {
        if (!FreezeScreen.Instance || !FreezeScreenRawImage.Instance) return false;
        FreezeScreen.Instance.Unfreeze();
        return true;
    }

    // The UI camera draws only the UI layer again, when the scripts switch the 3D world themselves ("Camera3DRenderOn").
    private static void RestoreUiCameraMask(int mask)
    {
        if (LuaManager.Instance?.Camera3DRenderOn == null) return;
        var camera = UIManager.Instance.UICamera;
        if (camera) camera.cullingMask = mask;
    }
}

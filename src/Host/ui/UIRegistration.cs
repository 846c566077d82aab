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
        typeof(CtrlText),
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
    }

    // The UI camera draws only the UI layer again, when the scripts switch the 3D world themselves ("Camera3DRenderOn").
    private static void RestoreUiCameraMask(int mask)
    {
        if (LuaManager.Instance?.Camera3DRenderOn == null) return;
        var camera = UIManager.Instance.UICamera;
        if (camera) camera.cullingMask = mask;
    }
}

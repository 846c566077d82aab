using Engine.Rendering;
using Engine.Templates;
using Engine.Ui.EventSystems;

namespace Engine.Ui;

/// <summary>Registers every UI and rendering component for templates in one place (the controls and layout types through their own list).</summary>
public static class UiComponents
{
    /// <summary>The component types of the UI core, the event system and rendering.</summary>
    public static readonly Type[] Types =
    {
        typeof(Canvas), typeof(CanvasScaler), typeof(CanvasGroup), typeof(GraphicRaycaster), typeof(EventSystem),
        typeof(Image), typeof(RawImage), typeof(Text), typeof(Outline), typeof(Shadow), typeof(Mask), typeof(RectMask2D),
        typeof(Selectable), typeof(Button), typeof(Camera),
    };

    /// <summary>Registers the types above and the controls' (Engine.Ui.Controls.ControlComponents.RegisterAll) (safe to call twice).</summary>
    public static void RegisterAll()
    {
        ComponentRegistry.Register(Types);
        Controls.ControlComponents.RegisterAll();
    }
}

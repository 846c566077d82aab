using Engine.Templates;

namespace Engine.Ui.Controls;

/// <summary>Registers the controls and layout components so templates can build them.</summary>
public static class ControlComponents
{
    /// <summary>Every component type of the controls and layout folders.</summary>
    public static readonly Type[] Types =
    {
        typeof(Slider), typeof(Toggle), typeof(ToggleGroup), typeof(Scrollbar), typeof(ScrollRect),
        typeof(InputField), typeof(Dropdown),
        typeof(HorizontalLayoutGroup), typeof(VerticalLayoutGroup), typeof(GridLayoutGroup),
        typeof(LayoutElement), typeof(ContentSizeFitter),
    };

    /// <summary>Registers every type in <see cref="Types"/> with the component registry (safe to call twice).</summary>
    public static void RegisterAll() => ComponentRegistry.Register(Types);
}

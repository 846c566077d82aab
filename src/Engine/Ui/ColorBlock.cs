using Engine.Core;

namespace Engine.Ui;

/// <summary>The tints a selectable shows in each state.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;

    /// <summary>Multiplies the state colour (1 = as is).</summary>
    public float colorMultiplier;

    /// <summary>Seconds of the fade between states (applied at once in this engine).</summary>
    public float fadeDuration;

    /// <summary>White, light grey highlight, darker grey press, translucent grey disabled.</summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new Color(1, 1, 1, 1),
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1,
        fadeDuration = 0.1f,
    };
}

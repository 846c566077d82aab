using Engine.Ui;

namespace Engine.Rendering.Fonts;

/// <summary>What happens to text wider than its rectangle.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>What happens to text taller than its rectangle.</summary>
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>Everything a layout needs besides the string.</summary>
public struct TextSettings
{
    public Font font;
    public float fontSize;
    public FontStyle style;
    public float lineSpacing;
    public TextAnchor alignment;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    public bool richText;
    public Color32 color;

    /// <summary>Canvas scale: glyphs are rasterised at size × scale pixels so they stay sharp.</summary>
    public float pixelScale;
}

using Engine.Templates;

namespace Engine.Rendering.Fonts;

/// <summary>Style of a text run.</summary>
[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>A font asset: a regular face, an optional bold face, and the shared fallback chain for characters neither has.</summary>
public sealed class Font : IAsset
{
    /// <summary>The font's name.</summary>
    public string name { get; }

    /// <summary>The regular face (null when the file could not be read; the fallback chain is used then).</summary>
    public FontFace regular { get; }

    /// <summary>The bold face, or null (bold is then drawn emboldened from the regular face).</summary>
    public FontFace bold { get; }

    /// <summary>A font from faces already loaded.</summary>
    public Font(string name, FontFace regular, FontFace bold = null)
    {
        this.name = name ?? regular?.name ?? "";
        this.regular = regular;
        this.bold = bold;
        if (bold != null) bold.isBold = true;
    }

    /// <summary>A font from TrueType bytes (content fonts); null when they are not a font.</summary>
    public static Font FromBytes(byte[] data, string name)
    {
        var face = FontFace.FromBytes(data, name);
        return face == null ? null : new Font(name, face);
    }

    /// <summary>The engine's default font (DejaVu Sans with its bold face), with the CJK fallback behind it.</summary>
    public static Font Default => FontLibrary.defaultFont;

    /// <summary>The face to try first for a style.</summary>
    public FontFace FaceFor(FontStyle style) => (style & FontStyle.Bold) != 0 && bold != null ? bold : regular;

    /// <summary>True when the font or its fallbacks can draw the character.</summary>
    public bool HasCharacter(int codepoint) => FontLibrary.Resolve(this, codepoint, FontStyle.Normal, out _, out int g) && g != 0;

    public override string ToString() => $"Font '{name}'";
}

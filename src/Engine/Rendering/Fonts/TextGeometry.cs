using Engine.Core;

namespace Engine.Rendering.Fonts;

/// <summary>Where one laid-out character lies: its place in the string, its line, its pen box and the quad drawn for it.</summary>
public struct TextCharGeometry
{
    /// <summary>UTF-16 index of the character in the laid-out string.</summary>
    public int index;

    /// <summary>Code units it covers (2 for a surrogate pair; the whole tag for an inline quad).</summary>
    public int length;

    /// <summary>The line it is on (0 = first shown line).</summary>
    public int line;

    /// <summary>Pen position before the character and its advance (canvas units).</summary>
    public float x, advance;

    /// <summary>The pen box: x to x + advance over the line's height (what a pointer hits).</summary>
    public Rect box;

    /// <summary>The drawn quad (glyph or inline placeholder); empty for blanks and, for glyphs, when laid out without a mesh.</summary>
    public Rect quad;

    /// <summary>First of the character's four vertices in the mesh, or -1 when it drew none.</summary>
    public int vertex;

    /// <summary>True for an inline placeholder (a quad tag): room for a picture, no glyph.</summary>
    public bool isQuad;
}

/// <summary>One laid-out line: its characters and where it lies.</summary>
public struct TextLineGeometry
{
    /// <summary>Its first character in <see cref="TextLayout.characters"/> and how many follow.</summary>
    public int firstChar, charCount;

    /// <summary>UTF-16 range of the string the line shows: [startIndex, endIndex).</summary>
    public int startIndex, endIndex;

    /// <summary>Left edge of the line after alignment, its top, its height and its baseline (canvas units, y up).</summary>
    public float x, top, height, baseline;

    /// <summary>Width of the line without trailing blanks.</summary>
    public float width;
}

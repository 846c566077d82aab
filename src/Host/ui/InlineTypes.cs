using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Host;

/// <summary>One hyperlink of an <see cref="InlineText"/>: what it shows and reports, and where it lies.</summary>
public sealed class HrefInfo
{
    /// <summary>The link's id (the tag's number without its sign).</summary>
    public int Id;

    /// <summary>The shown name's range in the processed text: [StartIndex, EndIndex).</summary>
    public int StartIndex, EndIndex;

    /// <summary>The shown name; HrefValue is the same text.</summary>
    public string Name, HrefValue;

    /// <summary>The three "@"-separated parts of the tag's content ("" when it has not three).</summary>
    public string HrefFlag1 = "", HrefFlag2 = "", HrefFlag3 = "";

    /// <summary>The colour its underline is drawn in.</summary>
    public Color underlineColor = Color.white;

    /// <summary>One rectangle per line the link covers, in the text's local space (none while not laid out or cut off).</summary>
    public readonly List<Rect> Boxes = new();
}

/// <summary>One inline sprite of an <see cref="InlineText"/>: its sheet, group and where its placeholder lies.</summary>
public sealed class SpriteTagInfo
{
    /// <summary>Where the placeholder quad tag starts in the processed text.</summary>
    public int Index;

    /// <summary>The sprite sheet's id.</summary>
    public int Id;

    /// <summary>The sprite group's tag.</summary>
    public string Tag;

    /// <summary>Width and height (group size × width, group size).</summary>
    public Vector2 Size;

    /// <summary>The placeholder's corners in the text's local space (bottom-left, top-left, top-right, bottom-right), iconOffset applied.</summary>
    public readonly Vector3[] LocalPos = new Vector3[4];

    /// <summary>The same corners in world space.</summary>
    public readonly Vector3[] Pos = new Vector3[4];

    /// <summary>Texture coordinates of the group's first frame (same corner order).</summary>
    public readonly Vector2[] UVs = new Vector2[4];

    /// <summary>False while the placeholder is not laid out (cut off or not drawn yet).</summary>
    public bool placed;
}

/// <summary>One frame of a sprite group.</summary>
public sealed class SpriteInfor
{
    /// <summary>Index of the frame in its group.</summary>
    public int Id;

    /// <summary>The frame's rectangle in the sheet's picture (pixels, y up).</summary>
    public Rect Rect;

    /// <summary>The frame's texture coordinates as x0, y0, x1, y1.</summary>
    public Vector4 DrawTexCoord;

    /// <summary>The four corners' texture coordinates (bottom-left, top-left, top-right, bottom-right).</summary>
    public Vector2[] Uv = new Vector2[4];
}

/// <summary>A named group of frames drawn inline in text (the first frame is drawn).</summary>
public sealed class SpriteInforGroup
{
    /// <summary>The name a sprite tag gives ("[0#smile]").</summary>
    public string Tag;

    /// <summary>The group's frames.</summary>
    public List<SpriteInfor> ListSpriteInfor = new();

    /// <summary>Width as a multiple of the height.</summary>
    public float Width = 1;

    /// <summary>Height in canvas units.</summary>
    public float Size = 30;
}

/// <summary>A sprite sheet as inline text uses it: its id, picture and groups.</summary>
public sealed class SpriteAsset
{
    /// <summary>The id sprite tags name ("[0#smile]" is sheet 0).</summary>
    public int Id;

    /// <summary>True for sheets that never animate (animation is not performed: the first frame shows).</summary>
    public bool IsStatic = true;

    /// <summary>The sheet's picture.</summary>
    public Texture2D TexSource;

    /// <summary>Grid layout of animated sheets (kept for content; not used to draw).</summary>
    public int Row, Column;

    /// <summary>Frames per second of animated sheets (kept for content; not used to draw).</summary>
    public float Speed;

    /// <summary>The groups.</summary>
    public List<SpriteInforGroup> ListSpriteGroup = new();
}

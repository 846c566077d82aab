namespace Engine.Rendering;

/// <summary>A rectangle of an atlas page holding one picture or glyph (pixels, row 0 at the top of the page).</summary>
internal sealed class AtlasSlot
{
    public Texture2D page;
    public int x, y, w, h;

    /// <summary>The source picture changed; it must be copied into the page again.</summary>
    public bool stale;
}

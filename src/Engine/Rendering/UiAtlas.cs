using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>The shared dynamic atlas: small pictures and glyphs packed into a few big pages (kept on the CPU, uploaded by the backend), with a white patch for plain colour, so mixed UI draws in few calls.</summary>
public sealed class UiAtlas
{
    /// <summary>Side of a page in pixels.</summary>
    public const int PageSize = 2048;

    /// <summary>Pictures larger than this on either side are drawn from their own texture.</summary>
    public const int MaxPackedSide = 256;

    /// <summary>Most pages made; past it pictures are drawn from their own texture.</summary>
    public const int MaxPages = 8;

    private const int Gap = 2;

    private sealed class Page
    {
        public Texture2D texture;
        public int shelfY, shelfH, cursorX;
    }

    private readonly List<Page> _pages = new();
    private Page _glyphOverflow;
    private static UiAtlas _shared;
    private bool _warnedFull;

    /// <summary>The atlas every canvas draws from.</summary>
    public static UiAtlas shared => _shared ??= new UiAtlas();

    /// <summary>Bumped when a picture moved to another place in the atlas (drawn geometry must map again).</summary>
    public int generation { get; private set; }

    /// <summary>Bumped when the glyph overflow page was cleared (texts must lay out again).</summary>
    public int glyphGeneration { get; private set; }

    /// <summary>Number of pages in use (the glyph overflow page included).</summary>
    public int pageCount => _pages.Count + (_glyphOverflow != null ? 1 : 0);

    /// <summary>The first page: it holds the white patch.</summary>
    public Texture2D mainPage => _pages[0].texture;

    /// <summary>Texture coordinate (top-down) of the middle of the white patch on the main page.</summary>
    public Vector2 whiteUV => new(2f / PageSize, 2f / PageSize);

    /// <summary>The white patch in pixels of the main page (for raylib's shapes texture).</summary>
    public Rect whiteRect => new(1, 1, 2, 2);

    private UiAtlas()
    {
        var p = NewPage();
        _pages.Add(p);
        // A 4x4 white patch at the top-left corner for plain-colour quads and raylib's shapes.
        var px = p.texture.pixels;
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) { int i = (y * PageSize + x) * 4; px[i] = px[i + 1] = px[i + 2] = px[i + 3] = 255; }
        p.shelfY = 0; p.shelfH = 4 + Gap; p.cursorX = 4 + Gap;
        p.texture.MarkRowsDirty(0, PageSize);
    }

    private static Page NewPage() => new() { texture = new Texture2D(PageSize, PageSize) { name = "UI atlas", isAtlasPage = true } };

    /// <summary>Throws the atlas away (tests; every texture is packed again on next use).</summary>
    public static void ResetShared() => _shared = null;

    /// <summary>Where a texture's coordinates go when drawn: the texture to bind and a map (u0, v0, du, dv) with drawn = (u0 + u*du, v0 + (1-v)*dv), v of the result top-down.</summary>
    public Texture2D Resolve(Texture2D tex, out Vector4 map)
    {
        if (tex == null) { map = new Vector4(whiteUV.X, whiteUV.Y, 0, 0); return mainPage; }
        if (tex.isAtlasPage) { map = new Vector4(0, 1, 1, -1); return tex; }
        if (tex is RenderTexture) { map = new Vector4(0, 1, 1, -1); return tex; }
        var slot = tex.atlasSlot;
        if (slot == null && tex.width <= MaxPackedSide && tex.height <= MaxPackedSide) slot = Pack(tex);
        if (slot == null) { map = new Vector4(0, 0, 1, 1); return tex; }
        if (slot.stale) { Copy(tex, slot); slot.stale = false; }
        float s = 1f / PageSize;
        map = new Vector4(slot.x * s, slot.y * s, slot.w * s, slot.h * s);
        return slot.page;
    }

    private AtlasSlot Pack(Texture2D tex)
    {
        foreach (var p in _pages)
        {
            var slot = Allocate(p, tex.width, tex.height);
            if (slot != null) return Place(tex, slot);
        }
        if (_pages.Count < MaxPages)
        {
            var p = NewPage();
            _pages.Add(p);
            var slot = Allocate(p, tex.width, tex.height);
            if (slot != null) return Place(tex, slot);
        }
        if (!_warnedFull) { _warnedFull = true; EngineLog.Warning($"RENDER: UI atlas full ({MaxPages} pages); further pictures draw from their own textures"); }
        return null;
    }

    private AtlasSlot Place(Texture2D tex, AtlasSlot slot)
    {
        tex.atlasSlot = slot;
        Copy(tex, slot);
        generation++;
        return slot;
    }

    /// <summary>Reserves a rectangle for a glyph bitmap on the given page (0 = main page, 1 = the glyph overflow page); null when it is full.</summary>
    internal AtlasSlot AllocateGlyph(int page, int w, int h)
    {
        if (page == 0) return Allocate(_pages[0], w, h);
        _glyphOverflow ??= NewPage();
        return Allocate(_glyphOverflow, w, h);
    }

    /// <summary>The texture of a glyph page (0 = main page, 1 = overflow page).</summary>
    internal Texture2D GlyphPage(int page) => page == 0 ? mainPage : (_glyphOverflow ??= NewPage()).texture;

    /// <summary>Empties the glyph overflow page; texts using it lay out again.</summary>
    internal void ClearGlyphOverflow()
    {
        if (_glyphOverflow == null) return;
        Array.Clear(_glyphOverflow.texture.pixels);
        _glyphOverflow.shelfY = _glyphOverflow.shelfH = _glyphOverflow.cursorX = 0;
        _glyphOverflow.texture.MarkRowsDirty(0, PageSize);
        glyphGeneration++;
    }

    /// <summary>Writes a glyph's coverage (one byte per pixel, rows top-down) as white with that alpha.</summary>
    internal static void WriteAlpha(AtlasSlot slot, ReadOnlySpan<byte> coverage, int stride)
    {
        var px = slot.page.pixels;
        for (int y = 0; y < slot.h; y++)
        {
            int row = ((slot.y + y) * PageSize + slot.x) * 4;
            for (int x = 0; x < slot.w; x++)
            {
                int i = row + x * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = coverage[y * stride + x];
            }
        }
        slot.page.MarkRowsDirty(slot.y, slot.y + slot.h);
    }

    private static AtlasSlot Allocate(Page p, int w, int h)
    {
        if (w <= 0 || h <= 0 || w + Gap > PageSize || h + Gap > PageSize) return null;
        if (p.cursorX + w + Gap > PageSize)
        {
            p.shelfY += p.shelfH;
            p.shelfH = 0;
            p.cursorX = 0;
        }
        if (p.shelfY + h + Gap > PageSize) return null;
        var slot = new AtlasSlot { page = p.texture, x = p.cursorX + 1, y = p.shelfY + 1, w = w, h = h };
        p.cursorX += w + Gap;
        p.shelfH = Math.Max(p.shelfH, h + Gap);
        return slot;
    }

    // Copies the picture with its edge pixels repeated one pixel outwards, so bilinear sampling does not bleed in neighbours.
    private static void Copy(Texture2D tex, AtlasSlot slot)
    {
        var src = tex.pixels; var dst = slot.page.pixels;
        for (int y = -1; y <= slot.h; y++)
        {
            int sy = Math.Clamp(y, 0, tex.height - 1), dy = slot.y + y;
            if ((uint)dy >= PageSize) continue;
            for (int x = -1; x <= slot.w; x++)
            {
                int sx = Math.Clamp(x, 0, tex.width - 1), dx = slot.x + x;
                if ((uint)dx >= PageSize) continue;
                int si = (sy * tex.width + sx) * 4, di = (dy * PageSize + dx) * 4;
                dst[di] = src[si]; dst[di + 1] = src[si + 1]; dst[di + 2] = src[si + 2]; dst[di + 3] = src[si + 3];
            }
        }
        slot.page.MarkRowsDirty(Math.Max(0, slot.y - 1), Math.Min(PageSize, slot.y + slot.h + 1));
    }
}

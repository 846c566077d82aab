using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>The geometry a graphic fills: quads of four corners (bottom-left, top-left, top-right, bottom-right) in the graphic's local space.</summary>
public sealed class VertexHelper
{
    private UiVertex[] _verts = new UiVertex[16];
    private int _count;

    /// <summary>Number of corners (four per quad).</summary>
    public int currentVertCount => _count;

    /// <summary>Number of quads.</summary>
    public int currentQuadCount => _count / 4;

    /// <summary>The corners written so far (valid up to currentVertCount).</summary>
    public UiVertex[] vertices => _verts;

    /// <summary>Drops corners written after the given count.</summary>
    public void Truncate(int vertCount) => _count = Math.Clamp(vertCount, 0, _count);

    /// <summary>Forgets every quad (the storage is kept).</summary>
    public void Clear() => _count = 0;

    /// <summary>Adds a quad; the corners go counter-clockwise from the bottom-left.</summary>
    public void AddQuad(in UiVertex bl, in UiVertex tl, in UiVertex tr, in UiVertex br)
    {
        Ensure(_count + 4);
        _verts[_count++] = bl; _verts[_count++] = tl; _verts[_count++] = tr; _verts[_count++] = br;
    }

    /// <summary>Adds an axis-aligned quad covering the rectangle with the uv rectangle.</summary>
    public void AddRect(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 c)
    {
        AddQuad(new UiVertex(new Vector2(x0, y0), new Vector2(u0, v0), c),
                new UiVertex(new Vector2(x0, y1), new Vector2(u0, v1), c),
                new UiVertex(new Vector2(x1, y1), new Vector2(u1, v1), c),
                new UiVertex(new Vector2(x1, y0), new Vector2(u1, v0), c));
    }

    /// <summary>Makes room for count more quads and returns their corners to fill (counted as written; <see cref="Truncate"/> drops unused ones).</summary>
    public Span<UiVertex> AddQuads(int count)
    {
        int n = Math.Max(0, count) * 4;
        Ensure(_count + n);
        var span = new Span<UiVertex>(_verts, _count, n);
        _count += n;
        return span;
    }

    /// <summary>Adds a triangle (drawn as a quad whose last two corners meet).</summary>
    public void AddTriangle(in UiVertex a, in UiVertex b, in UiVertex c) => AddQuad(a, b, c, c);

    /// <summary>Changes one corner already written (effects such as shadows re-colour or move them).</summary>
    public void SetVertex(int index, in UiVertex v)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"SetVertex: {index} outside 0..{_count - 1}");
        _verts[index] = v;
    }

    /// <summary>Reads one corner.</summary>
    public UiVertex GetVertex(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"GetVertex: {index} outside 0..{_count - 1}");
        return _verts[index];
    }

    private void Ensure(int n)
    {
        if (n > _verts.Length) Array.Resize(ref _verts, Math.Max(n, _verts.Length * 2));
    }
}

using System.Numerics;

namespace Engine.Rendering;

/// <summary>One corner of a UI quad: position, texture coordinate (0..1 of the graphic's texture, v up) and colour.</summary>
public struct UiVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color32 color;

    public UiVertex(Vector2 position, Vector2 uv, Color32 color) { this.position = position; this.uv = uv; this.color = color; }
}

using System.Numerics;
using Engine.Core;
using Engine.Templates;

namespace Engine.Rendering;

/// <summary>A picture cut from a texture: rectangle (pixels, y up from the bottom-left), nine-slice border, pivot and pixels per unit. Sprites on one texture share draw calls.</summary>
public sealed class Sprite : IAsset
{
    /// <summary>The texture the sprite is cut from.</summary>
    public Texture2D texture { get; }

    /// <summary>The area of the texture in pixels (x, y from the bottom-left).</summary>
    public Rect rect { get; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    /// <summary>The pivot in pixels from the rectangle's bottom-left.</summary>
    public Vector2 pivot { get; }

    /// <summary>Pixels per world unit (100 unless set).</summary>
    public float pixelsPerUnit { get; }

    /// <summary>A name for logs and dumps.</summary>
    public string name = "";

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float ppu, Vector4 border)
    {
        this.texture = texture; this.rect = rect; this.pivot = pivot; pixelsPerUnit = ppu; this.border = border;
    }

    /// <summary>Cuts a sprite; the rectangle is clipped to the texture, the pivot is normalised (0..1), bad values fall back to sane ones.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        if (texture == null) throw new ArgumentNullException(nameof(texture), "Sprite.Create: texture is null");
        float x0 = Clamp(rect.x, 0, texture.width), y0 = Clamp(rect.y, 0, texture.height);
        float x1 = Clamp(rect.x + rect.width, x0, texture.width), y1 = Clamp(rect.y + rect.height, y0, texture.height);
        var r = new Rect(x0, y0, x1 - x0, y1 - y0);
        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit)) pixelsPerUnit = 100f;
        var b = new Vector4(Clamp(border.X, 0, r.width), Clamp(border.Y, 0, r.height), Clamp(border.Z, 0, r.width), Clamp(border.W, 0, r.height));
        var pv = new Vector2(float.IsFinite(pivot.X) ? pivot.X : 0.5f, float.IsFinite(pivot.Y) ? pivot.Y : 0.5f);
        return new Sprite(texture, r, new Vector2(pv.X * r.width, pv.Y * r.height), pixelsPerUnit, b);
    }

    /// <summary>A sprite covering the whole texture.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f, Vector4 border = default) =>
        Create(texture, new Rect(0, 0, texture?.width ?? 0, texture?.height ?? 0), new Vector2(0.5f, 0.5f), pixelsPerUnit, border);

    /// <summary>True when the sprite covers no pixel.</summary>
    public bool isEmpty => rect.width <= 0 || rect.height <= 0;

    /// <summary>The sprite's area as texture coordinates (0..1, v up): x0, y0, x1, y1.</summary>
    public Vector4 outerUV
    {
        get
        {
            float w = texture.width, h = texture.height;
            return new Vector4(rect.x / w, rect.y / h, rect.xMax / w, rect.yMax / h);
        }
    }

    /// <summary>The area inside the border as texture coordinates: x0, y0, x1, y1.</summary>
    public Vector4 innerUV
    {
        get
        {
            float w = texture.width, h = texture.height;
            return new Vector4((rect.x + border.X) / w, (rect.y + border.Y) / h, (rect.xMax - border.Z) / w, (rect.yMax - border.W) / h);
        }
    }

    /// <summary>True when a border is set (sliced drawing keeps the corners).</summary>
    public bool hasBorder => border != Vector4.Zero;

    private static float Clamp(float v, float lo, float hi) => float.IsNaN(v) ? lo : Math.Clamp(v, lo, Math.Max(lo, hi));

    public override string ToString() => $"Sprite '{name}' {rect}";
}

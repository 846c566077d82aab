using Engine.Core;
using Engine.Rendering;
using Engine.Templates;

namespace Engine.Ui;

/// <summary>Draws a whole texture (or a render texture) with a uv rectangle, without sprite slicing.</summary>
public class RawImage : Graphic
{
    [SerializeField] private Texture2D _texture;
    [SerializeField] private Rect _uvRect = new(0, 0, 1, 1);

    /// <summary>The texture shown (null = plain colour).</summary>
    public Texture2D texture { get => _texture; set { if (_texture != value) { _texture = value; SetAllDirty(); } } }

    /// <summary>The part of the texture shown, in 0..1 (x, y from the bottom-left); values outside repeat or clamp as the texture does.</summary>
    public Rect uvRect { get => _uvRect; set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } } }

    public override Texture2D mainTexture => _texture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.rect;
        if (r.width <= 0 || r.height <= 0) return;
        var uv = _uvRect;
        if (!float.IsFinite(uv.x) || !float.IsFinite(uv.y) || !float.IsFinite(uv.width) || !float.IsFinite(uv.height)) uv = new Rect(0, 0, 1, 1);
        vh.AddRect(r.xMin, r.yMin, r.xMax, r.yMax, uv.xMin, uv.yMin, uv.xMax, uv.yMax, Color32.From(color));
    }

    /// <summary>Sizes the rectangle to the texture's pixel size times the uv rectangle.</summary>
    public void SetNativeSize()
    {
        var rt = rectTransform;
        if (_texture == null || rt == null) return;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new System.Numerics.Vector2(_texture.width * _uvRect.width, _texture.height * _uvRect.height);
    }
}

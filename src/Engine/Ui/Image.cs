using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Templates;

namespace Engine.Ui;

/// <summary>Draws a sprite (or plain colour): simple, sliced with its border, tiled, or filled horizontally, vertically or radially.</summary>
public class Image : Graphic, ILayoutElement
{
    /// <summary>How the sprite covers the rectangle.</summary>
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

    /// <summary>How a filled image grows with fillAmount.</summary>
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

    /// <summary>Canvas units per sprite pixel are 100 / the sprite's pixels per unit.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    /// <summary>Most quads a tiled image emits; tiny tiles on a huge rectangle are capped.</summary>
    public const int MaxTiles = 4096;

    [SerializeField] private Sprite _sprite;
    [SerializeField] private Type _type;
    [SerializeField] private FillMethod _fillMethod = FillMethod.Radial360;
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private int _fillOrigin;
    [SerializeField] private bool _fillClockwise = true;
    [SerializeField] private bool _preserveAspect;
    [SerializeField] private bool _fillCenter = true;
    [SerializeField] private float _pixelsPerUnitMultiplier = 1f;
    private Sprite _overrideSprite;

    /// <summary>Pointer hits need at least this alpha at the hit pixel (0 = the whole rectangle counts).</summary>
    public float alphaHitTestMinimumThreshold;

    /// <summary>The sprite shown (null = plain colour).</summary>
    public Sprite sprite { get => _sprite; set { if (_sprite != value) { _sprite = value; SetAllDirty(); } } }

    /// <summary>A sprite shown instead of <see cref="sprite"/> while set.</summary>
    public Sprite overrideSprite { get => _overrideSprite ?? _sprite; set { if (_overrideSprite != value) { _overrideSprite = value; SetAllDirty(); } } }

    /// <summary>Simple, sliced, tiled or filled.</summary>
    public Type type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }

    /// <summary>The same as <see cref="type"/>, under a name templates can use ("type" names the component there).</summary>
    public Type imageType { get => type; set => type = value; }

    /// <summary>Direction of a filled image.</summary>
    public FillMethod fillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; SetVerticesDirty(); } } }

    /// <summary>How much of a filled image shows (0..1).</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set { float v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); if (_fillAmount != v) { _fillAmount = v; SetVerticesDirty(); } }
    }

    /// <summary>Where filling starts: horizontal 0 left/1 right; vertical 0 bottom/1 top; radial 90 corners BL,TL,TR,BR; radial 180/360 edges bottom, left/right, top, ...</summary>
    public int fillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } } }

    /// <summary>Radial fills go clockwise when true.</summary>
    public bool fillClockwise { get => _fillClockwise; set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } } }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (simple and filled).</summary>
    public bool preserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }

    /// <summary>Draws the middle of a sliced image.</summary>
    public bool fillCenter { get => _fillCenter; set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } } }

    /// <summary>Scales the border and tiles of sliced and tiled images.</summary>
    public float pixelsPerUnitMultiplier { get => _pixelsPerUnitMultiplier; set { if (_pixelsPerUnitMultiplier != value) { _pixelsPerUnitMultiplier = value; SetVerticesDirty(); } } }

    /// <summary>True when the sprite has a nine-slice border.</summary>
    public bool hasBorder => overrideSprite?.hasBorder ?? false;

    /// <summary>Canvas units per sprite pixel, from the sprite's pixels per unit.</summary>
    public float pixelsPerUnit => overrideSprite == null ? 1f : overrideSprite.pixelsPerUnit / ReferencePixelsPerUnit;

    public override Texture2D mainTexture => overrideSprite?.texture;

    /// <summary>Width of the sprite in canvas units (0 without one).</summary>
    public float preferredWidth => overrideSprite == null ? 0 : overrideSprite.rect.width / pixelsPerUnit;

    /// <summary>Height of the sprite in canvas units (0 without one).</summary>
    public float preferredHeight => overrideSprite == null ? 0 : overrideSprite.rect.height / pixelsPerUnit;

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float minWidth => 0;
    public float flexibleWidth => -1;
    public float minHeight => 0;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    /// <summary>Sizes the rectangle to the sprite's pixel size (anchors collapsed to their minimum).</summary>
    public void SetNativeSize()
    {
        var s = overrideSprite;
        var rt = rectTransform;
        if (s == null || rt == null) return;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width / pixelsPerUnit, s.rect.height / pixelsPerUnit);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.rect;
        if (r.width <= 0 || r.height <= 0) return;
        var s = overrideSprite;
        if (s != null && s.isEmpty) { LogOnce($"UI: image '{name}' has an empty sprite"); return; }
        var c = Color32.From(color);
        var uv = s?.outerUV ?? new Vector4(0, 0, 1, 1);
        switch (_type)
        {
            case Type.Sliced when s != null && s.hasBorder: ImageMesh.Sliced(vh, r, s, Border(s, r), _fillCenter, c); break;
            case Type.Tiled when s != null: ImageMesh.Tiled(vh, r, s, TileSize(s), c); break;
            case Type.Filled: ImageMesh.Filled(vh, Fit(r, s), uv, _fillMethod, _fillAmount, _fillOrigin, _fillClockwise, c); break;
            default:
                var d = Fit(r, s);
                vh.AddRect(d.xMin, d.yMin, d.xMax, d.yMax, uv.X, uv.Y, uv.Z, uv.W, c);
                break;
        }
    }

    private float UnitScale(Sprite s)
    {
        float m = _pixelsPerUnitMultiplier > 0 && float.IsFinite(_pixelsPerUnitMultiplier) ? _pixelsPerUnitMultiplier : 1f;
        return 1f / (s.pixelsPerUnit / ReferencePixelsPerUnit * m);
    }

    private Vector4 Border(Sprite s, Rect r)
    {
        var b = s.border * UnitScale(s);
        // Borders wider than the rectangle shrink together so the corners never cross.
        float sx = b.X + b.Z > r.width && b.X + b.Z > 0 ? r.width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > r.height && b.Y + b.W > 0 ? r.height / (b.Y + b.W) : 1f;
        return new Vector4(b.X * sx, b.Y * sy, b.Z * sx, b.W * sy);
    }

    private Vector2 TileSize(Sprite s) => new(s.rect.width * UnitScale(s), s.rect.height * UnitScale(s));

    private Rect Fit(Rect r, Sprite s)
    {
        if (!_preserveAspect || s == null || s.rect.height <= 0) return r;
        float aspect = s.rect.width / s.rect.height;
        var pivot = rectTransform.pivot;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
    }

    public override bool Raycast(Vector2 screenPoint, Camera eventCamera)
    {
        if (!base.Raycast(screenPoint, eventCamera)) return false;
        var s = overrideSprite;
        if (alphaHitTestMinimumThreshold <= 0 || s == null || s.isEmpty) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local)) return false;
        var r = Fit(rectTransform.rect, s);
        if (r.width <= 0 || r.height <= 0) return false;
        float u = (local.X - r.x) / r.width, v = (local.Y - r.y) / r.height;
        int px = (int)(s.rect.x + u * s.rect.width), py = (int)(s.rect.y + v * s.rect.height);
        return s.texture.GetPixel(px, py).a >= alphaHitTestMinimumThreshold;
    }
}

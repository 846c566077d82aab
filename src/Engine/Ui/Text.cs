using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Fonts;
using Engine.Templates;

namespace Engine.Ui;

/// <summary>Draws a string: font with fallbacks (any character shows), size, bold/italic, colour, line spacing, 9-way alignment, wrapping with CJK rules, overflow, best fit and rich-text tags.</summary>
public class Text : Graphic, ILayoutElement
{
    [SerializeField] private string _text = "";
    [SerializeField] private Font _font;
    [SerializeField] private int _fontSize = 14;
    [SerializeField] private FontStyle _fontStyle;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private TextAnchor _alignment;
    [SerializeField] private HorizontalWrapMode _horizontalOverflow;
    [SerializeField] private VerticalWrapMode _verticalOverflow;
    [SerializeField] private bool _supportRichText = true;
    [SerializeField] private bool _resizeTextForBestFit;
    [SerializeField] private int _resizeTextMinSize = 10;
    [SerializeField] private int _resizeTextMaxSize = 40;

    private readonly TextLayout _layout = new();
    private readonly TextLayout _measure = new();
    private float _builtScale = -1f;
    private int _builtGlyphGeneration = -1;
    private int _bestFitSize;

    public Text() { color = new Color(50 / 255f, 50 / 255f, 50 / 255f, 1f); }

    /// <summary>The string shown (null shows nothing).</summary>
    public virtual string text { get => _text; set { value ??= ""; if (_text != value) { _text = value; SetLayoutDirty(); } } }

    /// <summary>The font (null = the default font); characters it lacks come from the fallback fonts.</summary>
    public Font font { get => _font; set { if (_font != value) { _font = value; SetLayoutDirty(); } } }

    /// <summary>Size in canvas units (em).</summary>
    public int fontSize { get => _fontSize; set { int v = Math.Clamp(value, 0, 1000); if (_fontSize != v) { _fontSize = v; SetLayoutDirty(); } } }

    /// <summary>Normal, bold, italic, or both.</summary>
    public FontStyle fontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; SetLayoutDirty(); } } }

    /// <summary>Multiplier of the font's line height.</summary>
    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; SetLayoutDirty(); } } }

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAnchor alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } } }

    /// <summary>Wrap at the rectangle's width or run past it.</summary>
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow != value) { _horizontalOverflow = value; SetLayoutDirty(); } } }

    /// <summary>Drop lines below the rectangle or run past it.</summary>
    public VerticalWrapMode verticalOverflow { get => _verticalOverflow; set { if (_verticalOverflow != value) { _verticalOverflow = value; SetLayoutDirty(); } } }

    /// <summary>Whether color, size, b and i tags are read.</summary>
    public bool supportRichText { get => _supportRichText; set { if (_supportRichText != value) { _supportRichText = value; SetLayoutDirty(); } } }

    /// <summary>Shrinks or grows the size between the limits so the text fits.</summary>
    public bool resizeTextForBestFit { get => _resizeTextForBestFit; set { if (_resizeTextForBestFit != value) { _resizeTextForBestFit = value; SetLayoutDirty(); } } }

    /// <summary>Smallest size best fit may use.</summary>
    public int resizeTextMinSize { get => _resizeTextMinSize; set { if (_resizeTextMinSize != value) { _resizeTextMinSize = value; SetLayoutDirty(); } } }

    /// <summary>Largest size best fit may use.</summary>
    public int resizeTextMaxSize { get => _resizeTextMaxSize; set { if (_resizeTextMaxSize != value) { _resizeTextMaxSize = value; SetLayoutDirty(); } } }

    /// <summary>The size used in the last layout (differs from fontSize under best fit).</summary>
    public int cachedFontSize => _resizeTextForBestFit && _bestFitSize > 0 ? _bestFitSize : _fontSize;

    /// <summary>Width the text needs on one line per paragraph (canvas units).</summary>
    public float preferredWidth => _measure.Measure(_text, Settings(_fontSize), float.PositiveInfinity).X;

    /// <summary>Height the text needs when wrapped at the current width (canvas units).</summary>
    public float preferredHeight
    {
        get
        {
            var r = rectTransform?.rect ?? default;
            float wrapAt = _horizontalOverflow == HorizontalWrapMode.Wrap ? r.width : float.PositiveInfinity;
            return _measure.Measure(_text, Settings(_fontSize), wrapAt).Y;
        }
    }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float minWidth => 0;
    public float flexibleWidth => -1;
    public float minHeight => 0;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    /// <summary>Lines shown after the last layout.</summary>
    public int lineCount => _layout.lineCount;

    /// <summary>The layout of the last mesh: where each drawn character and line lies (local space).</summary>
    protected TextLayout layout => _layout;

    /// <summary>The settings the label lays its text out with (the input field measures its caret with them).</summary>
    internal TextSettings LayoutSettings() => Settings(cachedFontSize);

    public override Texture2D mainTexture => UiAtlas.shared.GlyphPage(_layout.page);

    protected internal override bool uvInAtlasSpace => true;

    private float CanvasScale()
    {
        var c = canvas;
        return c != null ? c.rootCanvas.scaleFactor : 1f;
    }

    /// <summary>Rebuilds when the canvas scale changed (glyphs are rasterised per pixel size) or the glyph page it used was cleared.</summary>
    protected override bool NeedsRebuild()
    {
        float s = CanvasScale();
        return s != _builtScale || (_layout.page == 1 && UiAtlas.shared.glyphGeneration != _builtGlyphGeneration);
    }

    private TextSettings Settings(float size) => new()
    {
        font = _font, fontSize = size, style = _fontStyle, lineSpacing = _lineSpacing, alignment = _alignment,
        horizontalOverflow = _horizontalOverflow, verticalOverflow = _verticalOverflow, richText = _supportRichText,
        color = Color32.From(color), pixelScale = CanvasScale(),
    };

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        _builtScale = CanvasScale();
        var r = rectTransform.rect;
        if (string.IsNullOrEmpty(_text) || _fontSize <= 0 || r.width < 0 || r.height < 0) { _layout.Clear(); return; }
        float size = _fontSize;
        if (_resizeTextForBestFit) size = _bestFitSize = BestFitSize(r);
        _layout.Layout(_text, Settings(size), r, vh);
        _builtGlyphGeneration = UiAtlas.shared.glyphGeneration;
    }

    // Largest size in the limits at which everything fits (binary search; at least the minimum).
    private int BestFitSize(Rect r)
    {
        int lo = Math.Max(1, Math.Min(_resizeTextMinSize, _resizeTextMaxSize)), hi = Math.Max(lo, _resizeTextMaxSize);
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            _measure.Layout(_text, Settings(mid), r, null);
            if (_measure.fits) lo = mid; else hi = mid - 1;
        }
        return lo;
    }
}

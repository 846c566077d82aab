using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Rendering.Fonts;
using Engine.Templates;
using Engine.Ui;
using Engine.Ui.EventSystems;
using Lua.Binding;

namespace Host;

/// <summary>
/// A text label with inline sprites ("[0#smile]"), hyperlinks ("[-5#name@flag2@flag3]") and, when asked, city
/// hyperlinks made from names in full-width parentheses; clicks on a link go to "HyperlinkClicked" and the click events.
/// </summary>
public partial class InlineText : Text, IPointerClickHandler, ILayoutElement
{
    /// <summary>The second flag of every city hyperlink.</summary>
    public static readonly string CITY_HYPER_LINK_FLAG = "99999999999999999999";

    private static readonly Regex ColourPattern = new("^#([0-9A-Fa-f]{6})$", RegexOptions.CultureInvariant);

    /// <summary>Shift of every inline sprite from its placeholder.</summary>
    public Vector2 iconOffset;

    /// <summary>Underline the hyperlinks.</summary>
    public bool hyperLinkUnderline;

    /// <summary>Turn names in full-width parentheses into city hyperlinks.</summary>
    public bool isCityHyperLink;

    [SerializeField] private string _cityHyperLinkColor = "#000000";
    [SerializeField] private string _hyperLinkUnderlineColor = "";

    // The text last given, markup included (the base text holds what is drawn).
    [SerializeField] private string _text;

    private InlineManager _inlineManager;
    private readonly List<SpriteTagInfo> _spriteInfo = new();
    private readonly List<HrefInfo> _listHrefInfos = new();
    private readonly StringBuilder _textBuilder = new();
    private readonly List<int> _lastRenderIndexs = new();

    /// <summary>Raised with a clicked hyperlink's value and id.</summary>
    public event Action<string, int> OnHrefClick;

    /// <summary>Called with a clicked hyperlink's three flags, when set.</summary>
    public Action<string, string, string> OnHrefClick2;

    /// <summary>Times the markup was processed (tests read it).</summary>
    internal int processCount;

    /// <summary>The processed text that is drawn; writing takes markup (see the class summary).</summary>
    public override string text
    {
        get => base.text;
        set => SetMarkup(value);
    }

    /// <summary>Colour of city hyperlinks without their own: "#" and six hexadecimal digits; anything else is refused with a warning.</summary>
    public string CityHyperLinkColor
    {
        get => _cityHyperLinkColor;
        set
        {
            if (!IsColour(value)) { EngineLog.Warning("无效的城池超链接颜色格式: " + value); return; }
            _cityHyperLinkColor = value;
            MarkAsDirty();
        }
    }

    /// <summary>Colour of the underlines: "#" and six hexadecimal digits; anything else is refused with a warning.</summary>
    public string HyperLinkUnderlineColor
    {
        get => _hyperLinkUnderlineColor;
        set
        {
            if (!IsColour(value)) { EngineLog.Warning("无效的下划线颜色格式: " + value); return; }
            _hyperLinkUnderlineColor = value;
            MarkAsDirty();
        }
    }

    /// <summary>The sprites of the current text.</summary>
    [LuaHide]
    public IReadOnlyList<SpriteTagInfo> sprites => _spriteInfo;

    /// <summary>The hyperlinks of the current text.</summary>
    [LuaHide]
    public IReadOnlyList<HrefInfo> hrefs => _listHrefInfos;

    /// <summary>The preferred width of the processed text; the rectangle's width once it reaches it and the text wraps.</summary>
    public new float preferredWidth
    {
        get
        {
            float w = base.preferredWidth;
            var rt = rectTransform;
            if (rt != null && horizontalOverflow == HorizontalWrapMode.Wrap && w >= rt.rect.width) return rt.rect.width;
            return w;
        }
    }

    /// <summary>Processes the given markup again (after a colour change) and redraws.</summary>
    public void MarkAsDirty()
    {
        base.text = Process(Lines(_text));
        SetAllDirty();
    }

    private static bool IsColour(string v) => v != null && ColourPattern.IsMatch(v);

    private static string Lines(string v) => string.IsNullOrEmpty(v) ? "" : v.Replace("\\n", "\n");

    private void SetMarkup(string v)
    {
        if (string.IsNullOrEmpty(v))
        {
            if (string.IsNullOrEmpty(base.text)) return;
            base.text = Process("");
            SetVerticesDirty();
            _text = v;
            return;
        }
        if (v == _text) return;
        base.text = Process(Lines(v));
        SetAllDirty();
        _text = v;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        supportRichText = true;
        if (!_inlineManager) _inlineManager = GetComponentInParent<InlineManager>();
    }

    protected override void Start()
    {
        base.Start();
        if (!_inlineManager) _inlineManager = GetComponentInParent<InlineManager>();
        // Markup set before the manager was reachable (a template) is read again now that its sheets are.
        if (_inlineManager && _processedWith != _inlineManager && !string.IsNullOrEmpty(_text)) base.text = Process(Lines(_text));
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_inlineManager) _inlineManager.RemoveText(this);
    }

    protected override void OnDestroy()
    {
        if (_inlineManager) _inlineManager.RemoveText(this);
        base.OnDestroy();
    }

    /// <summary>A click on the label: the first hyperlink one of whose boxes holds the point is reported.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData == null || rectTransform == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out var local)) return;
        ClickAt(local);
    }

    /// <summary>A click at a point in the label's local space; false when no hyperlink lies there.</summary>
    internal bool ClickAt(Vector2 local)
    {
        var href = HitTest(local);
        if (href != null) Report(href);
        return href != null;
    }

    /// <summary>The hyperlink under a point in the label's local space, or none (lays the text out first when it changed).</summary>
    [LuaHide]
    public HrefInfo HitTest(Vector2 local)
    {
        GetMesh();
        foreach (var h in _listHrefInfos)
            foreach (var box in h.Boxes)
                if (box.Contains(local)) return h;
        return null;
    }

    private void Report(HrefInfo h)
    {
        // Copied first: a handler that sets the text again hands this record to the next link.
        string f1 = h.HrefFlag1, f2 = h.HrefFlag2, f3 = h.HrefFlag3, value = h.HrefValue;
        int id = h.Id;
        ScriptCall.Run(LuaManager.Instance?.HyperlinkClicked, f1, f2, f3, "HyperlinkClicked");
        try { OnHrefClick?.Invoke(value, id); }
        catch (LuaException e) { ScriptErrors.Log("InlineText.OnHrefClick", e); }
        ScriptCall.Run(OnHrefClick2, f1, f2, f3, "InlineText.OnHrefClick2");
    }
}

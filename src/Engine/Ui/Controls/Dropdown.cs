using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Templates;
using Engine.Ui.EventSystems;

namespace Engine.Ui;

/// <summary>
/// A button showing the chosen option; a click opens a list built from an inactive template
/// (template → … → an item with a Toggle, an item text and an optional item image), one item per option.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>One choice: a text and an optional picture.</summary>
    [Serializable]
    public class OptionData
    {
        public string text;
        public Sprite image;

        public OptionData() { }
        public OptionData(string text, Sprite image = null) { this.text = text; this.image = image; }
    }

    [SerializeField] private int _value;

    /// <summary>The inactive list template shown when opened.</summary>
    public RectTransform template;

    /// <summary>Shows the chosen option's text.</summary>
    public Text captionText;

    /// <summary>Shows the chosen option's picture.</summary>
    public Image captionImage;

    /// <summary>The text of an item inside the template.</summary>
    public Text itemText;

    /// <summary>The picture of an item inside the template.</summary>
    public Image itemImage;

    /// <summary>The choices.</summary>
    public List<OptionData> options = new();

    /// <summary>Heard with the new index whenever the choice changes.</summary>
    public readonly UiEvent<int> onValueChanged = new();

    private GameObject _list, _blocker;
    private readonly List<Toggle> _items = new();
    private bool _warnedTemplate;

    /// <summary>Index of the chosen option (kept within the options).</summary>
    public int value { get => _value; set => Set(value, true); }

    /// <summary>True while the list is open.</summary>
    public bool expanded => _list != null;

    /// <summary>Sets the choice without telling listeners.</summary>
    public void SetValueWithoutNotify(int input) => Set(input, false);

    private void Set(int input, bool sendCallback)
    {
        int v = options.Count == 0 ? 0 : Math.Clamp(input, 0, options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && sendCallback) onValueChanged.Invoke(_value);
    }

    /// <summary>Shows the chosen option on the caption.</summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < options.Count ? options[_value] : null;
        if (!EngineObject.IsNone(captionText)) captionText.text = option?.text ?? "";
        if (!EngineObject.IsNone(captionImage))
        {
            captionImage.sprite = option?.image;
            captionImage.enabled = option?.image != null;
        }
    }

    /// <summary>Adds options with these texts.</summary>
    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts ?? Array.Empty<string>()) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    /// <summary>Adds these options.</summary>
    public void AddOptions(IEnumerable<OptionData> data)
    {
        foreach (var d in data ?? Array.Empty<OptionData>()) if (d != null) options.Add(d);
        RefreshShownValue();
    }

    /// <summary>Removes every option.</summary>
    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    protected internal override void Start()
    {
        if (template != null) template.gameObject.SetActive(false);
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    /// <inheritdoc/>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == InputButton.Left) Toggle();
    }

    /// <inheritdoc/>
    public virtual void OnSubmit(BaseEventData eventData) => Toggle();

    /// <inheritdoc/>
    public virtual void OnCancel(BaseEventData eventData) => Hide();

    private void Toggle()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        if (expanded) Hide(); else Show();
    }

    /// <summary>Opens the list (one item per option, the chosen one ticked).</summary>
    public void Show()
    {
        if (expanded || !isActiveAndEnabled || !IsInteractable()) return;
        var item = TemplateItem();
        if (item == null)
        {
            if (!_warnedTemplate) EngineLog.Warning($"UI: dropdown '{name}' has no usable template (needs a Toggle with the item text under it)");
            _warnedTemplate = true;
            return;
        }
        var host = RootCanvasTransform();
        _blocker = CreateBlocker(host);
        bool wasActive = template.gameObject.activeSelf;
        template.gameObject.SetActive(true);
        try
        {
            _list = EngineObject.Instantiate(template.gameObject, template.parent);
        }
        finally { template.gameObject.SetActive(wasActive); }
        _list.name = "Dropdown List";
        // Opened lists draw above everything else on the canvas.
        var listCanvas = _list.GetComponent<Canvas>() ?? _list.AddComponent<Canvas>();
        listCanvas.overrideSorting = true;
        listCanvas.sortingOrder = 30000;
        if (_list.GetComponent<GraphicRaycaster>() == null) _list.AddComponent<GraphicRaycaster>();
        var path = PathBelow(template, item.transform);
        var itemCopy = path == null ? null : _list.transform.Find(path)?.GetComponent<Toggle>();
        if (itemCopy == null) { Hide(); return; }
        BuildItems(itemCopy, PathBelow(item.transform, itemText?.transform), PathBelow(item.transform, itemImage?.transform));
    }

    private void BuildItems(Toggle itemCopy, string textPath, string imagePath)
    {
        _items.Clear();
        var parent = itemCopy.transform.parent;
        var itemRt = itemCopy.transform as RectTransform;
        float step = itemRt != null ? itemRt.rect.height : 20;
        itemCopy.gameObject.SetActive(false);
        for (int i = 0; i < options.Count; i++)
        {
            var go = EngineObject.Instantiate(itemCopy.gameObject, parent);
            go.name = $"Item {i}: {options[i].text}";
            go.SetActive(true);
            var toggle = go.GetComponent<Toggle>();
            toggle.SetIsOnWithoutNotify(i == _value);
            if (toggle.graphic != null) toggle.graphic.enabled = i == _value;
            if (textPath != null && go.transform.Find(textPath)?.GetComponent<Text>() is { } t) t.text = options[i].text ?? "";
            if (imagePath != null && go.transform.Find(imagePath)?.GetComponent<Image>() is { } img)
            {
                img.sprite = options[i].image;
                img.enabled = options[i].image != null;
            }
            if (go.transform is RectTransform rt && itemRt != null)
                rt.anchoredPosition = itemRt.anchoredPosition - new System.Numerics.Vector2(0, step * i);
            int index = i;
            toggle.onValueChanged.AddListener(_ => OnItemChosen(index));
            _items.Add(toggle);
        }
        // Content holding the items grows to fit them, so a scroll view in the template can scroll.
        if (parent is RectTransform content && parent.GetComponent<LayoutGroup>() == null && itemRt != null)
        {
            var size = content.sizeDelta;
            size.Y = step * options.Count;
            content.sizeDelta = size;
        }
    }

    private void OnItemChosen(int index)
    {
        value = index;
        Hide();
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (_list != null) EngineObject.Destroy(_list);
        if (_blocker != null) EngineObject.Destroy(_blocker);
        _list = null;
        _blocker = null;
        _items.Clear();
    }

    /// <summary>The list items while open (tests and widgets).</summary>
    public IReadOnlyList<Toggle> shownItems => _items;

    private Toggle TemplateItem()
    {
        if (EngineObject.IsNone(template)) return null;
        var t = template.gameObject.GetComponentInChildren<Toggle>(true);
        if (t == null || (itemText != null && !itemText.transform.IsChildOf(t.transform))) return null;
        return t;
    }

    private Transform RootCanvasTransform()
    {
        Canvas found = null;
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null && c.isActiveAndEnabled) found = c;
        }
        return found != null ? found.transform : transform.root;
    }

    // A full-screen, invisible catcher under the list: a click anywhere else closes it.
    private GameObject CreateBlocker(Transform host)
    {
        var go = new GameObject("Blocker", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(host, false);
        rt.anchorMin = System.Numerics.Vector2.Zero;
        rt.anchorMax = System.Numerics.Vector2.One;
        rt.sizeDelta = System.Numerics.Vector2.Zero;
        var c = go.AddComponent<Canvas>();
        c.overrideSorting = true;
        c.sortingOrder = 29999;
        go.AddComponent<GraphicRaycaster>();
        var img = go.AddComponent<Image>();
        img.color = Color.clear;
        go.AddComponent<Button>().onClick.AddListener(Hide);
        return go;
    }

    private static string PathBelow(Transform root, Transform t)
    {
        if (t == null || root == null) return null;
        if (t == root) return "";
        var parts = new List<string>();
        for (var x = t; x != null && x != root; x = x.parent) parts.Add(x.gameObject.name);
        if (!t.IsChildOf(root)) return null;
        parts.Reverse();
        return string.Join("/", parts);
    }
}

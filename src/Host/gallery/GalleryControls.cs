using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.Ui;

namespace Host.Gallery;

// The controls and layout sections of the gallery.
public static partial class GalleryScene
{
    static partial void AddControlSections(GalleryBuilder b)
    {
        SlidersAndToggles(b);
        ScrollAndLayout(b);
        FieldsAndDropdown(b);
    }

    private static readonly Color Track = new(0.25f, 0.27f, 0.33f);
    private static readonly Color Accent = new(0.25f, 0.75f, 0.4f);

    private static RectTransform Fill(Transform parent, string name, float inset = 0)
    {
        var rt = (RectTransform)GalleryBuilder.Make(name, parent).transform;
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One;
        rt.sizeDelta = new Vector2(-2 * inset, -2 * inset);
        return rt;
    }

    private static Slider MakeSlider(Transform parent, string name, float x, float y, float w, float h, Slider.Direction dir, float value)
    {
        var bg = GalleryBuilder.Box(parent, name, x, y, w, h, Track, art.frame);
        bg.type = Image.Type.Sliced;
        var s = bg.gameObject.AddComponent<Slider>();
        var fill = Fill(Fill(bg.transform, "Fill Area"), "Fill");
        var fillImg = fill.gameObject.AddComponent<Image>();
        fillImg.color = Accent;
        bool vertical = dir >= Slider.Direction.BottomToTop;
        var handleArea = Fill(bg.transform, "Handle Slide Area");
        var handle = (RectTransform)GalleryBuilder.Make("Handle", handleArea).transform;
        handle.sizeDelta = vertical ? new Vector2(8, w + 8) : new Vector2(h + 8, 8);
        handle.gameObject.AddComponent<Image>().sprite = art.circle;
        s.fillRect = fill;
        s.handleRect = handle;
        s.direction = dir;
        s.value = value;
        return s;
    }

    private static Toggle MakeToggle(Transform parent, string label, float x, float y, ToggleGroup group, bool on)
    {
        var box = GalleryBuilder.Box(parent, "Toggle " + label, x, y, 28, 28, Color.white, art.frame);
        box.type = Image.Type.Sliced;
        var check = GalleryBuilder.Box(box.transform, "Checkmark", 6, 6, 16, 16, Accent, art.circle);
        var t = box.gameObject.AddComponent<Toggle>();
        t.graphic = check;
        t.group = group;
        t.isOn = on;
        GalleryBuilder.Label(box.transform, label, 36, 0, 120, 28, 18, Color.white, TextAnchor.MiddleLeft);
        return t;
    }

    private static void SlidersAndToggles(GalleryBuilder b)
    {
        var body = b.Section("Sliders, toggles and a toggle group", 130);
        var readout = GalleryBuilder.Label(body, "Value: 60", 340, 10, 160, 30, 18, Color.white, TextAnchor.MiddleLeft);
        readout.gameObject.name = "SliderValue";
        var s = MakeSlider(body, "Slider", 20, 15, 300, 20, Slider.Direction.LeftToRight, 0.6f);
        s.maxValue = 100; s.wholeNumbers = true; s.value = 60;
        s.onValueChanged.AddListener(v => readout.text = "Value: " + v);
        MakeSlider(body, "SliderReversed", 20, 60, 300, 20, Slider.Direction.RightToLeft, 0.3f);
        MakeSlider(body, "SliderVertical", 520, 5, 20, 120, Slider.Direction.BottomToTop, 0.7f);

        var groupGo = GalleryBuilder.Make("ToggleGroup", body);
        var group = groupGo.AddComponent<ToggleGroup>();
        MakeToggle(body, "Easy", 600, 10, group, true);
        MakeToggle(body, "Normal", 600, 50, group, false);
        MakeToggle(body, "Hard", 600, 90, group, false);
        MakeToggle(body, "Sound on", 800, 10, null, true);
    }

    private static void ScrollAndLayout(GalleryBuilder b)
    {
        var body = b.Section("Scroll view with scrollbar (vertical layout); horizontal layout with flexible widths; grid", 220);
        var view = GalleryBuilder.Box(body, "ScrollView", 20, 10, 300, 200, Track);
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.scrollSensitivity = 30;
        var content = (RectTransform)GalleryBuilder.Make("Content", view.transform).transform;
        content.anchorMin = new Vector2(0, 1); content.anchorMax = Vector2.One; content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var list = content.gameObject.AddComponent<VerticalLayoutGroup>();
        list.padding = new RectOffset(6, 6, 6, 6); list.spacing = 4; list.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 30; i++)
        {
            var row = GalleryBuilder.Box(content, $"Row {i}", 0, 0, 0, 0, i % 2 == 0 ? new Color(0.35f, 0.38f, 0.48f) : new Color(0.3f, 0.33f, 0.42f));
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 28;
            var label = GalleryBuilder.Label(row.transform, $"Row {i + 1} of 30", 8, 0, 260, 28, 16, Color.white, TextAnchor.MiddleLeft);
            label.raycastTarget = false;
        }
        scroll.content = content;
        var barBg = GalleryBuilder.Box(body, "Scrollbar", 324, 10, 14, 200, new Color(0.18f, 0.2f, 0.25f));
        var bar = barBg.gameObject.AddComponent<Scrollbar>();
        var handle = Fill(Fill(barBg.transform, "Sliding Area"), "Handle");
        var handleImg = handle.gameObject.AddComponent<Image>();
        handleImg.sprite = art.frame; handleImg.type = Image.Type.Sliced; handleImg.color = new Color(0.7f, 0.75f, 0.85f);
        bar.handleRect = handle;
        bar.direction = Scrollbar.Direction.BottomToTop;
        scroll.verticalScrollbar = bar;

        var rowBox = GalleryBuilder.Box(body, "HorizontalLayout", 370, 10, 420, 60, new Color(0.2f, 0.22f, 0.28f));
        var h = rowBox.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.padding = new RectOffset(6, 6, 6, 6); h.spacing = 6; h.childForceExpandWidth = false;
        float[] flex = { 1, 2, 3 };
        Color[] colours = { new(0.9f, 0.4f, 0.3f), new(0.95f, 0.75f, 0.25f), new(0.35f, 0.7f, 0.95f) };
        for (int i = 0; i < 3; i++)
        {
            var cell = GalleryBuilder.Box(rowBox.transform, $"Flex {flex[i]}", 0, 0, 0, 0, colours[i]);
            var e = cell.gameObject.AddComponent<LayoutElement>();
            e.flexibleWidth = flex[i]; e.minWidth = 20;
            GalleryBuilder.Label(cell.transform, $"flex {flex[i]}", 0, 0, 100, 48, 16, Color.black, TextAnchor.MiddleCenter).raycastTarget = false;
        }

        var gridBox = GalleryBuilder.Box(body, "GridLayout", 370, 80, 420, 130, new Color(0.2f, 0.22f, 0.28f));
        var grid = gridBox.gameObject.AddComponent<GridLayoutGroup>();
        grid.padding = new RectOffset(8, 8, 8, 8);
        grid.cellSize = new Vector2(60, 52); grid.spacing = new Vector2(8, 6);
        grid.childAlignment = TextAnchor.MiddleCenter;
        for (int i = 0; i < 12; i++)
        {
            var c = GalleryBuilder.Box(gridBox.transform, $"Cell {i}", 0, 0, 0, 0, Color.Lerp(new Color(0.5f, 0.3f, 0.8f), new Color(0.3f, 0.9f, 0.6f), i / 11f), art.frame);
            c.type = Image.Type.Sliced;
        }
    }

    private static InputField MakeField(Transform parent, string name, float x, float y, string hint, ContentType type)
    {
        var bg = GalleryBuilder.Box(parent, name, x, y, 260, 40, Color.white, art.frame);
        bg.type = Image.Type.Sliced;
        var field = bg.gameObject.AddComponent<InputField>();
        var label = GalleryBuilder.Label(bg.transform, "", 10, 4, 240, 32, 20, new Color(0.1f, 0.1f, 0.15f), TextAnchor.MiddleLeft);
        var placeholder = GalleryBuilder.Label(bg.transform, hint, 10, 4, 240, 32, 20, new Color(0.5f, 0.5f, 0.55f), TextAnchor.MiddleLeft);
        placeholder.fontStyle = Engine.Rendering.Fonts.FontStyle.Italic;
        field.textComponent = label;
        field.placeholder = placeholder;
        field.contentType = type;
        return field;
    }

    private static void FieldsAndDropdown(GalleryBuilder b)
    {
        var body = b.Section("Input fields (text, password, integer) and a drop-down", 120);
        MakeField(body, "NameField", 20, 10, "Your name (中文 ok)", ContentType.Standard);
        var password = MakeField(body, "PasswordField", 300, 10, "Password", ContentType.Password);
        password.text = "secret";
        var number = MakeField(body, "NumberField", 580, 10, "Level (digits)", ContentType.IntegerNumber);
        number.characterLimit = 3;

        var box = GalleryBuilder.Box(body, "Dropdown", 20, 65, 260, 40, Color.white, art.frame);
        box.type = Image.Type.Sliced;
        var dd = box.gameObject.AddComponent<Dropdown>();
        dd.captionText = GalleryBuilder.Label(box.transform, "", 12, 4, 230, 32, 20, new Color(0.1f, 0.1f, 0.15f), TextAnchor.MiddleLeft);
        var template = GalleryBuilder.Box(box.transform, "Template", 0, 42, 260, 130, new Color(0.95f, 0.95f, 0.97f), art.frame);
        template.type = Image.Type.Sliced;
        var content = (RectTransform)GalleryBuilder.Make("Content", template.transform).transform;
        content.anchorMin = new Vector2(0, 1); content.anchorMax = Vector2.One; content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 32);
        var item = GalleryBuilder.Box(content, "Item", 0, 0, 0, 32, new Color(1, 1, 1, 0));
        var irt = item.rectTransform;
        irt.anchorMin = new Vector2(0, 1); irt.anchorMax = Vector2.One; irt.pivot = new Vector2(0.5f, 1);
        irt.sizeDelta = new Vector2(0, 32); irt.anchoredPosition = Vector2.Zero;
        var toggle = item.gameObject.AddComponent<Toggle>();
        toggle.graphic = GalleryBuilder.Box(item.transform, "Item Checkmark", 8, 10, 12, 12, Accent, art.circle);
        dd.itemText = GalleryBuilder.Label(item.transform, "", 28, 0, 220, 32, 18, new Color(0.1f, 0.1f, 0.15f), TextAnchor.MiddleLeft);
        dd.template = template.rectTransform;
        dd.AddOptions(new[] { "Option A", "Option B", "选项 C", "Option D" });
        template.gameObject.SetActive(false);
    }
}

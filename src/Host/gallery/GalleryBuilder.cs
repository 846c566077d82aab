using System.Numerics;
using Engine.Core;
using Engine.Rendering.Fonts;
using Engine.Scene;
using Engine.Ui;

namespace Host.Gallery;

/// <summary>Helpers that place gallery pieces: rectangles by their top-left corner in the parent (canvas units, y down), sections stacked in the scrolling content.</summary>
public sealed class GalleryBuilder
{
    /// <summary>The scrolling content every section goes into.</summary>
    public RectTransform content { get; }

    /// <summary>Width of the content.</summary>
    public float width { get; }

    private float _cursor;

    public GalleryBuilder(RectTransform content, float width)
    {
        this.content = content;
        this.width = width;
    }

    /// <summary>Height of everything added so far.</summary>
    public float contentHeight => _cursor;

    /// <summary>Adds a titled section of the given height below the previous ones; returns its body (origin at its top-left).</summary>
    public RectTransform Section(string title, float height)
    {
        var root = Place(Make(title, content), 0, _cursor, width, height + 36);
        Label(root, title, 20, 4, width - 40, 30, 22, new Color(1, 0.85f, 0.3f), TextAnchor.MiddleLeft).fontStyle = FontStyle.Bold;
        var body = Place(Make("Body", root), 0, 36, width, height);
        _cursor += height + 46;
        content.sizeDelta = new Vector2(content.sizeDelta.X, _cursor);
        return body;
    }

    /// <summary>A new UI object under the parent.</summary>
    public static GameObject Make(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform)) { layer = LayerMask.NameToLayer("UI") };
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Anchors the object's rectangle at the parent's top-left with that offset and size.</summary>
    public static RectTransform Place(GameObject go, float x, float y, float w, float h)
    {
        var rt = (RectTransform)go.transform;
        rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(0, 1); rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(x, -y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A plain or sprite image.</summary>
    public static Image Box(Transform parent, string name, float x, float y, float w, float h, Color color, Engine.Rendering.Sprite sprite = null)
    {
        var go = Make(name, parent);
        Place(go, x, y, w, h);
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        return img;
    }

    /// <summary>A text label.</summary>
    public static Text Label(Transform parent, string text, float x, float y, float w, float h, int size, Color color, TextAnchor align = TextAnchor.UpperLeft)
    {
        var go = Make("Text", parent);
        Place(go, x, y, w, h);
        var t = go.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.color = color; t.alignment = align;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A framed button with a centred label; the action runs on click.</summary>
    public static Button MakeButton(Transform parent, string label, float x, float y, float w, float h, Action onClick)
    {
        var img = Box(parent, "Button " + label, x, y, w, h, Color.white, GalleryScene.art.frame);
        img.type = Image.Type.Sliced;
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (onClick != null) b.onClick.AddListener(onClick);
        var t = Label(img.transform, label, 0, 0, w, h, 18, new Color(0.1f, 0.1f, 0.2f), TextAnchor.MiddleCenter);
        ((RectTransform)t.transform).anchorMax = new Vector2(1, 1);
        ((RectTransform)t.transform).anchorMin = new Vector2(0, 0);
        ((RectTransform)t.transform).sizeDelta = Vector2.Zero;
        ((RectTransform)t.transform).anchoredPosition = Vector2.Zero;
        return b;
    }
}

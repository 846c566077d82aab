using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Fonts;
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.EventSystems;

namespace Host.Gallery;

/// <summary>
/// A scene built in code that shows every UI component in use, scrollable (wheel or drag) and clickable.
/// Other folders add sections without touching this file: implement the partial method in a file of your own,
/// e.g. GalleryControls.cs:
/// <code>
/// namespace Host.Gallery;
/// public static partial class GalleryScene
/// {
///     static partial void AddControlSections(GalleryBuilder b)
///     {
///         var body = b.Section("Toggles", 80);   // body origin is its top-left, y down, canvas units
///         // ... GalleryBuilder.Box / Label / MakeButton / Place help place things
///     }
/// }
/// </code>
/// </summary>
public static partial class GalleryScene
{
    static GalleryScene() => HostState.Join(typeof(GalleryScene));

    /// <summary>Pictures shared by the gallery's pieces.</summary>
    public sealed class Art
    {
        public readonly Sprite frame = GalleryArt.Frame();
        public readonly Sprite circle = GalleryArt.Circle();
        public readonly Sprite checker = GalleryArt.Checker(new Color(0.95f, 0.95f, 0.95f), new Color(0.3f, 0.3f, 0.35f));
        public readonly Texture2D gradient = GalleryArt.Gradient();
    }

    /// <summary>The gallery's pictures (made on first use).</summary>
    public static Art art => _art ??= new Art();
    private static Art _art;

    /// <summary>Background colour of the gallery.</summary>
    public static readonly Color Background = new(0.12f, 0.13f, 0.16f);

    /// <summary>Height of the title bar above the scrolling area (canvas units).</summary>
    public const float TitleHeight = 60;

    /// <summary>Builds the gallery in the active scene and returns its canvas object.</summary>
    public static GameObject Build()
    {
        if (EventSystem.current == null) new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvasGo = new GameObject("Gallery", typeof(RectTransform)) { layer = LayerMask.NameToLayer("UI") };
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingOrder = 0;
        canvasGo.AddComponent<CanvasScaler>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var bg = GalleryBuilder.Box(canvasGo.transform, "Background", 0, 0, 0, 0, Background);
        Stretch(bg.rectTransform, 0, 0);

        var title = GalleryBuilder.Label(canvasGo.transform, "UI gallery — every component, scroll with the wheel or by dragging", 20, 12, 1240, 40, 26, Color.white, TextAnchor.MiddleLeft);
        title.gameObject.name = "Title";
        title.gameObject.AddComponent<Shadow>();

        var viewport = GalleryBuilder.Make("Viewport", canvasGo.transform);
        Stretch((RectTransform)viewport.transform, TitleHeight, 0);
        viewport.AddComponent<RectMask2D>();
        var hit = viewport.AddComponent<Image>();
        hit.color = new Color(0, 0, 0, 0);
        var content = GalleryBuilder.Make("Content", viewport.transform);
        var crt = (RectTransform)content.transform;
        crt.anchorMin = new Vector2(0, 1); crt.anchorMax = new Vector2(1, 1); crt.pivot = new Vector2(0.5f, 1);
        crt.sizeDelta = new Vector2(0, 0); crt.anchoredPosition = Vector2.Zero;
        viewport.AddComponent<GalleryScroller>().content = crt;

        var b = new GalleryBuilder(crt, 1280);
        ImagesSection(b);
        RawAndCameraSection(b);
        TextSection(b);
        ButtonsSection(b);
        MasksSection(b);
        DragSection(b);
        AddControlSections(b);
        return canvasGo;
    }

    /// <summary>Sections added by the controls folder (see the class comment).</summary>
    static partial void AddControlSections(GalleryBuilder b);

    private static void Stretch(RectTransform rt, float top, float bottom)
    {
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(0, -(top + bottom));
        rt.anchoredPosition = new Vector2(0, (bottom - top) / 2);
    }

    private static void ImagesSection(GalleryBuilder b)
    {
        var body = b.Section("Images: simple, sliced, tiled, filled, preserve aspect", 140);
        float x = 20;
        Image Next(string name, Color c, Sprite s = null)
        {
            var img = GalleryBuilder.Box(body, name, x, 10, 120, 120, c, s);
            x += 140;
            return img;
        }
        Next("Simple", Color.red);
        Next("Sliced", Color.white, art.frame).type = Image.Type.Sliced;
        var tiled = Next("Tiled", Color.white, art.checker); tiled.type = Image.Type.Tiled;
        var h = Next("FillHorizontal", Color.green); h.type = Image.Type.Filled; h.fillMethod = Image.FillMethod.Horizontal; h.fillAmount = 0.5f;
        var v = Next("FillVertical", new Color(0.2f, 0.6f, 1f)); v.type = Image.Type.Filled; v.fillMethod = Image.FillMethod.Vertical; v.fillAmount = 0.3f;
        var r = Next("FillRadial360", new Color(1f, 0.6f, 0.1f)); r.type = Image.Type.Filled; r.fillMethod = Image.FillMethod.Radial360; r.fillAmount = 0.65f;
        var r90 = Next("FillRadial90", new Color(0.8f, 0.3f, 0.9f)); r90.type = Image.Type.Filled; r90.fillMethod = Image.FillMethod.Radial90; r90.fillAmount = 0.5f;
        var r180 = Next("FillRadial180", new Color(0.3f, 0.9f, 0.8f)); r180.type = Image.Type.Filled; r180.fillMethod = Image.FillMethod.Radial180; r180.fillAmount = 0.75f;
        var aspect = Next("PreserveAspect", Color.white, Sprite.Create(art.gradient)); aspect.preserveAspect = true;
    }

    private static void RawAndCameraSection(GalleryBuilder b)
    {
        var body = b.Section("Raw image with uv rectangle; camera into a render texture, shown plain, greyscale and blurred", 140);
        var raw = GalleryBuilder.Make("RawImage", body);
        GalleryBuilder.Place(raw, 20, 10, 240, 120);
        var ri = raw.AddComponent<RawImage>();
        ri.texture = art.gradient;
        ri.uvRect = new Rect(0.25f, 0, 0.5f, 1);

        var target = new RenderTexture(240, 120);
        var camGo = new GameObject("OffscreenCamera");
        var cam = camGo.AddComponent<Camera>();
        cam.targetTexture = target;
        cam.backgroundColor = new Color(0.2f, 0.5f, 0.25f);
        cam.cullingMask = 1 << LayerMask.NameToLayer("UI");
        var off = new GameObject("OffscreenCanvas", typeof(RectTransform)) { layer = LayerMask.NameToLayer("UI") };
        var oc = off.AddComponent<Canvas>();
        oc.renderMode = RenderMode.ScreenSpaceCamera;
        oc.worldCamera = cam;
        GalleryBuilder.Box(off.transform, "Sun", 20, 20, 80, 80, new Color(1f, 0.85f, 0.1f), art.circle);
        GalleryBuilder.Box(off.transform, "Block", 130, 40, 90, 60, new Color(0.9f, 0.2f, 0.2f));
        GalleryBuilder.Label(off.transform, "render texture", 10, 92, 220, 26, 18, Color.white);

        var plain = GalleryBuilder.Make("CameraView", body);
        GalleryBuilder.Place(plain, 300, 10, 240, 120);
        plain.AddComponent<RawImage>().texture = target;
        var grey = GalleryBuilder.Make("CameraViewGrey", body);
        GalleryBuilder.Place(grey, 580, 10, 240, 120);
        var gi = grey.AddComponent<RawImage>();
        gi.texture = target;
        var mat = new Material(Shader.Find("UI/Greyscale")) { name = "greyscale" };
        mat.SetFloat("_Amount", 1f);
        gi.material = mat;
        var blur = GalleryBuilder.Make("CameraViewBlur", body);
        GalleryBuilder.Place(blur, 860, 10, 240, 120);
        var bi = blur.AddComponent<RawImage>();
        bi.texture = target;
        var blurMat = new Material(Shader.Find("UI/Blur")) { name = "blur" };
        blurMat.SetFloat("_Radius", 2f);
        bi.material = blurMat;
    }

    private static void TextSection(GalleryBuilder b)
    {
        var body = b.Section("Text: alignment, rich text, styles, CJK wrapping, best fit, outline and shadow", 260);
        var names = Enum.GetNames<TextAnchor>();
        for (int i = 0; i < 9; i++)
        {
            var cell = GalleryBuilder.Box(body, "Cell " + names[i], 20 + (i % 3) * 130, 10 + (i / 3) * 80, 120, 70, new Color(0.22f, 0.24f, 0.3f));
            GalleryBuilder.Label(cell.transform, names[i], 4, 4, 112, 62, 14, Color.white, (TextAnchor)i);
        }
        GalleryBuilder.Label(body, "Rich: <b>bold</b>, <i>italic</i>, <color=#FF6060>red</color>, <size=28>big</size> and <b><i>both</i></b>.", 440, 10, 400, 60, 20, Color.white);
        var cjk = GalleryBuilder.Label(body, "中文换行：这是一段很长的中文文字，用来检查按字换行和标点不出现在行首。日本語もかなも表示されます。", 440, 80, 400, 90, 20, new Color(0.9f, 0.95f, 1f));
        cjk.gameObject.name = "CJK";
        var fit = GalleryBuilder.Label(body, "Best fit shrinks this sentence to fit its box", 440, 180, 200, 60, 40, Color.white);
        fit.resizeTextForBestFit = true; fit.resizeTextMinSize = 8; fit.resizeTextMaxSize = 40;
        var outline = GalleryBuilder.Label(body, "Outline", 880, 10, 360, 50, 36, Color.white);
        outline.gameObject.AddComponent<Outline>().effectColor = new Color(0.9f, 0.2f, 0.2f);
        var shadow = GalleryBuilder.Label(body, "Shadow", 880, 70, 360, 50, 36, Color.white);
        var s = shadow.gameObject.AddComponent<Shadow>(); s.effectDistance = new Vector2(3, -3); s.effectColor = Color.black;
        GalleryBuilder.Label(body, "Missing glyphs fall back: Ω ☃ 😀 한", 880, 140, 380, 40, 22, Color.white);
    }

    private static void ButtonsSection(GalleryBuilder b)
    {
        var body = b.Section("Buttons and canvas groups", 120);
        var counter = GalleryBuilder.Label(body, "Clicks: 0", 220, 30, 200, 40, 22, Color.white, TextAnchor.MiddleLeft);
        counter.gameObject.name = "ClickCounter";
        var swatch = GalleryBuilder.Box(body, "ClickSwatch", 430, 30, 40, 40, Color.gray);
        int clicks = 0;
        GalleryBuilder.MakeButton(body, "Click me", 20, 25, 180, 50, () =>
        {
            clicks++;
            counter.text = "Clicks: " + clicks;
            swatch.color = clicks % 2 == 1 ? Color.green : Color.gray;
        }).gameObject.name = "ClickButton";
        GalleryBuilder.MakeButton(body, "Disabled", 500, 25, 180, 50, null).interactable = false;
        var group = GalleryBuilder.Make("FadedGroup", body);
        GalleryBuilder.Place(group, 720, 10, 260, 100);
        var cg = group.AddComponent<CanvasGroup>();
        cg.alpha = 0.4f;
        cg.interactable = false;
        GalleryBuilder.MakeButton(group.transform, "In faded group", 10, 15, 240, 50, null);
    }

    private static void MasksSection(GalleryBuilder b)
    {
        var body = b.Section("Masks: sprite mask (stencil), rectangle mask (scissor), nested", 160);
        var mask = GalleryBuilder.Box(body, "CircleMask", 20, 10, 140, 140, Color.white, art.circle);
        mask.gameObject.AddComponent<Mask>().showMaskGraphic = true;
        var stripes = GalleryBuilder.Box(mask.transform, "Stripes", -40, 50, 220, 40, new Color(0.1f, 0.4f, 0.95f));
        stripes.gameObject.name = "MaskedStripe";

        var clip = GalleryBuilder.Box(body, "RectMask", 200, 10, 200, 140, new Color(0.25f, 0.25f, 0.3f));
        clip.gameObject.AddComponent<RectMask2D>();
        GalleryBuilder.Box(clip.transform, "Overflowing", 100, 40, 200, 60, new Color(1f, 0.4f, 0.1f));
        GalleryBuilder.Label(clip.transform, "This text runs past the rectangle mask and is cut at its edge", 10, 100, 400, 30, 18, Color.white);

        var outer = GalleryBuilder.Box(body, "NestedOuter", 440, 10, 200, 140, new Color(0.3f, 0.3f, 0.2f));
        outer.gameObject.AddComponent<RectMask2D>();
        var inner = GalleryBuilder.Box(outer.transform, "NestedInnerMask", 100, 20, 140, 140, Color.white, art.circle);
        inner.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        GalleryBuilder.Box(inner.transform, "NestedContent", 0, 0, 140, 140, new Color(0.9f, 0.2f, 0.6f), art.checker).type = Image.Type.Tiled;
    }

    private static void DragSection(GalleryBuilder b)
    {
        var body = b.Section("Drag and drop between two panels", 160);
        var left = GalleryBuilder.Box(body, "DropLeft", 20, 10, 300, 140, new Color(0.2f, 0.3f, 0.4f), art.frame);
        left.type = Image.Type.Sliced;
        left.gameObject.AddComponent<GalleryDropZone>();
        var right = GalleryBuilder.Box(body, "DropRight", 360, 10, 300, 140, new Color(0.4f, 0.3f, 0.2f), art.frame);
        right.type = Image.Type.Sliced;
        right.gameObject.AddComponent<GalleryDropZone>();
        var card = GalleryBuilder.Box(left.transform, "Card", 20, 20, 100, 100, new Color(1f, 0.8f, 0.2f), art.frame);
        card.type = Image.Type.Sliced;
        card.gameObject.AddComponent<GalleryDraggable>();
        GalleryBuilder.Label(card.transform, "drag me", 0, 35, 100, 30, 16, Color.black, TextAnchor.MiddleCenter);
    }
}

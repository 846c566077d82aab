using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Templates;

namespace Engine.Ui;

/// <summary>The root of a piece of UI: where it is drawn (overlay or through a camera), its sorting order and its scale.</summary>
public class Canvas : Component
{
    internal static readonly List<Canvas> active = new();

    [SerializeField] private int _sortingOrder;
    [SerializeField] private bool _overrideSorting;

    /// <summary>Overlay, or screen space through <see cref="worldCamera"/>.</summary>
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera a screen-space-camera canvas is drawn with (none draws it as an overlay).</summary>
    public Camera worldCamera;

    /// <summary>Kept for scripts; the canvas is drawn flat whatever the distance.</summary>
    public float planeDistance = 100f;

    /// <summary>Scale from canvas units to pixels (the canvas scaler sets it).</summary>
    public float scaleFactor = 1f;

    private Canvas _parentCanvas;
    private int _parentStamp;
    internal readonly CanvasDrawList drawList = new();

    /// <summary>Order among canvases: higher draws later (on top) and is ray-cast first.</summary>
    public int sortingOrder
    {
        get => isRootCanvas || _overrideSorting ? _sortingOrder : rootCanvas._sortingOrder;
        set { if (_sortingOrder != value) { _sortingOrder = value; UiHierarchy.StructureChanged(); } }
    }

    /// <summary>For a nested canvas: use its own sorting order instead of drawing inside its parent canvas.</summary>
    public bool overrideSorting
    {
        get => _overrideSorting;
        set { if (_overrideSorting != value) { _overrideSorting = value; UiHierarchy.StructureChanged(); } }
    }

    /// <summary>The nearest enabled canvas above this one, or null at a root.</summary>
    public Canvas parentCanvas
    {
        get
        {
            if (_parentStamp != UiHierarchy.structureStamp)
            {
                _parentCanvas = null;
                for (var t = transform?.parent; t != null; t = t.parent)
                {
                    var c = t.gameObject.GetComponent<Canvas>();
                    if (c != null && c.isActiveAndEnabled) { _parentCanvas = c; break; }
                }
                _parentStamp = UiHierarchy.structureStamp;
            }
            return _parentCanvas;
        }
    }

    /// <summary>True when no canvas encloses this one.</summary>
    public bool isRootCanvas => parentCanvas == null;

    /// <summary>The outermost canvas.</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            while (c.parentCanvas != null) c = c.parentCanvas;
            return c;
        }
    }

    /// <summary>True when this canvas starts its own draw list (a root, or a nested canvas with override sorting).</summary>
    public bool isSortingRoot => isRootCanvas || _overrideSorting;

    /// <summary>The camera used to turn screen points into this canvas (null for overlay).</summary>
    public Camera eventCamera
    {
        get
        {
            var root = rootCanvas;
            if (root.renderMode == RenderMode.ScreenSpaceOverlay) return null;
            return root.worldCamera != null && root.worldCamera.isActiveAndEnabled ? root.worldCamera : null;
        }
    }

    /// <summary>The pixel area of the render target this canvas covers (y up from the bottom-left).</summary>
    public Rect pixelRect
    {
        get
        {
            var cam = eventCamera;
            return cam != null ? cam.pixelRect : new Rect(0, 0, Screen.width, Screen.height);
        }
    }

    /// <summary>The canvas's rectangle placement.</summary>
    public RectTransform rectTransform => transform as RectTransform;

    protected internal override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        active.Add(this);
        UiHierarchy.StructureChanged();
    }

    protected internal override void OnDisable()
    {
        active.Remove(this);
        UiHierarchy.StructureChanged();
    }

    /// <summary>Every enabled canvas (roots and nested).</summary>
    public static IReadOnlyList<Canvas> allCanvases => active;

    /// <summary>Fits a root canvas to its pixel area: size in canvas units and scale from the scaler; nothing is touched when unchanged.</summary>
    public void UpdateRootLayout()
    {
        if (!isRootCanvas || transform is not RectTransform rt) return;
        var px = pixelRect;
        var scaler = gameObject.GetComponent<CanvasScaler>();
        if (scaler != null && scaler.enabled) scaleFactor = scaler.ComputeScaleFactor(new Vector2(px.width, px.height));
        if (!(scaleFactor > 0) || float.IsInfinity(scaleFactor)) scaleFactor = 1f;
        var size = new Vector2(px.width / scaleFactor, px.height / scaleFactor);
        if (rt.rootSize != size) { rt.rootSize = size; rt.MarkDirty(); }
        if (rt.anchorMin != Vector2.Zero) rt.anchorMin = Vector2.Zero;
        if (rt.anchorMax != Vector2.One) rt.anchorMax = Vector2.One;
        if (rt.sizeDelta != Vector2.Zero) rt.sizeDelta = Vector2.Zero;
        if (rt.anchoredPosition != Vector2.Zero) rt.anchoredPosition = Vector2.Zero;
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        var scale = new Vector3(scaleFactor, scaleFactor, 1f);
        if (rt.localScale != scale) rt.localScale = scale;
        // The anchored position is already zero; only the depth is left to reset (a rectangle's x/y follow its anchors).
        var lp = rt.localPosition;
        if (lp.Z != 0) rt.localPosition = new Vector3(lp.X, lp.Y, 0);
        if (rt.localRotation != Quaternion.Identity) rt.localRotation = Quaternion.Identity;
    }

    /// <summary>Turns a world point of this canvas into a screen point in pixels (y up from the bottom-left).</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var px = rootCanvas.pixelRect;
        return new Vector2(px.x + px.width * 0.5f + world.X, px.y + px.height * 0.5f + world.Y);
    }

    /// <summary>Turns a screen point (y up) into this canvas's world plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var px = rootCanvas.pixelRect;
        return new Vector3(screen.X - px.x - px.width * 0.5f, screen.Y - px.y - px.height * 0.5f, 0);
    }

    /// <summary>Forces every canvas to fit its pixel area now (layout readers call it before measuring).</summary>
    public static void ForceUpdateCanvases()
    {
        for (int i = 0; i < active.Count; i++) active[i].UpdateRootLayout();
    }
}

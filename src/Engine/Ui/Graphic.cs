using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Templates;

namespace Engine.Ui;

/// <summary>Base of everything drawn on a canvas: colour, material, ray-cast flag and the geometry it fills when dirty.</summary>
public abstract class Graphic : Component
{
    [SerializeField] private Color _color = Color.white;
    [SerializeField] private Material _material;

    /// <summary>Whether pointer ray casts can hit this graphic.</summary>
    public bool raycastTarget = true;

    private bool _geometryDirty = true;
    private readonly VertexHelper _mesh = new();
    private int _meshVersion = -1;

    // Screen-space copy of the mesh, rebuilt when the mesh or the placement changed.
    internal UiVertex[] screenVerts = Array.Empty<UiVertex>();
    internal int screenVertCount;
    internal int screenVersion = -1;
    internal int screenMeshStamp = -1;
    internal int meshStamp;
    internal int rebuildCount;
    internal int screenTint = -1, screenAtlasGen = -1;
    internal float screenAlpha = -1f;
    internal Vector3 screenOffset;
    internal Texture2D drawTexture;

    /// <summary>Geometry rebuilds of every graphic so far (the renderer reports rebuilds per frame from it).</summary>
    public static int totalRebuilds { get; private set; }

    /// <summary>True when the geometry's texture coordinates already address the atlas page (text glyphs), not the graphic's own texture.</summary>
    protected internal virtual bool uvInAtlasSpace => false;

    /// <summary>Number of times this graphic's geometry was rebuilt (benchmarks and tests read it).</summary>
    public int geometryRebuilds => rebuildCount;

    /// <summary>Drawing order inside its canvas (set each time the canvas draw list is rebuilt).</summary>
    public int depth { get; internal set; } = -1;

    /// <summary>The tint colour.</summary>
    public virtual Color color { get => _color; set { if (_color != value) { _color = value; SetVerticesDirty(); } } }

    private Color _stateTint = Color.white;

    /// <summary>Extra tint from a control's state (hover, press, disabled), multiplied in at draw time without rebuilding.</summary>
    public Color stateTint { get => _stateTint; set { if (_stateTint != value) { _stateTint = value; tintStamp++; } } }

    internal int tintStamp;

    /// <summary>The material it is drawn with (null = the default UI material).</summary>
    public virtual Material material { get => _material; set { if (_material != value) { _material = value; SetMaterialDirty(); } } }

    /// <summary>The texture it samples; null means plain colour (the atlas's white patch).</summary>
    public virtual Texture2D mainTexture => null;

    /// <summary>The rectangle placement.</summary>
    public RectTransform rectTransform => transform as RectTransform;

    /// <summary>The canvas that draws this graphic (the nearest enabled one above).</summary>
    public Canvas canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null && c.isActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>True when the geometry must be filled again before the next draw.</summary>
    public bool geometryDirty => _geometryDirty;

    /// <summary>Colour multiplied by canvas-group alpha at draw time (kept by the draw list).</summary>
    internal float inheritedAlpha = 1f;

    protected internal override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        SetAllDirty();
        UiHierarchy.StructureChanged();
    }

    protected internal override void OnDisable() => UiHierarchy.StructureChanged();

    /// <summary>Asks for the geometry to be filled again (colour, sprite, text changed).</summary>
    public virtual void SetVerticesDirty() => _geometryDirty = true;

    /// <summary>Asks for layout to be recomputed (preferred sizes changed); geometry follows.</summary>
    public virtual void SetLayoutDirty()
    {
        _geometryDirty = true;
        LayoutDirty?.Invoke(this);
    }

    /// <summary>Material or texture changed.</summary>
    public virtual void SetMaterialDirty() => _geometryDirty = true;

    /// <summary>Layout, geometry and material all dirty.</summary>
    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetMaterialDirty();
    }

    /// <summary>Heard by layout code when a graphic's preferred size may have changed.</summary>
    public static event Action<Graphic> LayoutDirty;

    /// <summary>Fills the geometry in local space; the default is one quad over the rectangle in the tint colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.rect;
        vh.AddRect(r.xMin, r.yMin, r.xMax, r.yMax, 0, 0, 1, 1, Color32.From(color));
    }

    /// <summary>The filled geometry, rebuilt first when dirty or when the rectangle changed.</summary>
    public VertexHelper GetMesh()
    {
        var rt = rectTransform;
        int v = rt != null ? rt.version : 0;
        if (_geometryDirty || v != _meshVersion || NeedsRebuild()) Rebuild(v);
        return _mesh;
    }

    /// <summary>Lets a graphic ask for a rebuild for reasons of its own (text: the canvas scale changed).</summary>
    protected virtual bool NeedsRebuild() => false;

    private void Rebuild(int version)
    {
        _geometryDirty = false;
        _meshVersion = version;
        var r = rectTransform?.rect ?? default;
        if (!IsFinite(r) || rectTransform == null)
        {
            _mesh.Clear();
        }
        else
        {
            try
            {
                OnPopulateMesh(_mesh);
                ApplyModifiers(_mesh);
            }
            catch (Exception e)
            {
                _mesh.Clear();
                LogOnce($"UI: building '{name}' ({GetType().Name}) failed: {e.Message}");
            }
        }
        rebuildCount++;
        totalRebuilds++;
        meshStamp++;
    }

    private void ApplyModifiers(VertexHelper vh)
    {
        var comps = gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IMeshModifier m && ((Component)m).enabled) m.ModifyMesh(vh);
    }

    private static bool IsFinite(Rect r) =>
        float.IsFinite(r.x) && float.IsFinite(r.y) && float.IsFinite(r.width) && float.IsFinite(r.height);

    /// <summary>True when the screen point (pixels, y up) lands on this graphic; subclasses may refine (alpha threshold).</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera eventCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera);

    /// <summary>Changes the tint towards a colour; this engine applies it at once (fades are instant).</summary>
    public virtual void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var c = useAlpha ? target : new Color(target.r, target.g, target.b, color.a);
        color = c;
    }

    /// <summary>Sets the alpha of the tint.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var c = color; c.a = alpha; color = c;
    }

    private bool _loggedOnce;

    /// <summary>Logs a problem of this graphic only the first time (bad input must not flood the log).</summary>
    protected void LogOnce(string message)
    {
        if (_loggedOnce) return;
        _loggedOnce = true;
        EngineLog.Warning(message);
    }
}

/// <summary>A component that changes a graphic's geometry after it is filled (outline, shadow).</summary>
public interface IMeshModifier
{
    /// <summary>Changes or adds to the filled geometry.</summary>
    void ModifyMesh(VertexHelper vh);
}

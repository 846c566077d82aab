using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Templates;
using Engine.Ui;

namespace Engine.Skeleton;

/// <summary>Draws an animated skeleton inside a canvas: the root sits on the rectangle's pivot, one draw call per atlas page.</summary>
public class SkeletonGraphic : Graphic, ISkeletonUIGraphic
{
    [SerializeField] private SkeletonDataAsset _skeletonDataAsset;

    /// <summary>Animation looped on track 0 when the graphic initialises (empty = none).</summary>
    public string startingAnimation = "";

    /// <summary>Whether the starting animation loops.</summary>
    public bool startingLoop = true;

    /// <summary>Skin used when the graphic initialises (empty = the default skin).</summary>
    public string initialSkinName = "";

    /// <summary>Speed of every track.</summary>
    public float timeScale = 1;

    /// <summary>Pauses the animation (the pose stays).</summary>
    public bool freeze;

    /// <summary>Size of the skeleton's units in the rectangle's units.</summary>
    public float skeletonScale = 1;

    /// <summary>Mirrors the skeleton left to right.</summary>
    public bool flipX;

    private bool _allowMultiple;
    private readonly List<SkeletonPageGraphic> _pageGraphics = new();
    private float[] _world = new float[64];
    private bool _warnedPages;

    /// <summary>The posed skeleton (null until initialised).</summary>
    public Skeleton Skeleton { get; private set; }

    /// <summary>The tracks playing on the skeleton (null until initialised).</summary>
    public AnimationState AnimationState { get; private set; }

    /// <summary>True once initialised from readable data.</summary>
    public bool IsValid => Skeleton != null;

    /// <summary>The skeleton data the graphic shows; setting it does not initialise.</summary>
    public SkeletonDataAsset skeletonDataAsset { get => _skeletonDataAsset; set => _skeletonDataAsset = value; }

    /// <summary>Whether pages after the first are drawn (each through a renderer of its own); without it they are left out.</summary>
    public bool allowMultipleCanvasRenderers
    {
        get => _allowMultiple;
        set { if (_allowMultiple != value) { _allowMultiple = value; SyncPageGraphics(); } }
    }

    public override Texture2D mainTexture => Skeleton is { data.pages.Length: > 0 } s ? s.data.pages[0].texture : null;

    /// <summary>A graphic that pointer ray casts pass through unless content says otherwise.</summary>
    public SkeletonGraphic() => raycastTarget = false;

    protected internal override void Awake()
    {
        base.Awake();
        if (_skeletonDataAsset != null) Initialize(false);
    }

    /// <summary>Builds the skeleton and its tracks from the data; overwrite rebuilds an already built graphic.</summary>
    public void Initialize(bool overwrite)
    {
        if (IsValid && !overwrite) return;
        Clear();
        var data = _skeletonDataAsset?.GetSkeletonData(false);
        if (data == null) return;
        Skeleton = new Skeleton(data);
        float scale = float.IsFinite(skeletonScale) ? skeletonScale : 1;
        Skeleton.scaleX = flipX ? -scale : scale;
        Skeleton.scaleY = scale;
        if (!string.IsNullOrEmpty(initialSkinName) && !Skeleton.SetSkin(initialSkinName))
            EngineLog.Warning($"Skeleton '{data.name}': no skin '{initialSkinName}'");
        AnimationState = new AnimationState(data);
        if (!string.IsNullOrEmpty(startingAnimation)) SetAnimation(0, startingAnimation, startingLoop);
        Pose(0);
        SyncPageGraphics();
    }

    /// <summary>Forgets the skeleton and its tracks; nothing is drawn until initialised again.</summary>
    public void Clear()
    {
        Skeleton = null;
        AnimationState = null;
        _warnedPages = false;
        SyncPageGraphics();
        SetVerticesDirty();
    }

    /// <summary>Starts the named animation on a track (initialising first when needed); an unknown name is logged and ignored.</summary>
    public void SetAnimation(int trackIndex, string animationName, bool loop) => PlayAnimation(trackIndex, animationName, loop);

    /// <summary>As <see cref="SetAnimation"/>, giving the track entry (null when nothing started).</summary>
    public TrackEntry PlayAnimation(int trackIndex, string animationName, bool loop)
    {
        if (!IsValid) Initialize(false);
        if (AnimationState == null) return null;
        var e = AnimationState.SetAnimation(trackIndex, animationName, loop);
        if (e != null) return e;
        if (trackIndex < 0 || trackIndex >= AnimationState.MaxTracks)
            EngineLog.Warning($"Skeleton '{Skeleton.data.name}': track {trackIndex} is outside 0..{AnimationState.MaxTracks - 1}");
        else
            EngineLog.Warning($"Skeleton '{Skeleton.data.name}': no animation '{animationName}' (track {trackIndex})");
        return null;
    }

    protected internal override void Update()
    {
        if (AnimationState == null || freeze) return;
        Pose(Time.deltaTime * timeScale);
    }

    /// <summary>Advances the tracks by delta seconds and poses the skeleton (the frame loop calls it with the frame's time).</summary>
    public void Pose(float delta)
    {
        if (AnimationState == null) return;
        AnimationState.Update(delta);
        AnimationState.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
        SetVerticesDirty();
        for (int i = 0; i < _pageGraphics.Count; i++) _pageGraphics[i].SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh) => Fill(vh, 0);

    // Quads of every visible attachment on the page, in draw order.
    internal void Fill(VertexHelper vh, int page)
    {
        vh.Clear();
        var sk = Skeleton;
        if (sk == null) return;
        var tint = color;
        var draw = sk.drawOrder;
        for (int i = 0; i < draw.Length; i++)
        {
            var slot = draw[i];
            var att = slot.attachment;
            if (att == null) continue;
            if (att.region.page.index != page)
            {
                if (page == 0 && !_allowMultiple && !_warnedPages)
                {
                    _warnedPages = true;
                    EngineLog.Warning($"Skeleton '{sk.data.name}': '{att.name}' is on atlas page {att.region.page.index}, drawn only with allowMultipleCanvasRenderers");
                }
                continue;
            }
            var sc = slot.color; var ac = att.color; var kc = sk.color;
            var c = Color32.From(new Color(kc.r * sc.r * ac.r * tint.r, kc.g * sc.g * ac.g * tint.g, kc.b * sc.b * ac.b * tint.b, kc.a * sc.a * ac.a * tint.a));
            if (c.a == 0) continue;
            if (att is RegionAttachment ra) AddRegion(vh, slot.bone, ra, c);
            else if (att is MeshAttachment ma) AddMesh(vh, sk, slot.bone, ma, c);
        }
    }

    // A mirrored bone (negative determinant) would turn its quads' winding round: the corners go the other way then.
    private static bool Mirrored(Bone b) => b.a * b.d - b.b * b.c < 0;

    private static void AddRegion(VertexHelper vh, Bone bone, RegionAttachment ra, Color32 c)
    {
        var o = ra.offsets; var r = ra.region;
        var bl = Corner(bone, o[0], o[1], r.u0, r.v0, c);
        var tl = Corner(bone, o[2], o[3], r.u0, r.v1, c);
        var tr = Corner(bone, o[4], o[5], r.u1, r.v1, c);
        var br = Corner(bone, o[6], o[7], r.u1, r.v0, c);
        if (Mirrored(bone)) vh.AddQuad(br, tr, tl, bl);
        else vh.AddQuad(bl, tl, tr, br);
    }

    private static UiVertex Corner(Bone b, float x, float y, float u, float v, Color32 c) =>
        new(new Vector2(b.a * x + b.b * y + b.worldX, b.c * x + b.d * y + b.worldY), new Vector2(u, v), c);

    private void AddMesh(VertexHelper vh, Skeleton sk, Bone slotBone, MeshAttachment m, Color32 c)
    {
        int n = m.VertexCount;
        if (_world.Length < n * 2) _world = new float[Math.Max(n * 2, _world.Length * 2)];
        var w = _world;
        if (m.weights == null)
        {
            var v = m.vertices;
            for (int i = 0; i < n; i++) slotBone.LocalToWorld(v[i * 2], v[i * 2 + 1], out w[i * 2], out w[i * 2 + 1]);
        }
        else
        {
            var wt = m.weights;
            for (int i = 0; i < n; i++)
            {
                int p = m.weightStart[i], count = (int)wt[p++];
                float x = 0, y = 0;
                for (int k = 0; k < count; k++, p += 4)
                {
                    sk.bones[(int)wt[p]].LocalToWorld(wt[p + 1], wt[p + 2], out float bx, out float by);
                    x += bx * wt[p + 3]; y += by * wt[p + 3];
                }
                w[i * 2] = x; w[i * 2 + 1] = y;
            }
        }
        var r = m.region; var uv = m.uvs; var t = m.triangles;
        float du = r.u1 - r.u0, dv = r.v1 - r.v0;
        bool flip = sk.scaleX * sk.scaleY < 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            int a = t[i], b = flip ? t[i + 2] : t[i + 1], d = flip ? t[i + 1] : t[i + 2];
            vh.AddTriangle(
                new UiVertex(new Vector2(w[a * 2], w[a * 2 + 1]), new Vector2(r.u0 + uv[a * 2] * du, r.v0 + uv[a * 2 + 1] * dv), c),
                new UiVertex(new Vector2(w[b * 2], w[b * 2 + 1]), new Vector2(r.u0 + uv[b * 2] * du, r.v0 + uv[b * 2 + 1] * dv), c),
                new UiVertex(new Vector2(w[d * 2], w[d * 2 + 1]), new Vector2(r.u0 + uv[d * 2] * du, r.v0 + uv[d * 2 + 1] * dv), c));
        }
    }

    // One child graphic per atlas page after the first, each drawing that page's attachments.
    private void SyncPageGraphics()
    {
        int want = IsValid && _allowMultiple ? Skeleton.data.pages.Length - 1 : 0;
        if (gameObject == null) return;
        while (_pageGraphics.Count < want)
        {
            var go = new GameObject($"{name} page {_pageGraphics.Count + 1}", typeof(RectTransform));
            go.transform.SetParent(transform, false);
            var rt = (RectTransform)go.transform;
            var pivot = rectTransform?.pivot ?? new Vector2(0.5f, 0.5f);
            rt.anchorMin = rt.anchorMax = pivot;
            rt.sizeDelta = Vector2.Zero;
            var g = go.AddComponent<SkeletonPageGraphic>();
            g.owner = this;
            _pageGraphics.Add(g);
        }
        while (_pageGraphics.Count > want)
        {
            var g = _pageGraphics[^1];
            _pageGraphics.RemoveAt(_pageGraphics.Count - 1);
            if (g != null && !g.IsDestroyed) Destroy(g.gameObject);
        }
        for (int i = 0; i < _pageGraphics.Count; i++) { _pageGraphics[i].page = i + 1; _pageGraphics[i].SetVerticesDirty(); }
    }
}

/// <summary>Draws the attachments of one further atlas page of a <see cref="SkeletonGraphic"/>.</summary>
public sealed class SkeletonPageGraphic : Graphic
{
    internal SkeletonGraphic owner;
    internal int page;

    public override Texture2D mainTexture =>
        owner?.Skeleton is { } s && page < s.data.pages.Length ? s.data.pages[page].texture : null;

    /// <summary>A page graphic never takes pointer ray casts.</summary>
    public SkeletonPageGraphic() => raycastTarget = false;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (owner == null || owner.IsDestroyed) { vh.Clear(); return; }
        owner.Fill(vh, page);
    }
}

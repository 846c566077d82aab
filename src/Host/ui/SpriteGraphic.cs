using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.Ui;

namespace Host;

/// <summary>Draws, in one mesh, the inline sprites of one sprite sheet for every inline text under its <see cref="InlineManager"/>.</summary>
public class SpriteGraphic : Graphic
{
    /// <summary>The sheet: its picture and named frames (one group per frame).</summary>
    public SpriteSheet sheet;

    /// <summary>The id sprite tags use for this sheet ("[0#smile]" is sheet 0).</summary>
    public int id;

    /// <summary>Height of its sprites in canvas units (0: each frame's own pixel height).</summary>
    public float size;

    private SpriteAsset _asset;
    private SpriteSheet _assetOf;
    private int _builtVersion = -1;

    /// <summary>The sheet as inline text sees it (none without a sheet).</summary>
    public SpriteAsset spriteAsset
    {
        get
        {
            if (sheet == null) return null;
            if (_asset == null || !ReferenceEquals(_assetOf, sheet)) { _asset = Build(sheet); _assetOf = sheet; }
            return _asset;
        }
    }

    public override Texture2D mainTexture => sheet?.texture;

    protected override void Awake()
    {
        base.Awake();
        raycastTarget = false;
    }

    private SpriteAsset Build(SpriteSheet s)
    {
        var asset = new SpriteAsset { Id = id, TexSource = s.texture };
        foreach (var frame in s.frames)
        {
            var sp = frame.sprite;
            var uv = sp.outerUV;
            var info = new SpriteInfor { Id = 0, Rect = sp.rect, DrawTexCoord = uv };
            info.Uv[0] = new Vector2(uv.X, uv.Y); info.Uv[1] = new Vector2(uv.X, uv.W);
            info.Uv[2] = new Vector2(uv.Z, uv.W); info.Uv[3] = new Vector2(uv.Z, uv.Y);
            float h = size > 0 && float.IsFinite(size) ? size : sp.rect.height;
            asset.ListSpriteGroup.Add(new SpriteInforGroup
            {
                Tag = frame.name, Size = h, Width = sp.rect.height > 0 ? sp.rect.width / sp.rect.height : 1,
                ListSpriteInfor = { info },
            });
        }
        return asset;
    }

    // Rebuilt whenever a text under the manager changed, moved or went away.
    protected override bool NeedsRebuild() => Manager()?.version != _builtVersion;

    private InlineManager _manager;

    private InlineManager Manager()
    {
        if (!_manager || !transform.IsChildOf(_manager.transform)) _manager = GetComponentInParent<InlineManager>();
        return _manager;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var manager = Manager();
        if (manager == null || sheet == null) { _builtVersion = manager?.version ?? -1; return; }
        // The texts lay out first if they changed, whichever of them draws first; what that bumps is drawn now.
        foreach (var text in manager.texts)
            if (text && text.isActiveAndEnabled) text.GetMesh();
        _builtVersion = manager.version;
        var tint = Color32.From(color);
        var me = transform;
        foreach (var text in manager.texts)
        {
            if (!text || !text.isActiveAndEnabled) continue;
            var tt = text.transform;
            foreach (var s in text.sprites)
            {
                if (s.Id != id || !s.placed) continue;
                for (int k = 0; k < 4; k++) s.Pos[k] = tt.TransformPoint(s.LocalPos[k]);
                vh.AddQuad(Corner(me, s, 0, tint), Corner(me, s, 1, tint), Corner(me, s, 2, tint), Corner(me, s, 3, tint));
            }
        }
    }

    private static UiVertex Corner(Engine.Scene.Transform me, SpriteTagInfo s, int k, Color32 tint)
    {
        var p = me.InverseTransformPoint(s.Pos[k]);
        return new UiVertex(new Vector2(p.X, p.Y), s.UVs[k], tint);
    }
}

using System.Numerics;
using Engine.Core;
using Engine.Ui;

namespace Engine.Rendering;

/// <summary>Sends one canvas's draw list to the backend: geometry rebuilt only when dirty, screen copies refreshed only when moved, masks as scissor and stencil.</summary>
internal sealed class CanvasPainter
{
    private IRenderBackend _backend;
    private Rect[] _clipRects = new Rect[16];
    private bool[] _clipHas = new bool[16];
    private readonly Vector3[] _corners = new Vector3[4];

    // Backend state as last set, to count batches and skip redundant calls.
    private Texture2D _tex;
    private Material _mat;
    private bool _clipOn;
    private Rect _clip;
    private StencilMode _stencil;
    private int _stencilLevel;
    private bool _first, _useStencil;

    public int batches, quads, rebuilt;
    private int _rebuildMark;

    public void BeginFrame(IRenderBackend backend)
    {
        _backend = backend;
        batches = quads = 0;
        _rebuildMark = Graphic.totalRebuilds;
    }

    public void EndFrame() => rebuilt = Graphic.totalRebuilds - _rebuildMark;

    public void Paint(Canvas canvas, int targetHeight)
    {
        var list = canvas.drawList;
        list.Refresh(canvas);
        var px = canvas.rootCanvas.pixelRect;
        var offset = new Vector3(px.x + px.width * 0.5f, targetHeight - (px.y + px.height * 0.5f), targetHeight);
        ComputeClips(list, offset);
        _first = true;
        _useStencil = _backend.SupportsStencil;
        _stencil = StencilMode.Off; _stencilLevel = 0;
        _clipOn = false;
        var items = list.items;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var g = it.graphic;
            if (g == null || g.IsDestroyed) continue;
            int level = list.clips[it.clip].stencilLevel;
            switch (it.op)
            {
                case DrawOp.Graphic:
                    if (!g.isActiveAndEnabled) continue;
                    if (!Prepare(g, it.alpha, offset)) continue;
                    if (_useStencil) SetStencil(level > 0 ? StencilMode.Test : StencilMode.Off, level, true);
                    Emit(g, it.clip);
                    break;
                case DrawOp.StencilPush when !_useStencil:
                    // Without a stencil the mask clips to its rectangle (the scissor of its clip node).
                    if (it.visible && Prepare(g, it.alpha, offset)) Emit(g, list.clips[it.clip].parent);
                    break;
                case DrawOp.StencilPop when !_useStencil:
                    break;
                case DrawOp.StencilPush:
                    if (!Prepare(g, it.alpha, offset)) { SetStencil(StencilMode.Test, level, true); continue; }
                    SetStencil(StencilMode.Write, level, it.visible);
                    Emit(g, list.clips[it.clip].parent);
                    SetStencil(StencilMode.Test, level, true);
                    break;
                case DrawOp.StencilPop:
                    if (g.screenVertCount > 0 && !g.IsDestroyed)
                    {
                        SetStencil(StencilMode.Erase, level, false);
                        Emit(g, list.clips[it.clip].parent);
                    }
                    SetStencil(level > 1 ? StencilMode.Test : StencilMode.Off, level - 1, true);
                    break;
            }
        }
        if (_useStencil) SetStencil(StencilMode.Off, 0, true);
        if (_clipOn) { _backend.SetClip(false, 0, 0, 0, 0); _clipOn = false; }
    }

    // Brings the graphic's screen copy up to date; false when there is nothing to draw.
    private bool Prepare(Graphic g, float alpha, Vector3 offset)
    {
        var mesh = g.GetMesh();
        var rt = g.rectTransform;
        if (rt == null) return false;
        var tex = UiAtlas.shared.Resolve(g.uvInAtlasSpace ? g.mainTexture : g.mainTexture, out var map);
        if (g.uvInAtlasSpace) map = new Vector4(0, 1, 1, -1);
        int atlasGen = UiAtlas.shared.generation;
        if (g.screenMeshStamp != g.meshStamp || g.screenVersion != rt.version || g.screenTint != g.tintStamp
            || g.screenAlpha != alpha || g.screenAtlasGen != atlasGen || g.screenOffset != offset || g.drawTexture != tex)
        {
            g.screenMeshStamp = g.meshStamp; g.screenVersion = rt.version; g.screenTint = g.tintStamp;
            g.screenAlpha = alpha; g.screenAtlasGen = atlasGen; g.screenOffset = offset; g.drawTexture = tex;
            ToScreen(g, mesh, rt.localToWorldMatrix, alpha, map, offset);
        }
        return g.screenVertCount > 0;
    }

    private static void ToScreen(Graphic g, VertexHelper mesh, Matrix4x4 m, float alpha, Vector4 map, Vector3 offset)
    {
        int n = mesh.currentVertCount;
        if (g.screenVerts.Length < n) g.screenVerts = new UiVertex[Math.Max(n, g.screenVerts.Length * 2)];
        var src = mesh.vertices; var dst = g.screenVerts;
        var tint = g.stateTint;
        bool plain = tint == Color.white && alpha >= 1f;
        for (int i = 0; i < n; i++)
        {
            var v = src[i];
            var w = Vector3.Transform(new Vector3(v.position, 0), m);
            v.position = new Vector2(offset.X + w.X, offset.Y - w.Y);
            v.uv = new Vector2(map.X + v.uv.X * map.Z, map.Y + (1 - v.uv.Y) * map.W);
            if (!plain)
            {
                var c = v.color;
                v.color = new Color32(Mul(c.r, tint.r), Mul(c.g, tint.g), Mul(c.b, tint.b), Mul(c.a, tint.a * alpha));
            }
            if (!float.IsFinite(v.position.X) || !float.IsFinite(v.position.Y)) { g.screenVertCount = 0; return; }
            dst[i] = v;
        }
        g.screenVertCount = n;
    }

    private static byte Mul(byte c, float f) => (byte)Math.Clamp((int)(c * f + 0.5f), 0, 255);

    private void Emit(Graphic g, int clip)
    {
        if (g.screenVertCount == 0) return;
        SetClip(clip);
        var tex = g.drawTexture;
        var mat = g.material;
        if (_first || tex != _tex || mat != _mat) { batches++; _tex = tex; _mat = mat; _first = false; }
        quads += g.screenVertCount / 4;
        _backend.DrawQuads(tex, mat, new ReadOnlySpan<UiVertex>(g.screenVerts, 0, g.screenVertCount));
    }

    private void SetClip(int clip)
    {
        bool on = clip > 0 && _clipHas[clip];
        var r = on ? _clipRects[clip] : default;
        if (on == _clipOn && (!on || r == _clip)) return;
        _clipOn = on; _clip = r;
        _first = true;
        _backend.SetClip(on, (int)r.x, (int)r.y, (int)r.width, (int)r.height);
    }

    private void SetStencil(StencilMode mode, int level, bool colorWrite)
    {
        if (mode == _stencil && level == _stencilLevel && colorWrite) return;
        _stencil = mode; _stencilLevel = level;
        _first = true;
        _backend.SetStencil(mode, level, colorWrite);
    }

    // Screen rectangle of every clip node: the intersection of the masks' bounds up the chain (stencil masks clip to their bounds too).
    private void ComputeClips(CanvasDrawList list, Vector3 offset)
    {
        int n = list.clips.Count;
        if (_clipRects.Length < n) { _clipRects = new Rect[n * 2]; _clipHas = new bool[n * 2]; }
        _clipHas[0] = false;
        for (int i = 1; i < n; i++)
        {
            var node = list.clips[i];
            RectTransform rt = node.rectMask != null ? node.rectMask.rectTransform : node.mask?.rectTransform;
            Rect local = node.rectMask != null ? node.rectMask.clipRect : rt?.rect ?? default;
            var r = rt != null ? Bounds(rt, local, offset) : default;
            if (_clipHas[node.parent]) r = Intersect(r, _clipRects[node.parent]);
            _clipRects[i] = r;
            _clipHas[i] = true;
        }
    }

    private Rect Bounds(RectTransform rt, Rect local, Vector3 offset)
    {
        var m = rt.localToWorldMatrix;
        _corners[0] = Vector3.Transform(new Vector3(local.xMin, local.yMin, 0), m);
        _corners[1] = Vector3.Transform(new Vector3(local.xMin, local.yMax, 0), m);
        _corners[2] = Vector3.Transform(new Vector3(local.xMax, local.yMax, 0), m);
        _corners[3] = Vector3.Transform(new Vector3(local.xMax, local.yMin, 0), m);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in _corners)
        {
            float sx = offset.X + c.X, sy = offset.Y - c.Y;
            x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx); y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
        }
        if (!float.IsFinite(x0) || !float.IsFinite(y0) || !float.IsFinite(x1) || !float.IsFinite(y1) || x1 < x0 || y1 < y0) return default;
        x0 = MathF.Floor(x0); y0 = MathF.Floor(y0);
        return new Rect(x0, y0, MathF.Ceiling(x1) - x0, MathF.Ceiling(y1) - y0);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}

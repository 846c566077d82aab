using System.Runtime.CompilerServices;
using Engine.Core;
using Color = Engine.Core.Color;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Rendering.Raylib;

public sealed partial class RaylibBackend
{
    private sealed class GpuTexture
    {
        public RlTexture texture;
        public int version = -1, width, height;
        public WeakReference<Texture2D> owner;
    }

    private sealed class GpuTarget
    {
        public RenderTexture2D target;
        public int width, height;
    }

    private const int ChunkQuads = 1024;
    private int _frameDrawCalls;
    private readonly ConditionalWeakTable<Texture2D, GpuTexture> _textures = new();
    private readonly List<GpuTexture> _allTextures = new();
    private readonly Dictionary<RenderTexture, GpuTarget> _targets = new();
    private readonly Dictionary<Shader, Raylib_cs.Shader> _shaders = new();
    private readonly Dictionary<(uint, string), int> _uniforms = new();
    private bool _shapesSet;
    private uint _boundTexture = uint.MaxValue;
    private Material _boundMaterial;
    private int _boundMaterialVersion = -1, _boundGlobalVersion = -1;
    private bool _shaderActive;
    private int _targetHeight;
    private bool _clipOn;
    private int _sweepCounter;

    public void BeginTarget(RenderTexture target, Rect viewport, CameraClearFlags clear, Color background)
    {
        if (!_inFrame) return;
        FlushBatch();
        _boundTexture = uint.MaxValue;
        if (target != null)
        {
            var t = TargetFor(target);
            RL.BeginTextureMode(t.target);
            _currentTarget = target;
            _targetHeight = t.height;
            Rlgl.DisableBackfaceCulling();
        }
        else BindFrame();
        if (clear is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            int tw = target?.width ?? RL.GetScreenWidth();
            bool full = viewport.x <= 0 && viewport.y <= 0 && viewport.width >= tw && viewport.height >= _targetHeight;
            if (!full) ScissorOn((int)viewport.x, (int)(_targetHeight - viewport.y - viewport.height), (int)viewport.width, (int)viewport.height);
            RL.ClearBackground(ToRl(background));
            if (!full) ScissorOff();
        }
    }

    public void EndTarget()
    {
        if (!_inFrame) return;
        FlushBatch();
        ResetState();
        if (_currentTarget != null) { _currentTarget = null; BindFrame(); }
        _boundTexture = uint.MaxValue;
    }

    public void DrawQuads(Texture2D texture, Material material, ReadOnlySpan<UiVertex> v)
    {
        if (!_inFrame || v.Length < 4) return;
        uint id = TextureId(texture);
        BindMaterial(material, texture);
        if (id != _boundTexture) { _frameDrawCalls++; _boundTexture = id; }
        int quadCount = v.Length / 4;
        for (int q0 = 0; q0 < quadCount; q0 += ChunkQuads)
        {
            int q1 = Math.Min(quadCount, q0 + ChunkQuads);
            if (Rlgl.CheckRenderBatchLimit((q1 - q0) * 4)) _frameDrawCalls++;
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            // rlgl keeps the colour between vertices: send it only when it changes (UI quads are mostly one colour).
            var last = v[q0 * 4].color;
            RlglFast.Color4ub(last.r, last.g, last.b, last.a);
            for (int i = q0 * 4, end = q1 * 4; i < end; i++)
            {
                ref readonly var p = ref v[i];
                if (!p.color.Equals(last)) { last = p.color; RlglFast.Color4ub(last.r, last.g, last.b, last.a); }
                RlglFast.TexCoord2f(p.uv.X, p.uv.Y);
                RlglFast.Vertex2f(p.position.X, p.position.Y);
            }
            Rlgl.End();
        }
    }

    public void CopyTarget(RenderTexture destination, Material material)
    {
        if (!_inFrame || destination == null) return;
        FlushBatch();
        ResetState();
        var source = _currentTarget != null ? TargetFor(_currentTarget).target.Texture : _frame.target.Texture;
        var previous = _currentTarget;
        var dst = TargetFor(destination);
        RL.BeginTextureMode(dst.target);
        Rlgl.DisableBackfaceCulling();
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        UseShader(material?.shader, material, destination);
        // Render textures are stored bottom-up: a negative source height keeps the copy the right way up.
        RL.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, dst.width, dst.height), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        FlushBatch();
        ResetState();
        if (previous != null)
        {
            var t = TargetFor(previous);
            RL.BeginTextureMode(t.target);
            _targetHeight = t.height;
            Rlgl.DisableBackfaceCulling();
        }
        else BindFrame();
        _boundTexture = uint.MaxValue;
        destination.drawnFrames++;
    }

    public void SetClip(bool enabled, int x, int y, int width, int height)
    {
        if (!_inFrame) return;
        FlushBatch();
        if (enabled) ScissorOn(x, y, Math.Max(0, width), Math.Max(0, height));
        else ScissorOff();
    }

    public void SetStencil(StencilMode mode, int level, bool colorWrite)
    {
        if (!_inFrame || !SupportsStencil) return;
        FlushBatch();
        switch (mode)
        {
            case StencilMode.Off:
                Gl.Disable(Gl.STENCIL_TEST);
                colorWrite = true;
                break;
            case StencilMode.Write:
                Gl.Enable(Gl.STENCIL_TEST);
                Gl.StencilFunc(Gl.EQUAL, level - 1, 0xFF);
                Gl.StencilOp(Gl.KEEP, Gl.KEEP, Gl.INCR);
                break;
            case StencilMode.Test:
                Gl.Enable(Gl.STENCIL_TEST);
                Gl.StencilFunc(Gl.EQUAL, level, 0xFF);
                Gl.StencilOp(Gl.KEEP, Gl.KEEP, Gl.KEEP);
                break;
            case StencilMode.Erase:
                Gl.Enable(Gl.STENCIL_TEST);
                Gl.StencilFunc(Gl.EQUAL, level, 0xFF);
                Gl.StencilOp(Gl.KEEP, Gl.KEEP, Gl.DECR);
                break;
        }
        Gl.ColorMask(colorWrite, colorWrite, colorWrite, colorWrite);
        // Mask shapes follow the picture's alpha, not just its quad; the next material is bound afresh.
        UseShader(mode is StencilMode.Write or StencilMode.Erase ? Shader.Find("UI/MaskWrite") : null, null, null);
        _boundMaterial = null;
        _boundMaterialVersion = -1;
    }

    // Window drawing (and whatever raylib draws after the UI) goes to the off-screen frame.
    private void BindFrame()
    {
        RL.BeginTextureMode(_frame.target);
        _targetHeight = _frame.height;
        Rlgl.DisableBackfaceCulling();
    }

    private void FlushBatch()
    {
        Rlgl.DrawRenderBatchActive();
    }

    private void ResetState()
    {
        ScissorOff();
        if (SupportsStencil) { Gl.Disable(Gl.STENCIL_TEST); Gl.ColorMask(true, true, true, true); }
        if (_shaderActive) { RL.EndShaderMode(); _shaderActive = false; }
        _boundMaterial = null;
        _boundMaterialVersion = -1;
    }

    private void ScissorOn(int x, int y, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // Scissor boxes are bottom-up in OpenGL; ours are top-down.
        Rlgl.Scissor(x, _targetHeight - (y + h), w, h);
        _clipOn = true;
    }

    private void ScissorOff()
    {
        if (!_clipOn) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        _clipOn = false;
    }

    private static Raylib_cs.Color ToRl(Color c)
    {
        var b = Color32.From(c);
        return new Raylib_cs.Color(b.r, b.g, b.b, b.a);
    }
}

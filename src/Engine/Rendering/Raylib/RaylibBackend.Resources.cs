using Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Rendering.Raylib;

public sealed partial class RaylibBackend
{
    private uint TextureId(Texture2D tex)
    {
        if (tex == null) return Rlgl.GetTextureIdDefault();
        if (tex is RenderTexture rt) return TargetFor(rt).target.Texture.Id;
        var g = Upload(tex);
        return g.texture.Id;
    }

    private void UploadAtlasPages()
    {
        var atlas = UiAtlas.shared;
        var page = atlas.mainPage;
        var g = Upload(page);
        if (!_shapesSet || g.version != _shapesVersion)
        {
            // Shapes drawn by raylib itself sample the white patch, so they batch with the UI.
            var w = atlas.whiteRect;
            RL.SetShapesTexture(g.texture, new Rectangle(w.x, w.y, w.width, w.height));
            _shapesSet = true;
            _shapesVersion = g.version;
        }
    }

    private int _shapesVersion = -1;
    private readonly List<RenderTexture> _released = new();

    private unsafe GpuTexture Upload(Texture2D tex)
    {
        if (!_textures.TryGetValue(tex, out var g))
        {
            g = new GpuTexture { owner = new WeakReference<Texture2D>(tex) };
            _textures.Add(tex, g);
            _allTextures.Add(g);
        }
        bool fresh = g.texture.Id == 0 || g.width != tex.width || g.height != tex.height;
        if (fresh)
        {
            if (g.texture.Id != 0) RL.UnloadTexture(g.texture);
            fixed (byte* p = tex.pixels)
            {
                var img = new Image { Data = p, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                g.texture = RL.LoadTextureFromImage(img);
            }
            RL.SetTextureFilter(g.texture, tex.filterBilinear ? TextureFilter.Bilinear : TextureFilter.Point);
            g.width = tex.width; g.height = tex.height;
            g.version = tex.version;
            tex.dirtyTop = int.MaxValue; tex.dirtyBottom = 0;
            if (g.texture.Id == 0) EngineLog.Warning($"RENDER: uploading {tex} failed");
            return g;
        }
        if (tex.isAtlasPage)
        {
            if (tex.dirtyTop < tex.dirtyBottom)
            {
                int top = tex.dirtyTop, rows = tex.dirtyBottom - tex.dirtyTop;
                fixed (byte* p = tex.pixels)
                    RL.UpdateTextureRec(g.texture, new Rectangle(0, top, tex.width, rows), p + (long)top * tex.width * 4);
                tex.dirtyTop = int.MaxValue; tex.dirtyBottom = 0;
                g.version++;
            }
        }
        else if (g.version != tex.version)
        {
            fixed (byte* p = tex.pixels) RL.UpdateTexture(g.texture, p);
            g.version = tex.version;
        }
        return g;
    }

    private GpuTarget TargetFor(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var t) && t.width == rt.width && t.height == rt.height && !rt.released) return t;
        if (t != null) RL.UnloadRenderTexture(t.target);
        t = new GpuTarget { target = RL.LoadRenderTexture(rt.width, rt.height), width = rt.width, height = rt.height };
        _targets[rt] = t;
        return t;
    }

    private void BindMaterial(Material m, Texture2D tex)
    {
        if (m == _boundMaterial && (m == null || (m.version == _boundMaterialVersion && Material.globalVersion == _boundGlobalVersion))) return;
        FlushBatch();
        _boundMaterial = m;
        _boundMaterialVersion = m?.version ?? -1;
        _boundGlobalVersion = Material.globalVersion;
        _boundTexture = uint.MaxValue;
        UseShader(m?.shader, m, tex);
    }

    private unsafe void UseShader(Shader s, Material m, Texture2D tex)
    {
        if (_shaderActive) { RL.EndShaderMode(); _shaderActive = false; }
        if (s == null || s.failed || (s.vertexSource == null && s.fragmentSource == null)) return;
        if (!_shaders.TryGetValue(s, out var rs))
        {
            rs = RL.LoadShaderFromMemory(s.vertexSource, s.fragmentSource);
            if (rs.Id == 0 || rs.Id == Rlgl.GetShaderIdDefault())
            {
                s.failed = true;
                EngineLog.Warning($"RENDER: {s} did not compile; drawing with the default shader");
                return;
            }
            _shaders[s] = rs;
        }
        RL.BeginShaderMode(rs);
        _shaderActive = true;
        if (m == null) return;
        // Globals first, so the material's own values win.
        foreach (var kv in Material.globalFloats) SetUniform(rs, kv.Key, kv.Value);
        foreach (var kv in Material.globalColors) SetUniform(rs, kv.Key, ToVec(kv.Value));
        foreach (var kv in m.ownFloats) SetUniform(rs, kv.Key, kv.Value);
        foreach (var kv in m.ownColors) SetUniform(rs, kv.Key, ToVec(kv.Value));
        foreach (var kv in m.ownTextures)
        {
            int loc = kv.Value == null ? -1 : Location(rs, kv.Key);
            if (loc < 0) continue;
            var gpu = kv.Value is RenderTexture rt ? TargetFor(rt).target.Texture : Upload(kv.Value).texture;
            RL.SetShaderValueTexture(rs, loc, gpu);
        }
        if (tex != null) SetUniform(rs, "_TexelSize", new System.Numerics.Vector2(1f / tex.width, 1f / tex.height));
    }

    private static System.Numerics.Vector4 ToVec(Engine.Core.Color c) => new(c.r, c.g, c.b, c.a);

    private int Location(Raylib_cs.Shader s, string name)
    {
        if (!_uniforms.TryGetValue((s.Id, name), out int loc))
        {
            loc = RL.GetShaderLocation(s, name);
            _uniforms[(s.Id, name)] = loc;
        }
        return loc;
    }

    private void SetUniform(Raylib_cs.Shader s, string name, float v)
    {
        int loc = Location(s, name);
        if (loc >= 0) RL.SetShaderValue(s, loc, v, ShaderUniformDataType.Float);
    }

    private void SetUniform(Raylib_cs.Shader s, string name, System.Numerics.Vector4 v)
    {
        int loc = Location(s, name);
        if (loc >= 0) RL.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4);
    }

    private void SetUniform(Raylib_cs.Shader s, string name, System.Numerics.Vector2 v)
    {
        int loc = Location(s, name);
        if (loc >= 0) RL.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec2);
    }

    // GPU copies of textures nobody holds any more are freed now and then.
    private void SweepTextures()
    {
        if (++_sweepCounter < 300) return;
        _sweepCounter = 0;
        for (int i = _allTextures.Count - 1; i >= 0; i--)
        {
            var g = _allTextures[i];
            if (g.owner.TryGetTarget(out _)) continue;
            if (g.texture.Id != 0) RL.UnloadTexture(g.texture);
            _allTextures.RemoveAt(i);
        }
        _released.Clear();
        foreach (var kv in _targets) if (kv.Key.released) _released.Add(kv.Key);
        foreach (var rt in _released) { RL.UnloadRenderTexture(_targets[rt].target); _targets.Remove(rt); }
    }

    private void UnloadAll()
    {
        foreach (var g in _allTextures) if (g.texture.Id != 0) RL.UnloadTexture(g.texture);
        _allTextures.Clear();
        foreach (var t in _targets.Values) RL.UnloadRenderTexture(t.target);
        _targets.Clear();
        foreach (var s in _shaders.Values) RL.UnloadShader(s);
        _shaders.Clear();
    }
}

using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>Draws the particle system on its object for 3D cameras: camera-facing squares projected to the camera's target, one batch per system. Particles are not sorted by depth (effects blend additively or are small).</summary>
public sealed class ParticleBillboardRenderer : WorldRenderer
{
    private ParticleSystem _system;
    private UiVertex[] _verts = Array.Empty<UiVertex>();

    /// <summary>A picture used instead of the effect's own (null = the effect's).</summary>
    public Texture2D textureOverride;

    /// <summary>Corners written in the last draw (tests and benchmarks read it).</summary>
    public int lastVertexCount { get; private set; }

    /// <summary>The system drawn (the one on the same object).</summary>
    public ParticleSystem system => _system ??= GetComponent<ParticleSystem>();

    public override void Draw(Camera camera, IRenderBackend backend)
    {
        lastVertexCount = 0;
        var ps = system;
        if (ps == null || ps.particleCount == 0) return;
        var b = ps.particles;
        var s = ps.settings;
        if (_verts.Length < b.capacity * 4) _verts = new UiVertex[b.capacity * 4];
        var fade = new ParticleQuads.Fade(s);
        var toWorld = s.simulationSpace == ParticleSpace.Local ? transform.localToWorldMatrix : Matrix4x4.Identity;
        // The camera looks down +z; System.Numerics projections look down -z.
        var view = camera.worldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1);
        var viewProj = toWorld * view * camera.projectionMatrix;
        var px = camera.pixelRect;
        int targetH = camera.targetTexture?.height ?? Screen.height;
        float halfW = px.width * 0.5f, halfH = px.height * 0.5f;
        float scaleY = camera.projectionMatrix.M22 * halfH;
        float near = camera.nearClipPlane;
        int n = 0;
        for (int i = 0; i < b.count; i++)
        {
            var clip = Vector4.Transform(new Vector4(b.px[i], b.py[i], b.pz[i], 1), viewProj);
            float w = camera.orthographic ? 1f : clip.W;
            if (!camera.orthographic && w < near) continue;
            ParticleQuads.Look(b, i, in fade, out float h, out var c);
            if (h <= 0 || c.a == 0) continue;
            float sx = px.x + (clip.X / w + 1) * halfW;
            float sy = targetH - (px.y + (clip.Y / w + 1) * halfH);
            float hp = h * scaleY / w;
            if (!float.IsFinite(sx) || !float.IsFinite(sy) || !float.IsFinite(hp)) continue;
            float r = b.rotation[i];
            float cs = hp, sn = 0;
            if (r != 0) { (sn, cs) = MathF.SinCos(r); cs *= hp; sn *= hp; }
            // Screen y points down: corners top-left, bottom-left, bottom-right, top-right with final uvs.
            _verts[n++] = new UiVertex(new Vector2(sx - cs - sn, sy + sn - cs), new Vector2(0, 0), c);
            _verts[n++] = new UiVertex(new Vector2(sx - cs + sn, sy + sn + cs), new Vector2(0, 1), c);
            _verts[n++] = new UiVertex(new Vector2(sx + cs + sn, sy - sn + cs), new Vector2(1, 1), c);
            _verts[n++] = new UiVertex(new Vector2(sx + cs - sn, sy - sn - cs), new Vector2(1, 0), c);
        }
        lastVertexCount = n;
        if (n > 0) backend.DrawQuads(textureOverride ?? s.texture, s.material, new ReadOnlySpan<UiVertex>(_verts, 0, n));
    }
}

using System.Numerics;
using Engine.Rendering;
using Engine.Ui;

namespace Engine.Particles;

/// <summary>Draws the particle system on its object into the canvas above it: one quad per particle, one batch per texture, in hierarchy order with the rest of the UI. Never a ray-cast target.</summary>
public sealed class UIParticleRenderer : Graphic
{
    private ParticleSystem _system;
    private int _drawnVersion = -1;

    /// <summary>A picture used instead of the effect's own (null = the effect's).</summary>
    public Texture2D textureOverride;

    /// <summary>A renderer that ray casts pass through.</summary>
    public UIParticleRenderer() { raycastTarget = false; }

    /// <summary>The system drawn (the one on the same object).</summary>
    public ParticleSystem system => _system ??= GetComponent<ParticleSystem>();

    public override Texture2D mainTexture => textureOverride ?? system?.settings.texture;

    public override Material material { get => base.material ?? system?.settings.material; set => base.material = value; }

    protected internal override void LateUpdate()
    {
        var s = system;
        if (s == null || s.version == _drawnVersion) return;
        _drawnVersion = s.version;
        SetVerticesDirty();
    }

    public override bool Raycast(Vector2 screenPoint, Camera eventCamera) => false;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var ps = system;
        if (ps == null) return;
        var b = ps.particles;
        var s = ps.settings;
        var fade = new ParticleQuads.Fade(s);
        bool world = s.simulationSpace == ParticleSpace.World;
        var toLocal = Matrix4x4.Identity;
        if (world) Matrix4x4.Invert(transform.localToWorldMatrix, out toLocal);
        // Our own transform and the system's are the same object: local particles are already in our space.
        int start = vh.currentVertCount;
        var dst = vh.AddQuads(b.count);
        int n = 0;
        for (int i = 0; i < b.count; i++)
        {
            ParticleQuads.Look(b, i, in fade, out float h, out var c);
            if (h <= 0 || c.a == 0) continue;
            float x = b.px[i], y = b.py[i];
            if (world)
            {
                var p = Vector3.Transform(new Vector3(x, y, b.pz[i]), toLocal);
                x = p.X; y = p.Y;
            }
            float r = b.rotation[i];
            float cs, sn;
            if (r == 0) { cs = h; sn = 0; }
            else { (sn, cs) = MathF.SinCos(r); cs *= h; sn *= h; }
            // Corners (-h,-h), (-h,h), (h,h), (h,-h) rotated: bottom-left, top-left, top-right, bottom-right.
            ref var v0 = ref dst[n];
            v0.position = new Vector2(x - cs + sn, y - sn - cs); v0.uv = new Vector2(0, 0); v0.color = c;
            ref var v1 = ref dst[n + 1];
            v1.position = new Vector2(x - cs - sn, y - sn + cs); v1.uv = new Vector2(0, 1); v1.color = c;
            ref var v2 = ref dst[n + 2];
            v2.position = new Vector2(x + cs - sn, y + sn + cs); v2.uv = new Vector2(1, 1); v2.color = c;
            ref var v3 = ref dst[n + 3];
            v3.position = new Vector2(x + cs + sn, y + sn - cs); v3.uv = new Vector2(1, 0); v3.color = c;
            n += 4;
        }
        vh.Truncate(start + n);
    }
}

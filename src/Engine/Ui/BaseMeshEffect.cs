using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>Base of effects that add to a graphic's geometry; changing one rebuilds the graphic.</summary>
public abstract class BaseMeshEffect : Component, IMeshModifier
{
    /// <summary>The graphic on the same object.</summary>
    public Graphic graphic => gameObject.GetComponent<Graphic>();

    protected internal override void OnEnable() => graphic?.SetVerticesDirty();
    protected internal override void OnDisable() => graphic?.SetVerticesDirty();

    /// <summary>Changes or adds to the filled geometry.</summary>
    public abstract void ModifyMesh(VertexHelper vh);
}

/// <summary>A copy of the geometry drawn behind it, offset and tinted (drop shadow).</summary>
public class Shadow : BaseMeshEffect
{
    /// <summary>The shadow's colour.</summary>
    public Color effectColor = new(0, 0, 0, 0.5f);

    /// <summary>Offset of the copy in canvas units (x right, y up).</summary>
    public Vector2 effectDistance = new(1, -1);

    /// <summary>When true the copy's alpha is multiplied by the original's.</summary>
    public bool useGraphicAlpha = true;

    public override void ModifyMesh(VertexHelper vh) => AddCopies(vh, stackalloc Vector2[] { effectDistance });

    /// <summary>Adds tinted, shifted copies before the original quads (so they are drawn behind).</summary>
    protected void AddCopies(VertexHelper vh, ReadOnlySpan<Vector2> offsets)
    {
        int n = vh.currentVertCount;
        if (n == 0 || !float.IsFinite(effectDistance.X) || !float.IsFinite(effectDistance.Y)) return;
        var tint = Color32.From(effectColor);
        // Copies go first, originals after them: append copies, then rotate the originals to the end.
        for (int o = 0; o < offsets.Length; o++)
            for (int i = 0; i < n; i += 4)
                vh.AddQuad(Shift(vh.GetVertex(i), offsets[o], tint), Shift(vh.GetVertex(i + 1), offsets[o], tint),
                           Shift(vh.GetVertex(i + 2), offsets[o], tint), Shift(vh.GetVertex(i + 3), offsets[o], tint));
        Array.Reverse(vh.vertices, 0, n);
        Array.Reverse(vh.vertices, n, vh.currentVertCount - n);
        Array.Reverse(vh.vertices, 0, vh.currentVertCount);
    }

    private UiVertex Shift(UiVertex v, Vector2 d, Color32 tint)
    {
        byte a = useGraphicAlpha ? (byte)(tint.a * v.color.a / 255) : tint.a;
        v.position += d;
        v.color = new Color32(tint.r, tint.g, tint.b, a);
        return v;
    }
}

/// <summary>Four copies of the geometry around it (an outline).</summary>
public class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        var d = effectDistance;
        AddCopies(vh, stackalloc Vector2[] { new(d.X, d.Y), new(d.X, -d.Y), new(-d.X, d.Y), new(-d.X, -d.Y) });
    }
}

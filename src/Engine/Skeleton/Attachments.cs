namespace Engine.Skeleton;

/// <summary>Something a slot shows: a textured quad or a mesh.</summary>
public abstract class Attachment
{
    public string name;
    /// <summary>The atlas rectangle it samples.</summary>
    public AtlasRegion region;
    public Core.Color color = Core.Color.white;
}

/// <summary>A textured rectangle placed in its bone's space.</summary>
public sealed class RegionAttachment : Attachment
{
    public float x, y, rotation, scaleX = 1, scaleY = 1, width, height;

    /// <summary>The four corners in bone space (bottom-left, top-left, top-right, bottom-right), x then y.</summary>
    public readonly float[] offsets = new float[8];

    /// <summary>Computes <see cref="offsets"/> from the placement.</summary>
    public void UpdateOffsets()
    {
        float hw = width * 0.5f * scaleX, hh = height * 0.5f * scaleY;
        float r = rotation * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
        Span<float> lx = stackalloc float[] { -hw, -hw, hw, hw };
        Span<float> ly = stackalloc float[] { -hh, hh, hh, -hh };
        for (int i = 0; i < 4; i++)
        {
            offsets[i * 2] = x + lx[i] * cos - ly[i] * sin;
            offsets[i * 2 + 1] = y + lx[i] * sin + ly[i] * cos;
        }
    }
}

/// <summary>A triangle mesh over an atlas rectangle; each vertex is bound to its slot's bone or weighted over several bones.</summary>
public sealed class MeshAttachment : Attachment
{
    /// <summary>Texture coordinates inside the region (0..1, v up), two per vertex.</summary>
    public float[] uvs;
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] triangles;
    /// <summary>Unweighted: x, y per vertex in the slot's bone space. Null when weighted.</summary>
    public float[] vertices;
    /// <summary>Weighted: per vertex, the count of bones, then bone index, x, y, weight for each (as floats).</summary>
    public float[] weights;
    /// <summary>Where each vertex's entry starts in <see cref="weights"/>.</summary>
    public int[] weightStart;

    /// <summary>Number of vertices.</summary>
    public int VertexCount => uvs.Length / 2;
}

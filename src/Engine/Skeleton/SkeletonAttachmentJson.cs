using System.Text.Json;

namespace Engine.Skeleton;

// Region and mesh attachments of a skin.
internal static class SkeletonAttachmentJson
{
    public static Attachment Read(SkeletonJsonReader r, JsonElement v, string name, SlotData slot, SkeletonData data, string where)
    {
        if (v.ValueKind != JsonValueKind.Object) throw r.Fail(where, "an object is expected");
        string type = r.Str(v, "type", "region", where);
        string regionName = r.Str(v, "region", name, where);
        var region = data.regions.TryGetValue(regionName, out var reg) ? reg : throw r.Fail(where, $"atlas region '{regionName}' is missing");
        var color = r.Colour(v, "color", Core.Color.white, where);
        switch (type)
        {
            case "region":
                var ra = new RegionAttachment
                {
                    name = name, region = region, color = color,
                    x = r.Num(v, "x", 0, where), y = r.Num(v, "y", 0, where), rotation = r.Num(v, "rotation", 0, where),
                    scaleX = r.Num(v, "scaleX", 1, where), scaleY = r.Num(v, "scaleY", 1, where),
                    width = r.Num(v, "width", region.width, where), height = r.Num(v, "height", region.height, where),
                };
                ra.UpdateOffsets();
                return ra;
            case "mesh":
                return ReadMesh(r, v, name, region, color, data, where);
            default:
                throw r.Fail(where, $"unknown attachment type '{type}' (region or mesh)");
        }
    }

    private static MeshAttachment ReadMesh(SkeletonJsonReader r, JsonElement v, string name, AtlasRegion region, Core.Color color, SkeletonData data, string where)
    {
        var uvs = r.Floats(v, "uvs", where) ?? throw r.Fail(where, "'uvs' is missing");
        if (uvs.Length == 0 || uvs.Length % 2 != 0) throw r.Fail(where + ".uvs", "an even, non-zero count of numbers is expected");
        int n = uvs.Length / 2;
        var tris = r.Arr(v, "triangles", where);
        if (tris.ValueKind != JsonValueKind.Array || tris.GetArrayLength() % 3 != 0 || tris.GetArrayLength() == 0)
            throw r.Fail(where + ".triangles", "three vertex indices per triangle are expected");
        var triangles = new int[tris.GetArrayLength()];
        int t = 0;
        foreach (var x in tris.EnumerateArray())
        {
            int i = r.Int(x, $"{where}.triangles[{t}]");
            if (i < 0 || i >= n) throw r.Fail($"{where}.triangles[{t}]", $"vertex index {i} is out of range (the mesh has {n} vertices)");
            triangles[t++] = i;
        }
        var mesh = new MeshAttachment { name = name, region = region, color = color, uvs = uvs, triangles = triangles };
        var weighted = r.Arr(v, "weights", where);
        if (weighted.ValueKind == JsonValueKind.Array)
        {
            if (weighted.GetArrayLength() != n) throw r.Fail(where + ".weights", $"{n} vertices are expected, got {weighted.GetArrayLength()}");
            var w = new List<float>();
            mesh.weightStart = new int[n];
            int k = 0;
            foreach (var vert in weighted.EnumerateArray())
            {
                string vw = $"{where}.weights[{k}]";
                if (vert.ValueKind != JsonValueKind.Array || vert.GetArrayLength() == 0) throw r.Fail(vw, "a list of [bone, x, y, weight] is expected");
                mesh.weightStart[k++] = w.Count;
                w.Add(vert.GetArrayLength());
                foreach (var inf in vert.EnumerateArray())
                {
                    if (inf.ValueKind != JsonValueKind.Array || inf.GetArrayLength() != 4) throw r.Fail(vw, "each influence is [bone, x, y, weight]");
                    int bone = r.Int(inf[0], vw);
                    if (bone < 0 || bone >= r.declaredBones.Length) throw r.Fail(vw, $"bone index {bone} is out of range (the skeleton has {r.declaredBones.Length} bones)");
                    w.Add(r.declaredBones[bone].index); w.Add(r.Num(inf[1], vw)); w.Add(r.Num(inf[2], vw)); w.Add(r.Num(inf[3], vw));
                }
            }
            mesh.weights = w.ToArray();
        }
        else
        {
            mesh.vertices = r.Floats(v, "vertices", where) ?? throw r.Fail(where, "'vertices' or 'weights' is missing");
            if (mesh.vertices.Length != uvs.Length) throw r.Fail(where + ".vertices", $"{uvs.Length} numbers (x, y per vertex) are expected, got {mesh.vertices.Length}");
        }
        return mesh;
    }
}

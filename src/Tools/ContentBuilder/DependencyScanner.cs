using System.Text.Json;
using Engine.Content;

namespace ContentBuilder;

/// <summary>Finds the addresses a template, scene, material, clip, controller, particle effect, sprite sheet or skeleton refers to: every {"asset": "address"} value.</summary>
public static class DependencyScanner
{
    /// <summary>Distinct addresses referred to, in order of appearance.</summary>
    public static List<string> Scan(SourceEntry e)
    {
        var found = new List<string>();
        if (e.Type is not (ContentTypes.Template or ContentTypes.Scene or ContentTypes.Material or ContentTypes.Animation or ContentTypes.AnimatorController or ContentTypes.Particles or SpriteSheet.TypeName or ContentTypes.Skeleton)) return found;
        try
        {
            using var doc = JsonDocument.Parse(e.Bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Walk(doc.RootElement, found);
        }
        catch (JsonException ex) { throw new BuildException($"'{e.RelativePath}' is not valid JSON: {ex.Message}"); }
        return found;
    }

    private static void Walk(JsonElement e, List<string> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name == "asset" && p.Value.ValueKind == JsonValueKind.String)
                    {
                        string a = p.Value.GetString();
                        if (!found.Contains(a)) found.Add(a);
                    }
                    else Walk(p.Value, found);
                }
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) Walk(x, found);
                break;
        }
    }
}

using System.Text.Json;
using System.Text.Json.Nodes;

namespace Host;

/// <summary>Reads a channel configuration into a complete tree in which a member named twice keeps its last value.</summary>
public static class ConfigDocument
{
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true };

    /// <summary>The parsed document (null for JSON null); throws JsonException when the text is not JSON.</summary>
    public static JsonNode Parse(string text)
    {
        // JsonNode.Parse builds objects lazily and its first lookup throws on a repeated name; building the tree
        // here, last value winning as most JSON readers do, leaves nothing that can throw later.
        using var doc = JsonDocument.Parse(text, Options);
        return ToNode(doc.RootElement);
    }

    private static JsonNode ToNode(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JsonObject();
                foreach (var p in e.EnumerateObject()) o[p.Name] = ToNode(p.Value);
                return o;
            case JsonValueKind.Array:
                var a = new JsonArray();
                foreach (var item in e.EnumerateArray()) a.Add(ToNode(item));
                return a;
            case JsonValueKind.String: return JsonValue.Create(e.GetString());
            case JsonValueKind.True: return JsonValue.Create(true);
            case JsonValueKind.False: return JsonValue.Create(false);
            case JsonValueKind.Number: return JsonValue.Create(e.Clone());
            default: return null;
        }
    }
}

using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Json.Schema;
using Lua.Binding;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Json;

/// <summary>A compiled JSON schema (rapidjson.SchemaDocument), shared by its validators.</summary>
internal sealed class RapidJsonSchema
{
    /// <summary>The compiled schema.</summary>
    public JsonSchema Schema;
}

/// <summary>A rapidjson.SchemaValidator.</summary>
internal sealed class RapidJsonValidator
{
    /// <summary>The schema it checks against.</summary>
    public JsonSchema Schema;
}

/// <summary>rapidjson.SchemaDocument and rapidjson.SchemaValidator on JsonSchema.Net. Every schema is read as draft 7
/// ($schema is ignored, as rapidjson knows one draft only), with draft 4's boolean exclusiveMinimum / exclusiveMaximum
/// turned into numbers, so schemas written for rapidjson (draft 4) keep their meaning.</summary>
internal sealed class JsonSchemaApi
{
    private static readonly EvaluationOptions Evaluation = new() { OutputFormat = OutputFormat.List, Culture = CultureInfo.InvariantCulture };

    private readonly JsonDocumentApi documents;
    private readonly JsonHandles handles;
    private readonly int schemaClass, validatorClass;

    public JsonSchemaApi(JsonDocumentApi documents, JsonHandles handles)
    {
        this.documents = documents;
        this.handles = handles;
        schemaClass = handles.NewClass("rapidjson.SchemaDocument");
        validatorClass = handles.NewClass("rapidjson.SchemaValidator", ("validate", Validate));
    }

    /// <summary>rapidjson.SchemaDocument(doc|t|s).</summary>
    public int NewSchema(LuaState s, IntPtr L)
    {
        string err = documents.Read(L, 1, "SchemaDocument", out JsonNode node);
        if (err != null) return LuaState.RaiseMessage(L, err);
        node = node?.DeepClone();
        FromDraft4(node);
        JsonSchema schema;
        try
        {
            // A registry of its own: nothing is fetched, and nothing is left behind in the global one.
            var options = new BuildOptions { Dialect = JsonSchemaDialect.Draft07, SchemaRegistry = new SchemaRegistry { Fetch = null } };
            schema = JsonSchema.FromText(node?.ToJsonString() ?? "null", options);
        }
        catch (Exception e) when (e is JsonSchemaException or JsonException or ArgumentException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            return LuaState.RaiseMessage(L, "invalid JSON schema: " + e.Message);
        }
        handles.Push(L, new RapidJsonSchema { Schema = schema }, schemaClass);
        return 1;
    }

    /// <summary>rapidjson.SchemaValidator(sd).</summary>
    public int NewValidator(LuaState s, IntPtr L)
    {
        var sd = JsonHandles.Get<RapidJsonSchema>(L, 1);
        if (sd == null) return LuaState.RaiseMessage(L, ModuleBuilder.BadArgument(L, 1, "SchemaValidator", "rapidjson.SchemaDocument"));
        handles.Push(L, new RapidJsonValidator { Schema = sd.Schema }, validatorClass);
        return 1;
    }

    private int Validate(LuaState s, IntPtr L)
    {
        var v = JsonHandles.Get<RapidJsonValidator>(L, 1);
        if (v == null) return LuaState.RaiseMessage(L, ModuleBuilder.BadArgument(L, 1, "validate", "rapidjson.SchemaValidator"));
        string err = documents.Read(L, 2, "validate", out JsonNode node);
        if (err != null) return LuaState.RaiseMessage(L, err);
        EvaluationResults results;
        try
        {
            using var doc = JsonDocument.Parse(documents.Text(node).ToArray());
            results = v.Schema.Evaluate(doc.RootElement, Evaluation);
        }
        catch (RegexMatchTimeoutException e)
        {
            lua_pushboolean(L, 0);
            LuaStrings.Push(L, "pattern " + e.Pattern + " took too long to match");
            return 2;
        }
        catch (Exception e) when (e is RefResolutionException or JsonSchemaException)
        {
            return LuaState.RaiseMessage(L, "invalid JSON schema: " + e.Message);
        }
        if (results.IsValid)
        {
            lua_pushboolean(L, 1);
            return 1;
        }
        lua_pushboolean(L, 0);
        LuaStrings.Push(L, Describe(results));
        return 2;
    }

    // The first failure: its message, keyword, and where it is in the document and in the schema.
    private static string Describe(EvaluationResults results)
    {
        foreach (var r in results.Details.Prepend(results))
        {
            if (r.IsValid || r.Errors == null || r.Errors.Count == 0) continue;
            var (keyword, message) = r.Errors.First();
            return message + " (keyword \"" + keyword + "\", document \"#" + r.InstanceLocation + "\", schema \"#" + r.EvaluationPath + "\")";
        }
        return "the document does not match the schema";
    }

    // Draft 4 wrote exclusiveMinimum: true beside minimum; later drafts give the bound itself. $schema goes: one dialect for all.
    private static void FromDraft4(JsonNode root)
    {
        var pending = new Stack<JsonNode>();
        if (root != null) pending.Push(root);
        while (pending.Count > 0)
        {
            JsonNode node = pending.Pop();
            if (node is JsonArray arr)
            {
                foreach (var item in arr)
                    if (item != null) pending.Push(item);
                continue;
            }
            if (node is not JsonObject obj) continue;
            obj.Remove("$schema");
            Exclusive(obj, "exclusiveMinimum", "minimum");
            Exclusive(obj, "exclusiveMaximum", "maximum");
            foreach (var (_, child) in obj)
                if (child != null) pending.Push(child);
        }
    }

    private static void Exclusive(JsonObject obj, string exclusive, string bound)
    {
        if (obj[exclusive] is not JsonValue v || !v.TryGetValue(out bool on)) return;
        obj.Remove(exclusive);
        if (on && obj[bound] is JsonValue b)
        {
            obj.Remove(bound);
            obj[exclusive] = b;
        }
    }
}

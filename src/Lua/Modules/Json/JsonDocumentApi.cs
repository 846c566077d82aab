using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Json.Pointer;
using Lua.Binding;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Json;

/// <summary>A rapidjson.Document: a JSON tree addressed by JSON pointers.</summary>
internal sealed class RapidJsonDocument
{
    /// <summary>The root value; null is JSON null.</summary>
    public JsonNode Root;
}

/// <summary>rapidjson.Document: construction, parse, get, set, stringify. Values cross between Lua and the tree as JSON
/// text, through the module's own encoder and decoder, so they follow exactly the rules of encode and decode.</summary>
internal sealed class JsonDocumentApi
{
    /// <summary>Nesting limit of parsed documents and of pointers (the tree's own operations recurse).</summary>
    public const int DocDepth = 512;

    private static readonly JsonDocumentOptions NodeParse = new() { MaxDepth = 1200 };
    private static readonly JsonWriterOptions NodeWrite = new() { MaxDepth = 1200, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };

    private readonly JsonEncoder encoder;
    private readonly JsonDecoder decoder;
    private readonly JsonHandles handles;
    private readonly JsonWriter rewriter = new();
    private const int KeepNodeBytes = 16 * 1024 * 1024;

    private ArrayBufferWriter<byte> nodeBytes = new(4096);
    private readonly Utf8JsonWriter nodeWriter;
    private readonly int documentClass;

    public JsonDocumentApi(JsonEncoder encoder, JsonDecoder decoder, JsonHandles handles)
    {
        this.encoder = encoder;
        this.decoder = decoder;
        this.handles = handles;
        nodeWriter = new Utf8JsonWriter(nodeBytes, NodeWrite);
        documentClass = handles.NewClass("rapidjson.Document", ("parse", Parse), ("get", Get), ("set", Set), ("stringify", Stringify));
    }

    /// <summary>rapidjson.Document([t|s]).</summary>
    public int New(LuaState s, IntPtr L)
    {
        var doc = new RapidJsonDocument();
        int t = lua_type(L, 1);
        if (t == LUA_TSTRING)
        {
            string err = FromText(LuaStrings.Span(L, 1), out doc.Root);
            if (err != null) return LuaState.RaiseMessage(L, err);
        }
        else if (t == LUA_TTABLE)
        {
            string err = FromValue(L, 1, out doc.Root);
            if (err != null) return LuaState.RaiseMessage(L, err);
        }
        else if (t > LUA_TNIL) return LuaState.RaiseMessage(L, ModuleBuilder.BadArgument(L, 1, "Document", "table or string"));
        handles.Push(L, doc, documentClass);
        return 1;
    }

    /// <summary>Reads a Document, a table or a JSON string at idx as a tree (a Document's own tree, not a copy).</summary>
    public string Read(IntPtr L, int idx, string fn, out JsonNode node)
    {
        node = null;
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING: return FromText(LuaStrings.Span(L, idx), out node);
            case LUA_TTABLE: return FromValue(L, idx, out node);
            case LUA_TUSERDATA when JsonHandles.Get<RapidJsonDocument>(L, idx) is { } doc:
                node = doc.Root;
                return null;
        }
        return ModuleBuilder.BadArgument(L, idx, fn, "rapidjson.Document");
    }

    /// <summary>The JSON text of a tree, valid until the next call.</summary>
    public ReadOnlySpan<byte> Text(JsonNode node)
    {
        if (nodeBytes.Capacity > KeepNodeBytes) nodeBytes = new ArrayBufferWriter<byte>(4096);
        nodeBytes.ResetWrittenCount();
        nodeWriter.Reset(nodeBytes);
        if (node == null) nodeWriter.WriteNullValue();
        else node.WriteTo(nodeWriter);
        nodeWriter.Flush();
        return nodeBytes.WrittenSpan;
    }

    // A JSON text, checked with rapidjson's messages and laid out in the module's own form before the tree reads it.
    private string FromText(ReadOnlySpan<byte> text, out JsonNode node)
    {
        node = null;
        rewriter.Reset(false, true);
        string err = decoder.Rewrite(text, rewriter, DocDepth);
        if (err != null) return err;
        node = JsonNode.Parse(rewriter.Written, null, NodeParse);
        return null;
    }

    private string FromValue(IntPtr L, int idx, out JsonNode node)
    {
        node = null;
        try
        {
            var o = new JsonEncodeOptions { MaxDepth = JsonEncoder.DefaultMaxDepth };
            node = JsonNode.Parse(encoder.Encode(L, idx, o), null, NodeParse);
            return null;
        }
        catch (JsonEncodeException e) { return e.Message; }
    }

    private static RapidJsonDocument Self(IntPtr L) => JsonHandles.Get<RapidJsonDocument>(L, 1);

    private static int BadSelf(IntPtr L, string fn) => LuaState.RaiseMessage(L, ModuleBuilder.BadArgument(L, 1, fn, "rapidjson.Document"));

    private int Parse(LuaState s, IntPtr L)
    {
        var doc = Self(L);
        if (doc == null) return BadSelf(L, "parse");
        int t = lua_type(L, 2);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return LuaState.RaiseMessage(L, ModuleBuilder.BadArgument(L, 2, "parse", "string"));
        string err = FromText(LuaStrings.Span(L, 2), out JsonNode root);
        if (err != null)
        {
            lua_pushboolean(L, 0);
            LuaStrings.Push(L, err);
            return 2;
        }
        doc.Root = root;
        lua_pushboolean(L, 1);
        return 1;
    }

    private int Get(LuaState s, IntPtr L)
    {
        var doc = Self(L);
        if (doc == null) return BadSelf(L, "get");
        if (lua_type(L, 2) != LUA_TSTRING) return LuaState.RaiseMessage(L, ModuleBuilder.BadArgument(L, 2, "get", "string"));
        lua_settop(L, 3);
        if (!JsonPointer.TryParse(LuaStrings.Read(L, 2), out JsonPointer pointer) || !pointer.TryEvaluate(doc.Root, out JsonNode found))
            return 1; // the default, or nil
        string err = decoder.Decode(L, Text(found));
        return err == null ? 1 : LuaState.RaiseMessage(L, err);
    }

    private int Set(LuaState s, IntPtr L)
    {
        var doc = Self(L);
        if (doc == null) return BadSelf(L, "set");
        if (lua_type(L, 2) != LUA_TSTRING) return LuaState.RaiseMessage(L, ModuleBuilder.BadArgument(L, 2, "set", "string"));
        string text = LuaStrings.Read(L, 2);
        if (!JsonPointer.TryParse(text, out JsonPointer pointer)) return LuaState.RaiseMessage(L, "invalid JSON pointer: " + text);
        if (pointer.SegmentCount > DocDepth) return LuaState.RaiseMessage(L, "JSON pointer deeper than " + DocDepth + " levels");
        lua_settop(L, 3);
        string err = FromValue(L, 3, out JsonNode value) ?? JsonPointerSet.Set(doc, pointer, value);
        return err == null ? 0 : LuaState.RaiseMessage(L, err);
    }

    private int Stringify(LuaState s, IntPtr L)
    {
        var doc = Self(L);
        if (doc == null) return BadSelf(L, "stringify");
        bool pretty = false;
        if (lua_type(L, 2) == LUA_TTABLE)
        {
            LuaStrings.Push(L, "pretty");
            lua_rawget(L, 2);
            pretty = lua_toboolean(L, -1) != 0;
            lua_pop(L, 1);
        }
        rewriter.Reset(pretty, true);
        string err = decoder.Rewrite(Text(doc.Root), rewriter, JsonDecoder.DepthLimit);
        if (err != null) return LuaState.RaiseMessage(L, err);
        LuaStrings.PushBytes(L, rewriter.Written);
        return 1;
    }
}

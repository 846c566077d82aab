using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Json;

/// <summary>Decodes JSON text straight onto the Lua stack, and re-writes JSON texts in the encoder's layout.</summary>
internal sealed class JsonDecoder
{
    /// <summary>Nesting limit of decoded documents; each level holds two Lua stack slots, none on the C stack.</summary>
    public const int DepthLimit = 100_000;

    private readonly JsonParser parser = new();
    private readonly JsonMarkers markers;

    public JsonDecoder(JsonMarkers markers) { this.markers = markers; }

    /// <summary>Pushes the decoded value; on malformed input pushes nothing and returns the message.</summary>
    public string Decode(IntPtr L, ReadOnlySpan<byte> text)
    {
        int top = lua_gettop(L);
        var sink = new LuaSink(L, markers);
        if (parser.Parse(ref sink, text, DepthLimit)) return null;
        lua_settop(L, top);
        return parser.Message;
    }

    /// <summary>Checks text and writes it to w (already reset) in the encoder's layout; the message on failure.</summary>
    public string Rewrite(ReadOnlySpan<byte> text, JsonWriter w, int maxDepth)
    {
        var sink = new RewriteSink(w);
        return parser.Parse(ref sink, text, maxDepth) ? null : parser.Message;
    }
}

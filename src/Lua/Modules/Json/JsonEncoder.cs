using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Lua.Binding;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Json;

/// <summary>Encoder options of rapidjson.encode.</summary>
internal struct JsonEncodeOptions
{
    public bool Pretty, SortKeys, EmptyTableAsArray;
}

/// <summary>Encodes a Lua value as JSON using raw table access only.</summary>
internal sealed unsafe class JsonEncoder
{
    /// <summary>Nesting limit; also what stops reference cycles.</summary>
    public const int MaxDepth = 128;

    private readonly ArrayBufferWriter<byte> buffer = new(4096);
    private Utf8JsonWriter writer;
    private Utf8JsonWriter prettyWriter;
    private readonly JsonMarkers markers;
    private readonly List<(string, int)> sortScratch = new();

    public JsonEncoder(JsonMarkers markers) { this.markers = markers; }

    /// <summary>Encodes the value at idx; the bytes are valid until the next call. Throws <see cref="JsonEncodeException"/> on values JSON cannot carry.</summary>
    public ReadOnlySpan<byte> Encode(IntPtr L, int idx, JsonEncodeOptions o)
    {
        buffer.ResetWrittenCount();
        Utf8JsonWriter w = o.Pretty
            ? prettyWriter ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, IndentSize = 4, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true })
            : writer ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true });
        w.Reset(buffer);
        try
        {
            Write(L, w, lua_absindex(L, idx), o, 0);
            w.Flush();
        }
        catch (InvalidOperationException e) { throw new JsonEncodeException(e.Message); }
        catch (ArgumentException e) { throw new JsonEncodeException(e.Message); }
        return buffer.WrittenSpan;
    }

    private void Write(IntPtr L, Utf8JsonWriter w, int idx, JsonEncodeOptions o, int depth)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL: w.WriteNullValue(); return;
            case LUA_TBOOLEAN: w.WriteBooleanValue(lua_toboolean(L, idx) != 0); return;
            case LUA_TNUMBER:
                if (lua_isinteger(L, idx) != 0) { w.WriteNumberValue(lua_tointeger(L, idx)); return; }
                double d = lua_tonumber(L, idx);
                if (double.IsNaN(d) || double.IsInfinity(d)) throw new JsonEncodeException("cannot encode " + d + " (not a JSON number)");
                w.WriteNumberValue(d);
                return;
            case LUA_TSTRING:
                var s = LuaStrings.Span(L, idx);
                if (!LuaStrings.IsValidUtf8(s)) throw new JsonEncodeException("string is not valid UTF-8");
                w.WriteStringValue(s);
                return;
            case LUA_TLIGHTUSERDATA:
                if (lua_touserdata(L, idx) == JsonMarkers.Null) { w.WriteNullValue(); return; }
                break;
            case LUA_TTABLE:
                if (depth >= MaxDepth) throw new JsonEncodeException("nesting deeper than " + MaxDepth + " (reference cycle?)");
                if (lua_checkstack(L, 6) == 0) throw new JsonEncodeException("Lua stack exhausted");
                WriteTable(L, w, idx, o, depth + 1);
                return;
        }
        throw new JsonEncodeException("cannot encode a " + LuaState.TypeName(L, idx));
    }

    private void WriteTable(IntPtr L, Utf8JsonWriter w, int idx, JsonEncodeOptions o, int depth)
    {
        int kind = MarkerKind(L, idx); // 1 array, 2 object, 0 unmarked
        long n = (long)lua_rawlen(L, idx);
        if (kind == 0) kind = IsSequence(L, idx, n) ? (n > 0 || o.EmptyTableAsArray ? 1 : 2) : 2;
        if (kind == 1)
        {
            w.WriteStartArray();
            for (long i = 1; i <= n; i++)
            {
                lua_rawgeti(L, idx, i);
                Write(L, w, lua_gettop(L), o, depth);
                lua_pop(L, 1);
            }
            w.WriteEndArray();
            return;
        }
        w.WriteStartObject();
        if (o.SortKeys) WriteSorted(L, w, idx, o, depth);
        else
        {
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                WriteKey(L, w, -2);
                Write(L, w, lua_gettop(L), o, depth);
                lua_pop(L, 1);
            }
        }
        w.WriteEndObject();
    }

    private void WriteSorted(IntPtr L, Utf8JsonWriter w, int idx, JsonEncodeOptions o, int depth)
    {
        var keys = new List<string>();
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            lua_pop(L, 1);
            keys.Add(KeyText(L, -1));
        }
        keys.Sort(StringComparer.Ordinal);
        foreach (string k in keys)
        {
            w.WritePropertyName(k);
            PushKey(L, idx, k);
            Write(L, w, lua_gettop(L), o, depth);
            lua_pop(L, 1);
        }
    }

    // Finds the value for a key given as text (string keys, or integer keys written as text).
    private static void PushKey(IntPtr L, int idx, string k)
    {
        LuaStrings.Push(L, k);
        if (lua_rawget(L, idx) == LUA_TNIL && long.TryParse(k, out long i))
        {
            lua_pop(L, 1);
            lua_rawgeti(L, idx, i);
        }
    }

    private static string KeyText(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) return LuaStrings.Read(L, idx);
        if (t == LUA_TNUMBER && lua_isinteger(L, idx) != 0) return lua_tointeger(L, idx).ToString();
        throw new JsonEncodeException("cannot encode a table key of type " + LuaState.TypeName(L, idx));
    }

    private static void WriteKey(IntPtr L, Utf8JsonWriter w, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            var s = LuaStrings.Span(L, idx);
            if (!LuaStrings.IsValidUtf8(s)) throw new JsonEncodeException("key is not valid UTF-8");
            w.WritePropertyName(s);
        }
        else w.WritePropertyName(KeyText(L, idx)); // never converts the key in place: lua_next needs it intact
    }

    private int MarkerKind(IntPtr L, int idx)
    {
        if (lua_getmetatable(L, idx) == 0) return 0;
        int kind = 0;
        markers.PushArray(L);
        if (lua_rawequal(L, -1, -2) != 0) kind = 1;
        lua_pop(L, 1);
        if (kind == 0)
        {
            markers.PushObject(L);
            if (lua_rawequal(L, -1, -2) != 0) kind = 2;
            lua_pop(L, 1);
        }
        if (kind == 0)
        {
            fixed (byte* k = "__jsontype"u8)
                lua_pushlstring(L, k, 10);
            lua_rawget(L, -2);
            var v = LuaStrings.Span(L, -1);
            kind = v.SequenceEqual("array"u8) ? 1 : v.SequenceEqual("object"u8) ? 2 : 0;
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        return kind;
    }

    // A sequence: exactly the keys 1..n.
    private static bool IsSequence(IntPtr L, int idx, long n)
    {
        long count = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            lua_pop(L, 1);
            if (lua_type(L, -1) != LUA_TNUMBER || lua_isinteger(L, -1) == 0) { lua_pop(L, 1); return false; }
            long k = lua_tointeger(L, -1);
            if (k < 1 || k > n) { lua_pop(L, 1); return false; }
            count++;
        }
        return count == n;
    }
}

/// <summary>A value JSON cannot carry.</summary>
internal sealed class JsonEncodeException : LuaScriptError
{
    public JsonEncodeException(string message) : base(message) { }
}

using System.Buffers;
using System.Text.Json;
using Lua.Binding;
using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Json;

/// <summary>Decodes JSON text straight onto the Lua stack; arrays and objects get the marker metatables.</summary>
internal static unsafe class JsonDecoder
{
    /// <summary>Nesting limit: deeper documents are refused rather than exhausting the Lua stack.</summary>
    public const int MaxDepth = 512;

    /// <summary>Pushes the decoded value; on malformed input pushes nothing and returns the message.</summary>
    public static string Decode(IntPtr L, ReadOnlySpan<byte> text, JsonMarkers markers)
    {
        int top = lua_gettop(L);
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read()) return "empty document";
            PushValue(L, ref reader, markers);
            if (reader.Read()) { lua_settop(L, top); return "trailing characters after the document at byte " + reader.TokenStartIndex; }
            return null;
        }
        catch (JsonException e)
        {
            lua_settop(L, top);
            return e.Message;
        }
    }

    private static void PushValue(IntPtr L, ref Utf8JsonReader r, JsonMarkers markers)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                if (lua_checkstack(L, 4) == 0) throw new JsonException("document nested too deeply");
                LuaFast.lua_createtable(L, 0, 4);
                markers.PushObject(L);
                LuaFast.lua_setmetatable(L, -2);
                while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                {
                    PushString(L, ref r);
                    r.Read();
                    PushValue(L, ref r, markers);
                    LuaFast.lua_rawset(L, -3);
                }
                return;
            case JsonTokenType.StartArray:
                if (lua_checkstack(L, 4) == 0) throw new JsonException("document nested too deeply");
                LuaFast.lua_createtable(L, 4, 0);
                markers.PushArray(L);
                LuaFast.lua_setmetatable(L, -2);
                long i = 0;
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    PushValue(L, ref r, markers);
                    LuaFast.lua_rawseti(L, -2, ++i);
                }
                return;
            case JsonTokenType.String: PushString(L, ref r); return;
            case JsonTokenType.Number:
                if (r.TryGetInt64(out long l)) lua_pushinteger(L, l);
                else lua_pushnumber(L, r.GetDouble());
                return;
            case JsonTokenType.True: lua_pushboolean(L, 1); return;
            case JsonTokenType.False: lua_pushboolean(L, 0); return;
            case JsonTokenType.Null: markers.PushNull(L); return;
            default: throw new JsonException("unexpected " + r.TokenType);
        }
    }

    private static void PushString(IntPtr L, ref Utf8JsonReader r)
    {
        if (!r.ValueIsEscaped && !r.HasValueSequence)
        {
            LuaFast.PushBytes(L, r.ValueSpan);
            return;
        }
        int max = r.HasValueSequence ? (int)r.ValueSequence.Length : r.ValueSpan.Length;
        byte[] rent = ArrayPool<byte>.Shared.Rent(max);
        int n = r.CopyString(rent);
        LuaFast.PushBytes(L, rent.AsSpan(0, n));
        ArrayPool<byte>.Shared.Return(rent);
    }
}

using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Json;

/// <summary>Builds Lua values on the stack: arrays and objects are tables with the marker metatables, null is rapidjson.null.</summary>
/// <remarks>Pushes without the GC transition: the allocating calls lend the collector its credit first, so none can collect.</remarks>
internal unsafe struct LuaSink : IJsonSink
{
    private readonly IntPtr L;
    private readonly JsonMarkers markers;
    private int reserved;

    public LuaSink(IntPtr L, JsonMarkers markers)
    {
        this.L = L;
        this.markers = markers;
        reserved = 0;
    }

    public void Null() => markers.PushNull(L);
    public void Bool(bool v) => lua_pushboolean(L, v ? 1 : 0);
    public void Integer(long v) => lua_pushinteger(L, v);
    public void Double(double v) => lua_pushnumber(L, v);
    public void String(ReadOnlySpan<byte> s) => LuaFast.PushBytes(L, s);

    public bool StartArray(int sizeHint) => StartTable(JsonMarkers.ArrayKind, sizeHint);

    public void Element(long index) { }
    public void ElementEnd(long index) => LuaFast.lua_rawseti(L, -2, index);
    public void EndArray(long count) { }

    public bool StartObject(int sizeHint) => StartTable(JsonMarkers.ObjectKind, sizeHint);

    public void Key(ReadOnlySpan<byte> name, long index) => LuaFast.PushBytes(L, name);
    public void MemberEnd() => LuaFast.lua_rawset(L, -3);
    public void EndObject(long count) { }

    // Each open container holds its table and a key; room is asked for in steps.
    private bool StartTable(int kind, int sizeHint)
    {
        int top = lua_gettop(L);
        if (top + 4 > reserved)
        {
            if (lua_checkstack(L, 68) == 0) return false;
            reserved = top + 68;
        }
        if (kind == JsonMarkers.ArrayKind)
        {
            LuaFast.lua_createtable(L, sizeHint, 0);
            markers.PushArray(L);
        }
        else
        {
            LuaFast.lua_createtable(L, 0, sizeHint);
            markers.PushObject(L);
        }
        LuaFast.lua_setmetatable(L, -2);
        return true;
    }
}

/// <summary>Writes what is read back out through a <see cref="JsonWriter"/>: checks a text and lays it out as rapidjson would.</summary>
internal struct RewriteSink : IJsonSink
{
    private readonly JsonWriter w;

    public RewriteSink(JsonWriter w) { this.w = w; }

    public void Null() => w.Literal("null"u8);
    public void Bool(bool v) => w.Literal(v ? "true"u8 : "false"u8);
    public void Integer(long v) => w.Integer(v);
    public void Double(double v) => w.Double(v);
    public void String(ReadOnlySpan<byte> s) => w.String(s);

    public bool StartArray(int sizeHint)
    {
        w.Open((byte)'[');
        return true;
    }

    public void Element(long index) => w.Separator(index == 1);
    public void ElementEnd(long index) { }
    public void EndArray(long count) => w.Close((byte)']', count == 0);

    public bool StartObject(int sizeHint)
    {
        w.Open((byte)'{');
        return true;
    }

    public void Key(ReadOnlySpan<byte> name, long index)
    {
        w.Separator(index == 1);
        w.Key(name);
    }

    public void MemberEnd() { }
    public void EndObject(long count) => w.Close((byte)'}', count == 0);
}

using System.Globalization;
using Lua.Binding;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using static Lua.Native.LuaNative;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Lua.Modules.Pb;

/// <summary>Encodes a Lua table by its message type; only the type's fields are read (raw access), other keys are ignored.</summary>
internal sealed unsafe class PbEncoder
{
    /// <summary>Nesting limit; also what stops reference cycles.</summary>
    public const int MaxDepth = 100;

    private readonly PbWriter w = new();
    private readonly PbOptions options;

    public PbEncoder(PbOptions options) { this.options = options; }

    /// <summary>Encodes the table at idx; the bytes are valid until the next call.</summary>
    public ReadOnlySpan<byte> Encode(IntPtr L, PbMessage m, int idx)
    {
        w.Pos = 0;
        WriteMessage(L, m, lua_absindex(L, idx), 0);
        return w.Written;
    }

    private void WriteMessage(IntPtr L, PbMessage m, int t, int depth)
    {
        if (depth > MaxDepth) throw new PbException("message nested deeper than " + MaxDepth + " in '" + m.Name + "' (reference cycle?)");
        if (lua_checkstack(L, 8) == 0) throw new PbException("Lua stack exhausted");
        foreach (PbField f in m.Fields)
        {
            PushName(L, f);
            if (lua_rawget(L, t) == LUA_TNIL) { lua_pop(L, 1); continue; }
            int v = lua_gettop(L);
            if (f.IsMap) WriteMap(L, f, v, depth);
            else if (f.Repeated) WriteRepeated(L, f, v, depth);
            else if (!SkipsDefault(m, f) || !IsDefault(L, f, v))
            {
                w.Tag(f.Number, f.WireType);
                WriteValue(L, f, v, depth);
            }
            lua_pop(L, 1);
        }
    }

    /// <summary>Pushes the field name (a cached Lua string).</summary>
    public static void PushName(IntPtr L, PbField f)
    {
        if (f.NameRef < 0)
        {
            LuaStrings.Push(L, f.Name);
            f.NameRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, f.NameRef);
    }

    // proto3 singular fields without presence are not written when they hold the default.
    private bool SkipsDefault(PbMessage m, PbField f)
        => m.Proto3 && !options.EncodeDefaults && f.OneofIndex < 0 && !f.Proto3Optional && f.IsScalar;

    private static bool IsDefault(IntPtr L, PbField f, int v)
    {
        switch (lua_type(L, v))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, v) == 0;
            case LUA_TNUMBER:
                if (lua_isinteger(L, v) != 0) return lua_tointeger(L, v) == 0;
                return BitConverter.DoubleToInt64Bits(lua_tonumber(L, v)) == 0;
            case LUA_TSTRING:
                if (f.Type == Type.Enum) return f.Enum != null && f.Enum.ByName.TryGetValue(LuaStrings.Read(L, v), out int e) && e == 0;
                return lua_rawlen(L, v) == 0 && f.Type is Type.String or Type.Bytes;
        }
        return false;
    }

    private void WriteRepeated(IntPtr L, PbField f, int arr, int depth)
    {
        if (lua_type(L, arr) != LUA_TTABLE) throw Mismatch(f, "table", L, arr);
        long n = (long)lua_rawlen(L, arr);
        if (n == 0) return;
        if (f.Packed)
        {
            w.Tag(f.Number, 2);
            int mark = w.BeginLength();
            for (long i = 1; i <= n; i++)
            {
                lua_rawgeti(L, arr, i);
                WriteValue(L, f, lua_gettop(L), depth);
                lua_pop(L, 1);
            }
            w.EndLength(mark);
            return;
        }
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(L, arr, i);
            w.Tag(f.Number, f.WireType);
            WriteValue(L, f, lua_gettop(L), depth);
            lua_pop(L, 1);
        }
    }

    private void WriteMap(IntPtr L, PbField f, int map, int depth)
    {
        if (lua_type(L, map) != LUA_TTABLE) throw Mismatch(f, "table", L, map);
        PbField key = f.Message.ByNumber[1], value = f.Message.ByNumber[2];
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            int k = lua_gettop(L) - 1;
            w.Tag(f.Number, 2);
            int mark = w.BeginLength();
            w.Tag(1, key.WireType);
            // Copy the key: a number key must not be turned into a string in place during lua_next.
            lua_pushvalue(L, k);
            WriteValue(L, key, lua_gettop(L), depth);
            lua_pop(L, 1);
            w.Tag(2, value.WireType);
            WriteValue(L, value, k + 1, depth);
            w.EndLength(mark);
            lua_pop(L, 1);
        }
    }

    private void WriteValue(IntPtr L, PbField f, int v, int depth)
    {
        switch (f.Type)
        {
            case Type.Int32: w.Varint((ulong)(long)(int)Integer(L, f, v)); return;
            case Type.Int64: w.Varint((ulong)Integer(L, f, v)); return;
            case Type.Uint32: w.Varint((uint)Integer(L, f, v)); return;
            case Type.Uint64: w.Varint((ulong)Integer(L, f, v)); return;
            case Type.Sint32: { int n = (int)Integer(L, f, v); w.Varint((uint)((n << 1) ^ (n >> 31))); return; }
            case Type.Sint64: { long n = Integer(L, f, v); w.Varint((ulong)((n << 1) ^ (n >> 63))); return; }
            case Type.Fixed32:
            case Type.Sfixed32: w.Fixed32((uint)Integer(L, f, v)); return;
            case Type.Fixed64:
            case Type.Sfixed64: w.Fixed64((ulong)Integer(L, f, v)); return;
            case Type.Float: w.Fixed32((uint)BitConverter.SingleToInt32Bits((float)Number(L, f, v))); return;
            case Type.Double: w.Fixed64((ulong)BitConverter.DoubleToInt64Bits(Number(L, f, v))); return;
            case Type.Bool:
                if (lua_type(L, v) != LUA_TBOOLEAN) throw Mismatch(f, "boolean", L, v);
                w.Varint(lua_toboolean(L, v) != 0 ? 1UL : 0UL);
                return;
            case Type.String:
            case Type.Bytes:
                if (lua_type(L, v) != LUA_TSTRING) throw Mismatch(f, "string", L, v);
                w.Bytes(LuaStrings.Span(L, v));
                return;
            case Type.Enum: w.Varint((ulong)(long)EnumValue(L, f, v)); return;
            case Type.Message:
                if (f.Message == null) throw new PbException("type '" + f.TypeName + "' of field '" + f.Name + "' is not loaded");
                if (lua_type(L, v) != LUA_TTABLE) throw Mismatch(f, "table", L, v);
                int mark = w.BeginLength();
                WriteMessage(L, f.Message, v, depth + 1);
                w.EndLength(mark);
                return;
            default: throw new PbException("field '" + f.Name + "': groups are not supported");
        }
    }

    private static long Integer(IntPtr L, PbField f, int v)
    {
        int ok;
        long n = lua_tointegerx(L, v, &ok);
        if (ok != 0 && lua_type(L, v) == LUA_TNUMBER) return n;
        if (lua_type(L, v) == LUA_TSTRING)
        {
            // int64_as_string / hexstring values come back as text ("#" prefix for hex).
            string s = LuaStrings.Read(L, v);
            if (s.StartsWith('#') && ulong.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong h)) return (long)h;
            if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l)) return l;
            if (ulong.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out ulong u)) return (long)u;
        }
        throw Mismatch(f, "integer", L, v);
    }

    private static double Number(IntPtr L, PbField f, int v)
    {
        if (lua_type(L, v) != LUA_TNUMBER) throw Mismatch(f, "number", L, v);
        return lua_tonumber(L, v);
    }

    private static int EnumValue(IntPtr L, PbField f, int v)
    {
        if (lua_type(L, v) == LUA_TSTRING)
        {
            string name = LuaStrings.Read(L, v);
            if (f.Enum != null && f.Enum.ByName.TryGetValue(name, out int e)) return e;
            throw new PbException("unknown enum value '" + name + "' for field '" + f.Name + "' (" + f.TypeName + ")");
        }
        return (int)Integer(L, f, v);
    }

    private static PbException Mismatch(PbField f, string expected, IntPtr L, int v)
        => new("bad value for field '" + f.Name + "' (" + expected + " expected, got " + LuaState.TypeName(L, v) + ")");
}

using Lua.Binding;
using Lua.Native;
using static Lua.Native.LuaNative;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Lua.Modules.Pb;

/// <summary>Decodes protobuf bytes into a Lua table by message type.</summary>
internal sealed unsafe class PbDecoder
{
    /// <summary>Nesting limit for decoded messages.</summary>
    public const int MaxDepth = 100;

    private readonly PbOptions options;

    public PbDecoder(PbOptions options) { this.options = options; }

    /// <summary>Fills the table at t (absolute index) from data.</summary>
    public void Decode(IntPtr L, PbMessage m, ReadOnlySpan<byte> data, int t)
    {
        var r = new PbReader(data);
        ReadMessage(L, m, ref r, t, 0);
    }

    private void ReadMessage(IntPtr L, PbMessage m, ref PbReader r, int t, int depth)
    {
        if (depth > MaxDepth) throw new PbException("message nested deeper than " + MaxDepth);
        if (lua_checkstack(L, 8) == 0) throw new PbException("Lua stack exhausted");
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            int number = (int)(tag >> 3), wt = (int)(tag & 7);
            if (number <= 0) throw new PbException("invalid field number 0 at byte " + r.Pos);
            PbField f = m.FieldAt(number);
            if (f == null) { r.Skip(wt, number); continue; }
            if (f.IsMap) ReadMapEntry(L, f, ref r, t, depth);
            else if (f.Repeated) ReadRepeated(L, f, ref r, wt, t, depth);
            else
            {
                CheckWire(f, wt);
                PbEncoder.PushName(L, f);
                if (f.Type == Type.Message)
                {
                    PushSubTable(L, t);
                    ReadNested(L, f, ref r, depth);
                }
                else ReadValue(L, f, ref r, depth);
                LuaFast.lua_rawset(L, t);
                if (f.OneofIndex >= 0 && !f.Proto3Optional)
                {
                    PushOneofName(L, m, f.OneofIndex);
                    PbEncoder.PushName(L, f);
                    LuaFast.lua_rawset(L, t);
                }
            }
        }
        if (options.DefaultValues == 2 || (options.DefaultValues == 0 && m.Proto3)) FillDefaults(L, m, t);
    }

    private static void PushOneofName(IntPtr L, PbMessage m, int i)
    {
        if (m.OneofRefs[i] == 0)
        {
            LuaStrings.Push(L, m.Oneofs[i]);
            m.OneofRefs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, m.OneofRefs[i]);
    }

    // The existing sub-table (a message field seen twice merges), else a new one.
    private static void PushSubTable(IntPtr L, int t)
    {
        lua_pushvalue(L, -1);
        if (LuaFast.lua_rawget(L, t) == LUA_TTABLE) return;
        lua_pop(L, 1);
        LuaFast.lua_createtable(L, 0, 0);
    }

    // Fills the table on top from a length-delimited message.
    private void ReadNested(IntPtr L, PbField f, ref PbReader r, int depth)
    {
        if (f.Message == null) throw new PbException("type '" + f.TypeName + "' of field '" + f.Name + "' is not loaded");
        int old = r.PushLimit();
        ReadMessage(L, f.Message, ref r, lua_gettop(L), depth + 1);
        r.PopLimit(old);
    }

    private static void CheckWire(PbField f, int wt)
    {
        if (wt != f.WireType) throw new PbException("wire type " + wt + " does not match field '" + f.Name + "' (" + f.TypeText + ")");
    }

    // Leaves t[f.Name] on the stack, creating it as an empty table when it is not one yet.
    private static void PushFieldTable(IntPtr L, PbField f, int t)
    {
        PbEncoder.PushName(L, f);
        if (LuaFast.lua_rawget(L, t) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            LuaFast.lua_createtable(L, 0, 0);
            PbEncoder.PushName(L, f);
            lua_pushvalue(L, -2);
            LuaFast.lua_rawset(L, t);
        }
    }

    private void ReadRepeated(IntPtr L, PbField f, ref PbReader r, int wt, int t, int depth)
    {
        PushFieldTable(L, f, t);
        int arr = lua_gettop(L);
        long n = (long)lua_rawlen(L, arr);
        if (wt == 2 && f.IsScalar && f.WireType != 2)
        {
            int old = r.PushLimit();
            while (!r.AtEnd)
            {
                ReadValue(L, f, ref r, depth);
                LuaFast.lua_rawseti(L, arr, ++n);
            }
            r.PopLimit(old);
        }
        else
        {
            CheckWire(f, wt);
            ReadValue(L, f, ref r, depth);
            LuaFast.lua_rawseti(L, arr, n + 1);
        }
        lua_pop(L, 1);
    }

    private void ReadMapEntry(IntPtr L, PbField f, ref PbReader r, int t, int depth)
    {
        PushFieldTable(L, f, t);
        int map = lua_gettop(L);
        PbField key = f.Message.ByNumber[1], value = f.Message.ByNumber[2];
        int old = r.PushLimit();
        bool hasKey = false, hasValue = false;
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            int number = (int)(tag >> 3), wt = (int)(tag & 7);
            PbField e = number == 1 ? key : number == 2 ? value : null;
            if (e == null) { r.Skip(wt, number); continue; }
            CheckWire(e, wt);
            if (number == 1)
            {
                ReadValue(L, e, ref r, depth);
                if (hasKey) lua_replace(L, map + 1);
                hasKey = true;
            }
            else
            {
                if (hasValue) lua_pop(L, 1);
                if (!hasKey) { PushDefault(L, key); hasKey = true; }
                ReadValue(L, e, ref r, depth);
                hasValue = true;
            }
        }
        r.PopLimit(old);
        if (!hasKey) PushDefault(L, key);
        if (!hasValue)
        {
            if (value.Type == Type.Message) LuaFast.lua_createtable(L, 0, 0);
            else PushDefault(L, value);
        }
        LuaFast.lua_rawset(L, map);
        lua_pop(L, 1);
    }

    private void ReadValue(IntPtr L, PbField f, ref PbReader r, int depth)
    {
        switch (f.Type)
        {
            case Type.Int32: lua_pushinteger(L, (int)r.Varint()); return;
            case Type.Uint32: lua_pushinteger(L, (uint)r.Varint()); return;
            case Type.Int64:
            case Type.Uint64: PushInt64(L, (long)r.Varint(), f.Type == Type.Uint64); return;
            case Type.Sint32: { uint n = (uint)r.Varint(); lua_pushinteger(L, (int)(n >> 1) ^ -(int)(n & 1)); return; }
            case Type.Sint64: { ulong n = r.Varint(); PushInt64(L, (long)(n >> 1) ^ -(long)(n & 1), false); return; }
            case Type.Fixed32: lua_pushinteger(L, r.Fixed32()); return;
            case Type.Sfixed32: lua_pushinteger(L, (int)r.Fixed32()); return;
            case Type.Fixed64: PushInt64(L, (long)r.Fixed64(), true); return;
            case Type.Sfixed64: PushInt64(L, (long)r.Fixed64(), false); return;
            case Type.Float: lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)r.Fixed32())); return;
            case Type.Double: lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)r.Fixed64())); return;
            case Type.Bool: lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); return;
            case Type.String:
            case Type.Bytes: LuaFast.PushBytes(L, r.Bytes()); return;
            case Type.Enum: PushEnum(L, f, (int)r.Varint()); return;
            case Type.Message:
                LuaFast.lua_createtable(L, 0, 0);
                ReadNested(L, f, ref r, depth);
                return;
            default: throw new PbException("field '" + f.Name + "': groups are not supported");
        }
    }

    private void PushInt64(IntPtr L, long v, bool unsigned)
    {
        if (options.Int64Mode == 0) { lua_pushinteger(L, v); return; }
        if (options.Int64Mode == 2) { LuaStrings.Push(L, "#" + ((ulong)v).ToString("x")); return; }
        LuaStrings.Push(L, unsigned ? ((ulong)v).ToString() : v.ToString());
    }

    private void PushEnum(IntPtr L, PbField f, int v)
    {
        if (options.EnumAsName && f.Enum != null && f.Enum.ByValue.TryGetValue(v, out string name)) LuaStrings.Push(L, name);
        else lua_pushinteger(L, v);
    }

    /// <summary>Pushes the default of a scalar field (declared default, else zero / "" / false / first enum value).</summary>
    public void PushDefault(IntPtr L, PbField f)
    {
        string d = f.DefaultText;
        switch (f.Type)
        {
            case Type.String:
            case Type.Bytes: LuaStrings.Push(L, d ?? ""); return;
            case Type.Bool: lua_pushboolean(L, d == "true" ? 1 : 0); return;
            case Type.Float:
            case Type.Double: lua_pushnumber(L, d == null ? 0 : double.Parse(d, System.Globalization.CultureInfo.InvariantCulture)); return;
            case Type.Enum:
                if (d != null && !options.EnumAsName && f.Enum != null && f.Enum.ByName.TryGetValue(d, out int ev)) { lua_pushinteger(L, ev); return; }
                if (d != null) { LuaStrings.Push(L, d); return; }
                PushEnum(L, f, f.Enum?.First ?? 0);
                return;
            case Type.Message: lua_pushnil(L); return;
            case Type.Int64: case Type.Uint64: case Type.Sint64: case Type.Fixed64: case Type.Sfixed64:
                PushInt64(L, d == null ? 0 : long.Parse(d, System.Globalization.CultureInfo.InvariantCulture), false);
                return;
            default: lua_pushinteger(L, d == null ? 0 : long.Parse(d, System.Globalization.CultureInfo.InvariantCulture)); return;
        }
    }

    private void FillDefaults(IntPtr L, PbMessage m, int t)
    {
        foreach (PbField f in m.Fields)
        {
            if (f.Repeated)
            {
                if (!options.DecodeDefaultArray) continue;
                PbEncoder.PushName(L, f);
                if (LuaFast.lua_rawget(L, t) == LUA_TNIL)
                {
                    lua_pop(L, 1);
                    PbEncoder.PushName(L, f);
                    LuaFast.lua_createtable(L, 0, 0);
                    LuaFast.lua_rawset(L, t);
                }
                else lua_pop(L, 1);
                continue;
            }
            if (f.Type == Type.Message || f.OneofIndex >= 0) continue;
            PbEncoder.PushName(L, f);
            if (LuaFast.lua_rawget(L, t) != LUA_TNIL) { lua_pop(L, 1); continue; }
            lua_pop(L, 1);
            PbEncoder.PushName(L, f);
            PushDefault(L, f);
            LuaFast.lua_rawset(L, t);
        }
    }
}

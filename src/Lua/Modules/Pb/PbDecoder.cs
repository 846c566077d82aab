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

    private PbOptions options;
    private readonly PbDefaults defaults = new();

    /// <summary>Fills the table at t (absolute index) from data; fresh = the table was made for this call.</summary>
    public void Decode(IntPtr L, PbState state, PbMessage m, ReadOnlySpan<byte> data, int t, bool fresh)
    {
        PbOptions saved = options; // a hook may decode again
        options = state.Options;
        try
        {
            var r = new PbReader(data);
            ReadMessage(L, m, ref r, t, 0, fresh);
        }
        finally { options = saved; }
    }

    private void ReadMessage(IntPtr L, PbMessage m, ref PbReader r, int t, int depth, bool fresh)
    {
        if (depth > MaxDepth) throw new PbException("message nested deeper than " + MaxDepth + " in '" + m.Name.TrimStart('.') + "'");
        if (lua_checkstack(L, 8) == 0) throw new PbException("Lua stack exhausted");
        ulong seen = 0;
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            int number = (int)(tag >> 3), wt = (int)(tag & 7);
            if (number <= 0 || tag > 0xFFFFFFFF) throw new PbException("invalid tag " + tag + " at offset " + r.Pos);
            PbField f = m.FieldAt(number);
            if (f == null) { r.Skip(wt, number); continue; }
            if (f.Index < 64) seen |= 1UL << f.Index;
            if (f.IsMap) ReadMapEntry(L, f, ref r, wt, t, depth);
            else if (f.Repeated) ReadRepeated(L, f, ref r, wt, t, depth);
            else
            {
                CheckWire(f, wt, r.Pos);
                PbEncoder.PushName(L, f);
                if (f.Type == Type.Message)
                {
                    bool made = PushSubTable(L, t, f.Message);
                    ReadNested(L, f, ref r, depth, made);
                }
                else ReadValue(L, f, ref r, depth);
                LuaFast.lua_rawset(L, t);
                if (f.InOneof)
                {
                    PushOneofName(L, m, f.OneofIndex);
                    PbEncoder.PushName(L, f);
                    LuaFast.lua_rawset(L, t);
                }
            }
        }
        if (m.HasDefaultFill || options.Defaults == PbDefaultMode.Metatable || options.DecodeDefaultMessage)
            defaults.Fill(L, options, m, t, fresh ? seen : 0, fresh && m.Fields.Length <= 64, true);
    }

    private static void PushOneofName(IntPtr L, PbMessage m, int i)
    {
        if (m.OneofRefs[i] == 0)
        {
            LuaStrings.Push(L, m.Oneofs[i]);
            m.OneofRefs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        PbNative.lua_rawgeti(L, LUA_REGISTRYINDEX, m.OneofRefs[i]);
    }

    // The existing sub-table (a message field seen twice merges), else a new one; true when new.
    private static bool PushSubTable(IntPtr L, int t, PbMessage m)
    {
        PbNative.lua_pushvalue(L, -1);
        if (LuaFast.lua_rawget(L, t) == LUA_TTABLE) return false;
        lua_pop(L, 1);
        LuaFast.lua_createtable(L, 0, m?.TableSize ?? 0);
        return true;
    }

    // Fills the table on top from a length-delimited message, then runs the type's hook on it.
    private void ReadNested(IntPtr L, PbField f, ref PbReader r, int depth, bool fresh)
    {
        if (f.Message == null) throw new PbException("type '" + f.TypeName.TrimStart('.') + "' of field '" + f.Name + "' is not loaded");
        int old = r.PushLimit();
        ReadMessage(L, f.Message, ref r, PbNative.lua_gettop(L), depth + 1, fresh);
        r.PopLimit(old);
        if (options.Hooks && f.Message.Extras.HookRef != 0) PbHooks.Call(L, f.Message.Extras.HookRef, f.Message.ScriptName);
    }

    private static void CheckWire(PbField f, int wt, int pos)
    {
        if (wt != f.WireType)
            throw new PbException("type mismatch for field '" + f.Name + "' at offset " + (pos + 1) + ", " + PbWire.Name(f.WireType)
                + " expected for type " + (f.Type == Type.Message ? "message" : f.Type == Type.Enum ? "enum" : f.TypeText) + ", got " + PbWire.Name(wt));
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
            PbNative.lua_pushvalue(L, -2);
            LuaFast.lua_rawset(L, t);
        }
    }

    private void ReadRepeated(IntPtr L, PbField f, ref PbReader r, int wt, int t, int depth)
    {
        PushFieldTable(L, f, t);
        int arr = PbNative.lua_gettop(L);
        long n = (long)PbNative.lua_rawlen(L, arr);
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
            CheckWire(f, wt, r.Pos);
            ReadValue(L, f, ref r, depth);
            LuaFast.lua_rawseti(L, arr, n + 1);
        }
        lua_pop(L, 1);
    }

    private void ReadMapEntry(IntPtr L, PbField f, ref PbReader r, int wt, int t, int depth)
    {
        CheckWire(f, wt, r.Pos);
        PushFieldTable(L, f, t);
        int map = PbNative.lua_gettop(L);
        PbField key = f.Message.FieldAt(1), value = f.Message.FieldAt(2);
        if (key == null || value == null) throw new PbException("map entry type '" + f.TypeName.TrimStart('.') + "' lacks its key or value");
        int old = r.PushLimit();
        bool hasKey = false, hasValue = false;
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            int number = (int)(tag >> 3), ewt = (int)(tag & 7);
            PbField e = number == 1 ? key : number == 2 ? value : null;
            if (e == null) { r.Skip(ewt, number); continue; }
            CheckWire(e, ewt, r.Pos);
            if (number == 1)
            {
                ReadValue(L, e, ref r, depth);
                if (hasKey) lua_replace(L, map + 1);
                hasKey = true;
            }
            else
            {
                if (hasValue) lua_pop(L, 1);
                if (!hasKey) { defaults.PushDefault(L, options, key); hasKey = true; }
                ReadValue(L, e, ref r, depth);
                hasValue = true;
            }
        }
        r.PopLimit(old);
        if (!hasKey) defaults.PushDefault(L, options, key);
        if (!hasValue)
        {
            if (value.Type == Type.Message) LuaFast.lua_createtable(L, 0, 0);
            else defaults.PushDefault(L, options, value);
        }
        LuaFast.lua_rawset(L, map);
        lua_pop(L, 1);
    }

    private void ReadValue(IntPtr L, PbField f, ref PbReader r, int depth)
    {
        switch (f.Type)
        {
            case Type.Int32: PbNative.lua_pushinteger(L, (int)r.Varint()); return;
            case Type.Uint32: PbNative.lua_pushinteger(L, (uint)r.Varint()); return;
            case Type.Int64: PbInt64.Push(L, (long)r.Varint(), false, options.Int64Mode); return;
            case Type.Uint64: PbInt64.Push(L, (long)r.Varint(), true, options.Int64Mode); return;
            case Type.Sint32: { uint n = (uint)r.Varint(); PbNative.lua_pushinteger(L, (int)(n >> 1) ^ -(int)(n & 1)); return; }
            case Type.Sint64: { ulong n = r.Varint(); PbInt64.Push(L, (long)(n >> 1) ^ -(long)(n & 1), false, options.Int64Mode); return; }
            case Type.Fixed32: PbNative.lua_pushinteger(L, r.Fixed32()); return;
            case Type.Sfixed32: PbNative.lua_pushinteger(L, (int)r.Fixed32()); return;
            case Type.Fixed64: PbInt64.Push(L, (long)r.Fixed64(), true, options.Int64Mode); return;
            case Type.Sfixed64: PbInt64.Push(L, (long)r.Fixed64(), false, options.Int64Mode); return;
            case Type.Float: PbNative.lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)r.Fixed32())); return;
            case Type.Double: PbNative.lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)r.Fixed64())); return;
            case Type.Bool: PbNative.lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); return;
            case Type.String:
            case Type.Bytes: LuaFast.PushBytes(L, r.Bytes()); return;
            case Type.Enum:
                defaults.PushEnum(L, options, f.Enum, (int)r.Varint());
                if (options.Hooks && f.Enum != null && f.Enum.Extras.HookRef != 0) PbHooks.Call(L, f.Enum.Extras.HookRef, f.Enum.ScriptName);
                return;
            case Type.Message:
                LuaFast.lua_createtable(L, 0, f.Message?.TableSize ?? 0);
                ReadNested(L, f, ref r, depth, true);
                return;
            default: throw new PbException("field '" + f.Name + "': groups are not supported");
        }
    }
}

using Lua.Binding;
using static Lua.Native.LuaNative;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Lua.Modules.Pb;

/// <summary>Encodes a Lua table by its message type, fields in number order; only the type's fields are read (raw
/// access), other keys are ignored.</summary>
internal sealed unsafe class PbEncoder
{
    /// <summary>Nesting limit; also what stops reference cycles.</summary>
    public const int MaxDepth = 100;

    private PbWriter w = new();
    private PbOptions options;
    private bool busy;

    /// <summary>Encodes the value at idx (absolute); the bytes are valid until the next call.</summary>
    public ReadOnlySpan<byte> Encode(IntPtr L, PbState state, PbMessage m, int idx)
    {
        PbWriter savedWriter = w;
        PbOptions savedOptions = options;
        bool wasBusy = busy;
        if (wasBusy) w = new PbWriter(); // an encode hook encodes again
        else if (w.Buffer.Length > 16 << 20) w = new PbWriter(); // one huge message does not pin its buffer
        busy = true;
        options = state.Options;
        try
        {
            w.Pos = 0;
            if (options.EncodeHooks && m.Extras.EncodeHookRef != 0)
            {
                lua_pushvalue(L, idx);
                PbHooks.Call(L, m.Extras.EncodeHookRef, m.ScriptName);
                idx = PbNative.lua_gettop(L);
            }
            if (PbNative.lua_type(L, idx) != LUA_TTABLE)
                throw new PbException("bad argument #2 to 'encode' (table expected, got " + LuaState.TypeName(L, idx) + ")");
            WriteMessage(L, m, idx, 0);
            return w.Written;
        }
        finally
        {
            busy = wasBusy;
            if (wasBusy) w = savedWriter;
            options = savedOptions;
        }
    }

    private void WriteMessage(IntPtr L, PbMessage m, int t, int depth)
    {
        if (depth > MaxDepth) throw new PbException("message nested deeper than " + MaxDepth + " in '" + m.Name.TrimStart('.') + "' (reference cycle?)");
        if (lua_checkstack(L, 8) == 0) throw new PbException("Lua stack exhausted");
        int v = PbNative.lua_gettop(L) + 1;
        bool skipDefaults = m.Proto3 && !options.EncodeDefaults;
        foreach (PbField f in m.Fields)
        {
            PushName(L, f);
            int type = PbNative.lua_rawget(L, t);
            if (type == LUA_TNIL) { PbNative.lua_settop(L, v - 1); continue; }
            if (f.Repeated)
            {
                if (f.IsMap) WriteMap(L, f, v, depth);
                else WriteRepeated(L, f, v, depth);
            }
            else if (!skipDefaults || !f.IsScalar || f.OneofIndex >= 0 || !IsDefault(L, f, v, type))
            {
                w.Tag(f.Number, f.WireType);
                WriteValue(L, f, v, depth);
            }
            PbNative.lua_settop(L, v - 1);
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
        PbNative.lua_rawgeti(L, LUA_REGISTRYINDEX, f.NameRef);
    }

    // proto3 fields without presence are not written when they hold the default.
    private static bool IsDefault(IntPtr L, PbField f, int v, int type)
    {
        switch (type)
        {
            case LUA_TBOOLEAN: return PbNative.lua_toboolean(L, v) == 0;
            case LUA_TNUMBER:
                if (PbNative.lua_isinteger(L, v) != 0) return PbNative.lua_tointegerx(L, v, null) == 0;
                return BitConverter.DoubleToInt64Bits(PbNative.lua_tonumberx(L, v, null)) == 0;
            case LUA_TSTRING:
                var s = PbNative.StringSpan(L, v);
                if (f.Type is Type.String or Type.Bytes) return s.Length == 0;
                if (f.Type == Type.Enum) return f.Enum != null && f.Enum.ByName.TryGetValue(LuaStrings.Read(L, v), out int e) && e == 0;
                return PbInt64.TryParse(s, out long n) && n == 0;
        }
        return false;
    }

    private void WriteRepeated(IntPtr L, PbField f, int arr, int depth)
    {
        if (PbNative.lua_type(L, arr) != LUA_TTABLE) throw Mismatch(f, "table", L, arr);
        long n = (long)PbNative.lua_rawlen(L, arr);
        if (n == 0) return;
        int item = arr + 1;
        if (f.Packed)
        {
            w.Tag(f.Number, 2);
            int mark = w.BeginLength();
            for (long i = 1; i <= n; i++)
            {
                PbNative.lua_rawgeti(L, arr, i);
                WriteValue(L, f, item, depth);
                PbNative.lua_settop(L, arr);
            }
            w.EndLength(mark);
            return;
        }
        int wt = f.WireType;
        for (long i = 1; i <= n; i++)
        {
            PbNative.lua_rawgeti(L, arr, i);
            w.Tag(f.Number, wt);
            WriteValue(L, f, item, depth);
            PbNative.lua_settop(L, arr);
        }
    }

    private void WriteMap(IntPtr L, PbField f, int map, int depth)
    {
        if (PbNative.lua_type(L, map) != LUA_TTABLE) throw Mismatch(f, "table", L, map);
        PbField key = f.Message.FieldAt(1), value = f.Message.FieldAt(2);
        if (key == null || value == null) throw new PbException("map entry type '" + f.TypeName.TrimStart('.') + "' lacks its key or value");
        lua_pushnil(L);
        while (PbNative.lua_next(L, map) != 0)
        {
            int k = map + 1;
            w.Tag(f.Number, 2);
            int mark = w.BeginLength();
            w.Tag(1, key.WireType);
            // A copy of the key: turning a number key into a string in place would break lua_next.
            PbNative.lua_pushvalue(L, k);
            WriteValue(L, key, k + 2, depth);
            PbNative.lua_settop(L, k + 1);
            w.Tag(2, value.WireType);
            WriteValue(L, value, k + 1, depth);
            w.EndLength(mark);
            PbNative.lua_settop(L, k);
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
            case Type.Bool: w.Varint(Boolean(L, f, v) ? 1UL : 0UL); return;
            case Type.String:
            case Type.Bytes:
            {
                int t = PbNative.lua_type(L, v);
                if (t == LUA_TSTRING) { w.Bytes(PbNative.StringSpan(L, v)); return; }
                if (t != LUA_TNUMBER) throw Mismatch(f, "string", L, v);
                w.Bytes(LuaStrings.Span(L, v)); // the number at v is a copy; Lua turns it into text
                return;
            }
            case Type.Enum: w.Varint((ulong)(long)EnumValue(L, f, v)); return;
            case Type.Message:
            {
                if (f.Message == null) throw new PbException("type '" + f.TypeName.TrimStart('.') + "' of field '" + f.Name + "' is not loaded");
                if (options.EncodeHooks && f.Message.Extras.EncodeHookRef != 0)
                {
                    PbNative.lua_pushvalue(L, v);
                    PbHooks.Call(L, f.Message.Extras.EncodeHookRef, f.Message.ScriptName);
                    v = PbNative.lua_gettop(L);
                }
                if (PbNative.lua_type(L, v) != LUA_TTABLE) throw Mismatch(f, "table", L, v);
                int mark = w.BeginLength();
                WriteMessage(L, f.Message, v, depth + 1);
                w.EndLength(mark);
                return;
            }
            default: throw new PbException("field '" + f.Name + "': groups are not supported");
        }
    }

    private static long Integer(IntPtr L, PbField f, int v)
    {
        int ok;
        long n = PbNative.lua_tointegerx(L, v, &ok);
        if (ok != 0) return n;
        int t = PbNative.lua_type(L, v);
        if (t == LUA_TSTRING && PbInt64.TryParse(PbNative.StringSpan(L, v), out n)) return n;
        if (t is LUA_TSTRING or LUA_TNUMBER) throw new PbException("integer format error: '" + LuaStrings.Read(L, v) + "' at field '" + f.Name + "'");
        throw Mismatch(f, "number", L, v);
    }

    private static double Number(IntPtr L, PbField f, int v)
    {
        int ok;
        double d = PbNative.lua_tonumberx(L, v, &ok);
        if (ok != 0) return d;
        if (PbNative.lua_type(L, v) == LUA_TSTRING && PbInt64.TryParse(PbNative.StringSpan(L, v), out long n)) return n;
        throw Mismatch(f, "number", L, v);
    }

    private static bool Boolean(IntPtr L, PbField f, int v)
    {
        switch (PbNative.lua_type(L, v))
        {
            case LUA_TBOOLEAN: return PbNative.lua_toboolean(L, v) != 0;
            case LUA_TNUMBER: return PbNative.lua_tonumberx(L, v, null) != 0;
        }
        throw Mismatch(f, "boolean", L, v);
    }

    private static int EnumValue(IntPtr L, PbField f, int v)
    {
        if (PbNative.lua_type(L, v) == LUA_TSTRING)
        {
            string name = LuaStrings.Read(L, v);
            if (f.Enum != null && f.Enum.ByName.TryGetValue(name, out int e)) return e;
            if (PbInt64.TryParse(PbNative.StringSpan(L, v), out long n)) return (int)n;
            throw new PbException("unknown enum value '" + name + "' at field '" + f.Name + "' (" + f.TypeName.TrimStart('.') + ")");
        }
        return (int)Integer(L, f, v);
    }

    private static PbException Mismatch(PbField f, string expected, IntPtr L, int v)
        => new("bad argument #2 to 'encode' (" + expected + " expected at field '" + f.Name + "', got " + LuaState.TypeName(L, v) + ")");
}

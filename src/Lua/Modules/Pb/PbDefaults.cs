using System.Globalization;
using Lua.Binding;
using Lua.Native;
using static Lua.Native.LuaNative;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Lua.Modules.Pb;

/// <summary>Default values: the per-type defaults table of pb.defaults, and filling decoded tables from it.</summary>
internal sealed unsafe class PbDefaults
{
    /// <summary>Gives the decoded table at t what the options ask for: its type's defaults, empty tables for absent
    /// repeated fields (and messages), the defaults table as metatable. seen marks present fields by index when useSeen.</summary>
    public void Fill(IntPtr L, PbOptions o, PbMessage m, int t, ulong seen, bool useSeen, bool allowMessages)
    {
        bool values = o.FillsValues(m.Proto3);
        bool arrays = values || o.DecodeDefaultArray;
        bool messages = allowMessages && o.DecodeDefaultMessage;
        if (o.Defaults == PbDefaultMode.Metatable)
        {
            PushTable(L, o, m, true);
            LuaFast.lua_setmetatable(L, t);
        }
        if (!values && !arrays && !messages) return;
        if (values && m.Extras.DefaultsRef != 0)
        {
            CopyAbsent(L, m.Extras.DefaultsRef, t);
            values = false;
        }
        int cache = 0;
        if (values)
        {
            PbNative.lua_rawgeti(L, LUA_REGISTRYINDEX, CacheRef(L, o, m));
            cache = PbNative.lua_gettop(L);
        }
        foreach (PbField f in m.Fields)
        {
            if (useSeen ? (seen >> f.Index & 1) != 0 : Present(L, f, t)) continue;
            if (f.Repeated)
            {
                if (!arrays) continue;
                PbEncoder.PushName(L, f);
                LuaFast.lua_createtable(L, 0, 0);
            }
            else if (f.Type == Type.Message || f.Type == Type.Group)
            {
                if (!messages || f.OneofIndex >= 0 || f.Message == null) continue;
                PbEncoder.PushName(L, f);
                LuaFast.lua_createtable(L, 0, 0);
                Fill(L, o, f.Message, PbNative.lua_gettop(L), 0, true, false);
            }
            else
            {
                if (!values || f.OneofIndex >= 0) continue;
                PbEncoder.PushName(L, f);
                PbNative.lua_rawgeti(L, cache, f.Index + 1);
            }
            LuaFast.lua_rawset(L, t);
        }
        if (cache != 0) lua_pop(L, 1);
    }

    private static bool Present(IntPtr L, PbField f, int t)
    {
        PbEncoder.PushName(L, f);
        bool present = PbNative.lua_rawget(L, t) != LUA_TNIL;
        lua_pop(L, 1);
        return present;
    }

    // Copies every entry of a script's defaults table that t lacks (not its __index).
    private static void CopyAbsent(IntPtr L, int defaultsRef, int t)
    {
        PbNative.lua_rawgeti(L, LUA_REGISTRYINDEX, defaultsRef);
        int d = PbNative.lua_gettop(L);
        lua_pushnil(L);
        while (PbNative.lua_next(L, d) != 0)
        {
            if (PbNative.lua_type(L, -2) == LUA_TSTRING && PbNative.StringSpan(L, -2).SequenceEqual("__index"u8)) { lua_pop(L, 1); continue; }
            PbNative.lua_pushvalue(L, -2);
            if (PbNative.lua_rawget(L, t) != LUA_TNIL) { lua_pop(L, 2); continue; }
            lua_pop(L, 1);
            PbNative.lua_pushvalue(L, -2);
            lua_insert(L, -2);
            LuaFast.lua_rawset(L, t);
        }
        lua_pop(L, 1);
    }

    // A Lua array of the defaults by field index, made once per type and option pair.
    private int CacheRef(IntPtr L, PbOptions o, PbMessage m)
    {
        int key = (o.EnumAsName ? 1 : 0) + 2 * o.Int64Mode;
        if (m.DefaultCacheRefs[key] != 0) return m.DefaultCacheRefs[key];
        lua_createtable(L, m.Fields.Length, 0);
        foreach (PbField f in m.Fields)
        {
            if (f.Repeated || !f.IsScalar || f.OneofIndex >= 0) continue;
            PushDefault(L, o, f);
            lua_rawseti(L, -2, f.Index + 1);
        }
        return m.DefaultCacheRefs[key] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes the defaults table of the type (the one pb.defaults returns), making it on first use;
    /// asMetatable also gives it an __index of itself.</summary>
    public void PushTable(IntPtr L, PbOptions o, PbMessage m, bool asMetatable)
    {
        if (m.Extras.DefaultsRef == 0)
        {
            lua_newtable(L);
            foreach (PbField f in m.Fields)
            {
                if (f.Repeated || !f.IsScalar || f.OneofIndex >= 0) continue;
                PbEncoder.PushName(L, f);
                PushDefault(L, o, f);
                lua_rawset(L, -3);
            }
            lua_pushvalue(L, -1);
            m.Extras.DefaultsRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        else lua_rawgeti(L, LUA_REGISTRYINDEX, m.Extras.DefaultsRef);
        if (!asMetatable) return;
        LuaStrings.Push(L, "__index");
        if (lua_rawget(L, -2) == LUA_TNIL)
        {
            lua_pop(L, 1);
            LuaStrings.Push(L, "__index");
            lua_pushvalue(L, -2);
            lua_rawset(L, -3);
        }
        else lua_pop(L, 1);
    }

    /// <summary>Pushes an enum value as its name (enum_as_name, when the value has one) or its number.</summary>
    public void PushEnum(IntPtr L, PbOptions o, PbEnum e, int v)
    {
        if (o.EnumAsName && e != null && e.ByValue.TryGetValue(v, out string name)) LuaStrings.Push(L, name);
        else PbNative.lua_pushinteger(L, v);
    }

    /// <summary>Pushes the default of a scalar field (declared default, else zero / "" / false / first enum value).</summary>
    public void PushDefault(IntPtr L, PbOptions o, PbField f)
    {
        string d = f.DefaultText;
        switch (f.Type)
        {
            case Type.String:
            case Type.Bytes: LuaStrings.Push(L, d ?? ""); return;
            case Type.Bool: lua_pushboolean(L, d == "true" ? 1 : 0); return;
            case Type.Float:
            case Type.Double: lua_pushnumber(L, ParseDouble(d)); return;
            case Type.Enum:
                if (d != null && f.Enum != null && f.Enum.ByName.TryGetValue(d, out int ev)) { PushEnum(L, o, f.Enum, ev); return; }
                PushEnum(L, o, f.Enum, f.Enum?.First ?? 0);
                return;
            case Type.Message:
            case Type.Group: lua_pushnil(L); return;
            case Type.Int64: case Type.Sint64: case Type.Sfixed64:
                PbInt64.Push(L, d != null && long.TryParse(d, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l) ? l : 0, false, o.Int64Mode);
                return;
            case Type.Uint64: case Type.Fixed64:
                PbInt64.Push(L, d != null && ulong.TryParse(d, NumberStyles.Integer, CultureInfo.InvariantCulture, out ulong u) ? (long)u : 0, true, o.Int64Mode);
                return;
            default:
                lua_pushinteger(L, d != null && long.TryParse(d, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) ? n : 0);
                return;
        }
    }

    private static double ParseDouble(string d) => d switch
    {
        null => 0,
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : 0,
    };
}

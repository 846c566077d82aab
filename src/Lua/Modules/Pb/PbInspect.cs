using System.Text;
using Lua.Binding;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Pb;

/// <summary>pb.type, pb.types, pb.field, pb.fields, pb.enum, pb.typefmt: what scripts can learn of the loaded types.</summary>
internal sealed partial class PbModule
{
    private const string IteratorSource = @"
local list = ...
local i = 0
return function()
  i = i + 1
  local e = list[i]
  if e then return table.unpack(e, 1, e.n) end
end";

    private int TypeInfo(LuaState s, IntPtr L)
    {
        string name = LuaStrings.Read(L, 1);
        if (Current.Schema.FindMessage(name) is { } m) return Push(L, m.Name, m.BaseName, m.IsMapEntry ? "map" : "message");
        if (Current.Schema.FindEnum(name) is { } e) return Push(L, e.Name, e.BaseName, "enum");
        return 0;
    }

    private static int Push(IntPtr L, params object[] values)
    {
        lua_checkstack(L, values.Length);
        var s = LuaState.FromL(L);
        foreach (object v in values) s.Objects.PushAny(L, v);
        return values.Length;
    }

    private int Types(LuaState s, IntPtr L)
    {
        var rows = Current.Schema.Messages.Values.Select(m => new object[] { m.Name, m.BaseName, m.IsMapEntry ? "map" : "message" })
            .Concat(Current.Schema.Enums.Values.Select(e => new object[] { e.Name, e.BaseName, "enum" }));
        return Iterator(s, L, rows);
    }

    private object[] FieldRow(PbField f, PbMessage m)
        => new object[] { f.Name, (long)f.Number, f.TypeText, f.DefaultText, f.LabelText, f.InOneof ? m.Oneofs[f.OneofIndex] : null };

    private int Field(LuaState s, IntPtr L)
    {
        string type = LuaStrings.Read(L, 1);
        if (Current.Schema.FindEnum(type) is { } e) return EnumLookup(L, e);
        if (Current.Schema.FindMessage(type) is not { } m) return 0;
        PbField f = lua_type(L, 2) == LUA_TNUMBER
            ? m.FieldAt((int)Converter.ReadInteger(L, 2))
            : m.ByName.GetValueOrDefault(LuaStrings.Read(L, 2) ?? "");
        return f == null ? 0 : Push(L, FieldRow(f, m));
    }

    private int Fields(LuaState s, IntPtr L)
    {
        string type = LuaStrings.Read(L, 1);
        if (Current.Schema.FindEnum(type) is { } e) return Iterator(s, L, e.Values.Select(v => new object[] { v.Key, (long)v.Value }));
        if (Current.Schema.FindMessage(type) is not { } m) return 0;
        return Iterator(s, L, m.Fields.Select(f => FieldRow(f, m)));
    }

    private int Iterator(LuaState s, IntPtr L, IEnumerable<object[]> rows)
    {
        lua_newtable(L);
        long i = 0;
        foreach (var row in rows)
        {
            lua_checkstack(L, 4);
            lua_createtable(L, row.Length, 1);
            for (int k = 0; k < row.Length; k++)
            {
                s.Objects.PushAny(L, row[k]);
                lua_rawseti(L, -2, k + 1);
            }
            lua_pushinteger(L, row.Length);
            ClassBinder.RawSet(L, -2, "n");
            lua_rawseti(L, -2, ++i);
        }
        LuaState.Load(L, Encoding.UTF8.GetBytes(IteratorSource), "=pb");
        lua_insert(L, -2);
        if (Lua.Native.Trampoline.PCall(L, 1, 1, 0) != LUA_OK) throw new PbException("iterator failed: " + LuaStrings.Read(L, -1));
        return 1;
    }

    private int Enum(LuaState s, IntPtr L)
    {
        PbEnum e = Current.Schema.FindEnum(LuaStrings.Read(L, 1));
        return e == null ? 0 : EnumLookup(L, e);
    }

    // The value of a name, or the name of a value.
    private static int EnumLookup(IntPtr L, PbEnum e)
    {
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            if (!e.ByValue.TryGetValue((int)Converter.ReadInteger(L, 2), out string name)) return 0;
            LuaStrings.Push(L, name);
            return 1;
        }
        if (!e.ByName.TryGetValue(LuaStrings.Read(L, 2) ?? "", out int v)) return 0;
        lua_pushinteger(L, v);
        return 1;
    }

    private int TypeFormat(LuaState s, IntPtr L)
    {
        string name = LuaStrings.Read(L, 1) ?? throw new PbException(ModuleBuilder.BadArgument(L, 1, "typefmt", "string"));
        string fmt = name switch
        {
            "int32" => "i", "uint32" => "u", "sint32" => "j", "int64" => "I", "uint64" => "U", "sint64" => "J",
            "fixed32" => "x", "sfixed32" => "y", "fixed64" => "X", "sfixed64" => "Y", "float" => "f", "double" => "F",
            "bool" => "b", "string" or "bytes" or "message" => "s", "enum" => "v",
            _ => Current.Schema.FindMessage(name) != null ? "s" : Current.Schema.FindEnum(name) != null ? "v" : "!",
        };
        LuaStrings.Push(L, fmt);
        return 1;
    }
}

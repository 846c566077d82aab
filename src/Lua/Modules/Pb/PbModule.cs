using System.Runtime.CompilerServices;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Lua.Binding;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Pb;

/// <summary>The "pb" module: load descriptor sets, encode and decode by message type, inspect types, fields and enums.</summary>
internal sealed class PbModule
{
    private static readonly ConditionalWeakTable<LuaState, PbModule> PerState = new();

    private const string IteratorSource = @"
local list = ...
local i = 0
return function()
  i = i + 1
  local e = list[i]
  if e then return table.unpack(e, 1, e.n) end
end";

    public readonly PbSchema Schema = new();
    private readonly PbOptions options = new();
    private readonly PbEncoder encoder;
    private readonly PbDecoder decoder;

    private PbModule()
    {
        encoder = new PbEncoder(options);
        decoder = new PbDecoder(options);
    }

    /// <summary>The module state of a Lua state (shared with "protoc").</summary>
    public static PbModule For(LuaState s) => PerState.GetValue(s, _ => new PbModule());

    /// <summary>Opens the module table.</summary>
    public static LuaTable Open(LuaState s)
    {
        var m = For(s);
        return new ModuleBuilder(s, "pb")
            .Function("load", (st, L) => m.LoadResult(L, LuaStrings.Span(L, 1)))
            .Function("loadfile", m.LoadFile)
            .Function("encode", m.Encode)
            .Function("decode", m.Decode)
            .Function("clear", m.Clear)
            .Function("type", m.TypeInfo)
            .Function("types", m.Types)
            .Function("field", m.Field)
            .Function("fields", m.Fields)
            .Function("enum", m.Enum)
            .Function("defaults", m.Defaults)
            .Function("option", m.Option)
            .Function("tohex", ToHex)
            .Function("fromhex", FromHex)
            .Finish();
    }

    /// <summary>Adds the types of a serialised FileDescriptorSet; null on success, else the reason.</summary>
    public string Load(ReadOnlySpan<byte> bytes)
    {
        try
        {
            Schema.Load(FileDescriptorSet.Parser.ParseFrom(bytes));
            return null;
        }
        catch (InvalidProtocolBufferException e) { return e.Message; }
    }

    private int LoadResult(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        string err = Load(bytes);
        lua_pushboolean(L, err == null ? 1 : 0);
        lua_pushinteger(L, err == null ? bytes.Length : 0);
        if (err == null) return 2;
        LuaStrings.Push(L, err);
        return 3;
    }

    private int LoadFile(LuaState s, IntPtr L)
    {
        string path = LuaStrings.Read(L, 1);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path ?? ""); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            lua_pushboolean(L, 0);
            lua_pushinteger(L, 0);
            LuaStrings.Push(L, e.Message);
            return 3;
        }
        return LoadResult(L, bytes);
    }

    private PbMessage CheckMessage(IntPtr L, int idx)
    {
        string name = LuaStrings.Read(L, idx);
        return Schema.FindMessage(name) ?? throw new PbException("type '" + (name ?? LuaState.TypeName(L, idx)) + "' does not exist");
    }

    private int Encode(LuaState s, IntPtr L)
    {
        PbMessage m = CheckMessage(L, 1);
        if (lua_type(L, 2) != LUA_TTABLE) throw new PbException(ModuleBuilder.BadArgument(L, 2, "encode", "table"));
        LuaStrings.PushBytes(L, encoder.Encode(L, m, 2));
        return 1;
    }

    private int Decode(LuaState s, IntPtr L)
    {
        PbMessage m = CheckMessage(L, 1);
        int t = lua_gettop(L) >= 3 && lua_type(L, 3) == LUA_TTABLE ? 3 : 0;
        if (t == 0)
        {
            lua_settop(L, 2);
            lua_newtable(L);
            t = 3;
        }
        else lua_settop(L, 3);
        if (lua_type(L, 2) != LUA_TSTRING && lua_type(L, 2) > LUA_TNIL)
            return Fail(L, ModuleBuilder.BadArgument(L, 2, "decode", "string"));
        try
        {
            decoder.Decode(L, m, LuaStrings.Span(L, 2), t);
        }
        catch (PbException e) { return Fail(L, e.Message); }
        lua_settop(L, t);
        return 1;
    }

    private static int Fail(IntPtr L, string message) => ModuleBuilder.Fail(L, message);

    private int Clear(LuaState s, IntPtr L)
    {
        Schema.Clear(LuaStrings.Read(L, 1));
        return 0;
    }

    private int Option(LuaState s, IntPtr L)
    {
        string name = LuaStrings.Read(L, 1);
        if (name == null || !options.Set(name)) throw new PbException("unknown option '" + name + "'");
        return 0;
    }

    private int TypeInfo(LuaState s, IntPtr L)
    {
        string name = LuaStrings.Read(L, 1);
        if (Schema.FindMessage(name) is { } m) return Push(L, m.Name, m.BaseName, m.IsMapEntry ? "map" : "message");
        if (Schema.FindEnum(name) is { } e) return Push(L, e.Name, e.BaseName, "enum");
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
        var rows = Schema.Messages.Values.Select(m => new object[] { m.Name, m.BaseName, m.IsMapEntry ? "map" : "message" })
            .Concat(Schema.Enums.Values.Select(e => new object[] { e.Name, e.BaseName, "enum" }));
        return Iterator(s, L, rows);
    }

    private object[] FieldRow(PbField f, PbMessage m)
        => new object[] { f.Name, (long)f.Number, f.TypeText, DefaultOf(f), f.LabelText, f.OneofIndex >= 0 && !f.Proto3Optional ? m.Oneofs[f.OneofIndex] : null };

    private static object DefaultOf(PbField f) => f.DefaultText;

    private int Field(LuaState s, IntPtr L)
    {
        PbMessage m = CheckMessage(L, 1);
        PbField f = lua_type(L, 2) == LUA_TNUMBER
            ? m.ByNumber.GetValueOrDefault((int)Converter.ReadInteger(L, 2))
            : m.ByName.GetValueOrDefault(LuaStrings.Read(L, 2) ?? "");
        return f == null ? 0 : Push(L, FieldRow(f, m));
    }

    private int Fields(LuaState s, IntPtr L)
    {
        PbMessage m = CheckMessage(L, 1);
        return Iterator(s, L, m.Fields.Select(f => FieldRow(f, m)));
    }

    private int Iterator(LuaState s, IntPtr L, IEnumerable<object[]> rows)
    {
        lua_newtable(L);
        long i = 0;
        foreach (var row in rows)
        {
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
        Native.Trampoline.PCall(L, 1, 1, 0);
        return 1;
    }

    private int Enum(LuaState s, IntPtr L)
    {
        PbEnum e = Schema.FindEnum(LuaStrings.Read(L, 1)) ?? throw new PbException("enum '" + LuaStrings.Read(L, 1) + "' does not exist");
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            long value = Converter.ReadInteger(L, 2);
            if (value < int.MinValue || value > int.MaxValue || !e.ByValue.TryGetValue((int)value, out string name)) return 0;
            LuaStrings.Push(L, name);
            return 1;
        }
        if (!e.ByName.TryGetValue(LuaStrings.Read(L, 2) ?? "", out int v)) return 0;
        lua_pushinteger(L, v);
        return 1;
    }

    private int Defaults(LuaState s, IntPtr L)
    {
        PbMessage m = CheckMessage(L, 1);
        lua_newtable(L);
        foreach (PbField f in m.Fields)
        {
            if (f.Repeated || f.Type == FieldDescriptorProto.Types.Type.Message) continue;
            PbEncoder.PushName(L, f);
            decoder.PushDefault(L, f);
            lua_rawset(L, -3);
        }
        return 1;
    }

    private static int ToHex(LuaState s, IntPtr L)
    {
        var bytes = LuaStrings.Span(L, 1);
        var sb = new StringBuilder(bytes.Length * 3);
        for (int i = 0; i < bytes.Length; i++) sb.Append(i > 0 ? " " : "").Append(bytes[i].ToString("X2"));
        LuaStrings.Push(L, sb.ToString());
        return 1;
    }

    private static int FromHex(LuaState s, IntPtr L)
    {
        string hex = new string((LuaStrings.Read(L, 1) ?? "").Where(Uri.IsHexDigit).ToArray());
        if (hex.Length % 2 != 0) throw new PbException("odd number of hex digits");
        LuaStrings.PushBytes(L, Convert.FromHexString(hex));
        return 1;
    }
}

using System.Runtime.CompilerServices;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Lua.Binding;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Pb;

/// <summary>The "pb" module: load descriptor sets, encode and decode by message type, inspect types, fields and enums,
/// hooks, defaults, states, and the raw wire format (pack / unpack).</summary>
internal sealed partial class PbModule
{
    private static readonly ConditionalWeakTable<LuaState, PbModule> PerState = new();

    /// <summary>The state scripts work with now (pb.state swaps it).</summary>
    public PbState Current = new();
    private readonly PbEncoder encoder = new();
    private readonly PbDecoder decoder = new();
    private readonly PbDefaults defaults = new();
    private PbWriter packWriter = new();

    /// <summary>Registry refs of the metatables of buffers, slices and states.</summary>
    public readonly int BufferMeta, SliceMeta, StateMeta;
    private readonly int stateCacheRef; // weak-valued table: state id → its userdata

    private PbModule(LuaState s)
    {
        BufferMeta = PbHandles.NewMetatable(s, "pb.Buffer", Wrap(PbBufferModule.Methods(this)), Wrap(PbBufferModule.Meta(this)));
        SliceMeta = PbHandles.NewMetatable(s, "pb.Slice", Wrap(PbSliceModule.Methods(this)), Wrap(PbSliceModule.Meta(this)));
        StateMeta = PbHandles.NewMetatable(s, "pb.State", Array.Empty<(string, Func<LuaState, IntPtr, int>)>(),
            new (string, Func<LuaState, IntPtr, int>)[] { ("__tostring", (st, L) => { LuaStrings.Push(L, PbHandles.Get<PbState>(L, 1, StateMeta)?.ToString()); return 1; }) });
        IntPtr l = s.Current;
        lua_newtable(l);
        lua_newtable(l);
        LuaStrings.Push(l, "v");
        ClassBinder.RawSet(l, -2, "__mode");
        lua_setmetatable(l, -2);
        stateCacheRef = luaL_ref(l, LUA_REGISTRYINDEX);
    }

    /// <summary>The module state of a Lua state (shared with the submodules and "protoc").</summary>
    public static PbModule For(LuaState s) => PerState.GetValue(s, st => new PbModule(st));

    /// <summary>Registers the submodules "pb.buffer", "pb.slice", "pb.conv", "pb.io", and a "pb.unsafe" that refuses.</summary>
    public static void RegisterSubmodules(LuaState s)
    {
        s.RegisterModule("pb.buffer", PbBufferModule.Open);
        s.RegisterModule("pb.slice", PbSliceModule.Open);
        s.RegisterModule("pb.conv", PbConvModule.Open);
        s.RegisterModule("pb.io", PbIoModule.Open);
        s.RegisterModule("pb.unsafe", _ => throw new LuaScriptError(
            "module 'pb.unsafe' is not available: decoding from raw memory addresses is not offered to scripts"));
    }

    /// <summary>Opens the module table.</summary>
    public static LuaTable Open(LuaState s)
    {
        var m = For(s);
        var b = new ModuleBuilder(s, "pb");
        foreach (var (name, body) in m.Functions()) b.Function(name, m.Guard(body));
        return b.Finish();
    }

    private (string, Func<LuaState, IntPtr, int>)[] Functions() => new (string, Func<LuaState, IntPtr, int>)[]
    {
        ("load", (s, L) => LoadResult(L, LuaStrings.Span(L, 1))),
        ("loadfile", LoadFile),
        ("encode", Encode),
        ("decode", Decode),
        ("clear", Clear),
        ("type", TypeInfo),
        ("types", Types),
        ("field", Field),
        ("fields", Fields),
        ("enum", Enum),
        ("defaults", Defaults),
        ("hook", (s, L) => Hook(L, false)),
        ("encode_hook", (s, L) => Hook(L, true)),
        ("option", Option),
        ("state", State),
        ("typefmt", TypeFormat),
        ("pack", Pack),
        ("unpack", Unpack),
        ("tohex", (s, L) => { PushHex(L, Sub(L, Data(L, 1, "tohex"), 2)); return 1; }),
        ("fromhex", FromHex),
        ("result", (s, L) => { LuaStrings.PushBytes(L, Sub(L, Data(L, 1, "result"), 2)); return 1; }),
    };

    private (string, Func<LuaState, IntPtr, int>)[] Wrap((string Name, Func<LuaState, IntPtr, int> Body)[] list)
        => list.Select(e => (e.Name, Guard(e.Body))).ToArray();

    /// <summary>Turns the module's errors into Lua errors: messages with the caller's position, hook errors unchanged.</summary>
    public Func<LuaState, IntPtr, int> Guard(Func<LuaState, IntPtr, int> body) => (s, L) =>
    {
        try { return body(s, L); }
        catch (PbException e) { return LuaState.RaiseMessage(L, e.Message); }
        catch (PbLuaError) { return -1; }
    };

    /// <summary>Adds the types of a serialised FileDescriptorSet to the current state; null on success, else the reason.</summary>
    public string Load(ReadOnlySpan<byte> bytes) => Load(Current, bytes);

    /// <summary>Adds the types of a serialised FileDescriptorSet to a state; null on success, else the reason.</summary>
    public static string Load(PbState state, ReadOnlySpan<byte> bytes)
    {
        try
        {
            state.Schema.Load(FileDescriptorSet.Parser.ParseFrom(bytes));
            return null;
        }
        catch (InvalidProtocolBufferException e) { return e.Message; }
    }

    private int LoadResult(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        string err = Load(bytes);
        lua_pushboolean(L, err == null ? 1 : 0);
        lua_pushinteger(L, err == null ? bytes.Length : 0);
        return 2;
    }

    private int LoadFile(LuaState s, IntPtr L)
    {
        string path = LuaStrings.Read(L, 1) ?? throw new PbException(ModuleBuilder.BadArgument(L, 1, "loadfile", "string"));
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ModuleBuilder.Fail(L, path + ": " + e.Message);
        }
        return LoadResult(L, bytes);
    }

    private PbMessage CheckMessage(IntPtr L, int idx, string fn)
    {
        string name = LuaStrings.Read(L, idx);
        return Current.Schema.FindMessage(name)
            ?? throw new PbException("bad argument #" + idx + " to '" + fn + "' (type '" + (name ?? LuaState.TypeName(L, idx)) + "' does not exists)");
    }

    private int Encode(LuaState s, IntPtr L)
    {
        PbMessage m = CheckMessage(L, 1, "encode");
        PbBuffer into = lua_type(L, 3) > LUA_TNIL ? PbHandles.Check<PbBuffer>(L, 3, BufferMeta, "encode", "pb.Buffer") : null;
        var bytes = encoder.Encode(L, Current, m, 2);
        if (into == null)
        {
            LuaStrings.PushBytes(L, bytes);
            return 1;
        }
        into.W.Raw(bytes);
        lua_pushvalue(L, 3);
        return 1;
    }

    private int Decode(LuaState s, IntPtr L)
    {
        PbMessage m = CheckMessage(L, 1, "decode");
        ReadOnlySpan<byte> data = lua_type(L, 2) <= LUA_TNIL ? default : Data(L, 2, "decode");
        bool fresh = lua_type(L, 3) != LUA_TTABLE;
        if (fresh)
        {
            lua_settop(L, 2);
            lua_createtable(L, 0, m.TableSize);
        }
        else lua_settop(L, 3);
        PbState state = Current;
        decoder.Decode(L, state, m, data, 3, fresh);
        lua_settop(L, 3);
        if (state.Options.Hooks && m.Extras.HookRef != 0) PbHooks.Call(L, m.Extras.HookRef, m.ScriptName);
        return 1;
    }

    /// <summary>The bytes of a string, buffer or slice argument; false for anything else.</summary>
    public static bool TryData(IntPtr L, int idx, out ReadOnlySpan<byte> bytes)
    {
        int t = lua_type(L, idx);
        if (t is LUA_TSTRING or LUA_TNUMBER) { bytes = LuaStrings.Span(L, idx); return true; }
        bytes = default;
        if (t != LUA_TUSERDATA) return false;
        var m = For(LuaState.FromL(L));
        if (PbHandles.Get<PbBuffer>(L, idx, m.BufferMeta) is { } b) { bytes = b.W.Written; return true; }
        if (PbHandles.Get<PbSlice>(L, idx, m.SliceMeta) is { } sl) { bytes = sl.Remaining; return true; }
        return false;
    }

    private static ReadOnlySpan<byte> Data(IntPtr L, int idx, string fn)
        => TryData(L, idx, out var bytes) ? bytes : throw new PbException(ModuleBuilder.BadArgument(L, idx, fn, "string"));

    /// <summary>The part of data that optional arguments i, j (1-based, inclusive, negative from the end) at idx, idx+1 select.</summary>
    public static ReadOnlySpan<byte> Sub(IntPtr L, ReadOnlySpan<byte> data, int idx)
    {
        SubRange(L, data.Length, idx, out int offset, out int count);
        return data.Slice(offset, count);
    }

    /// <summary>Offset and count of the part of length bytes that optional arguments i, j at idx, idx+1 select.</summary>
    public static void SubRange(IntPtr L, int length, int idx, out int offset, out int count)
    {
        long n = length;
        long i = lua_type(L, idx) <= LUA_TNIL ? 1 : Converter.ReadInteger(L, idx);
        long j = lua_type(L, idx + 1) <= LUA_TNIL ? n : Converter.ReadInteger(L, idx + 1);
        if (i < 0) i = Math.Max(n + i + 1, 1);
        else if (i == 0) i = 1;
        if (j < 0) j = n + j + 1;
        else if (j > n) j = n;
        offset = i > j ? 0 : (int)i - 1;
        count = i > j ? 0 : (int)(j - i + 1);
    }

    /// <summary>Pushes bytes as upper-case hex pairs separated by spaces.</summary>
    public static void PushHex(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        var sb = new StringBuilder(bytes.Length * 3);
        for (int i = 0; i < bytes.Length; i++) sb.Append(i > 0 ? " " : "").Append(bytes[i].ToString("X2"));
        LuaStrings.Push(L, sb.ToString());
    }

    private static int FromHex(LuaState s, IntPtr L)
    {
        string text = LuaStrings.Read(L, 1) ?? throw new PbException(ModuleBuilder.BadArgument(L, 1, "fromhex", "string"));
        string hex = new string(text.Where(Uri.IsHexDigit).ToArray());
        if (hex.Length % 2 != 0) hex = hex[..^1];
        LuaStrings.PushBytes(L, Convert.FromHexString(hex));
        return 1;
    }

    private int Pack(LuaState s, IntPtr L)
    {
        var fmt = Format(L, 1, "pack");
        packWriter.Pos = 0;
        if (packWriter.Buffer.Length > 1 << 20) packWriter = new PbWriter();
        PbPack.Pack(L, packWriter, fmt, 2, "pack");
        LuaStrings.PushBytes(L, packWriter.Written);
        return 1;
    }

    private int Unpack(LuaState s, IntPtr L)
    {
        var data = Data(L, 1, "unpack"); // the argument stays on the stack, so the bytes stay put
        var fmt = Format(L, 2, "unpack");
        int pos = 0;
        return PbPack.Unpack(L, data, ref pos, 0, data.Length, fmt, 3, "unpack");
    }

    /// <summary>The bytes of a format string argument.</summary>
    public static ReadOnlySpan<byte> Format(IntPtr L, int idx, string fn)
        => lua_type(L, idx) == LUA_TSTRING ? LuaStrings.Span(L, idx) : throw new PbException(ModuleBuilder.BadArgument(L, idx, fn, "string"));

    private int Clear(LuaState s, IntPtr L)
    {
        if (lua_type(L, 2) > LUA_TNIL) Current.Schema.ClearField(LuaStrings.Read(L, 1), LuaStrings.Read(L, 2));
        else Current.Schema.Clear(lua_type(L, 1) > LUA_TNIL ? LuaStrings.Read(L, 1) : null);
        return 0;
    }

    private int Option(LuaState s, IntPtr L)
    {
        string name = LuaStrings.Read(L, 1);
        if (name == null || !Current.Options.Set(name)) throw new PbException("invalid option '" + name + "'");
        return 0;
    }

    private int State(LuaState s, IntPtr L)
    {
        PbState old = Current;
        if (lua_gettop(L) >= 1)
            Current = lua_type(L, 1) <= LUA_TNIL ? new PbState() : PbHandles.Check<PbState>(L, 1, StateMeta, "state", "pb.State");
        PushState(L, old);
        return 1;
    }

    // The same userdata for a state while Lua holds it.
    private void PushState(IntPtr L, PbState st)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, stateCacheRef);
        if (lua_rawgeti(L, -1, st.Id) == LUA_TUSERDATA) { lua_remove(L, -2); return; }
        lua_pop(L, 1);
        PbHandles.Push(L, st, StateMeta);
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, st.Id);
        lua_remove(L, -2);
    }

    private int Defaults(LuaState s, IntPtr L)
    {
        PbMessage m = CheckMessage(L, 1, "defaults");
        if (lua_gettop(L) < 2)
        {
            defaults.PushTable(L, Current.Options, m, false);
            return 1;
        }
        if (lua_type(L, 2) != LUA_TTABLE && lua_type(L, 2) != LUA_TNIL) throw new PbException(ModuleBuilder.BadArgument(L, 2, "defaults", "table"));
        return SwapRef(L, ref m.Extras.DefaultsRef, 2);
    }

    private int Hook(IntPtr L, bool encode)
    {
        string fn = encode ? "encode_hook" : "hook";
        string name = LuaStrings.Read(L, 1);
        PbTypeExtras x = Current.Schema.FindMessage(name)?.Extras ?? Current.Schema.FindEnum(name)?.Extras
            ?? throw new PbException("bad argument #1 to '" + fn + "' (type '" + (name ?? LuaState.TypeName(L, 1)) + "' does not exists)");
        ref int slot = ref encode ? ref x.EncodeHookRef : ref x.HookRef;
        if (lua_gettop(L) < 2)
        {
            if (slot == 0) lua_pushnil(L);
            else lua_rawgeti(L, LUA_REGISTRYINDEX, slot);
            return 1;
        }
        if (lua_type(L, 2) != LUA_TFUNCTION && lua_type(L, 2) != LUA_TNIL) throw new PbException(ModuleBuilder.BadArgument(L, 2, fn, "function"));
        return SwapRef(L, ref slot, 2);
    }

    // Stores the value at idx (nil clears) in the registry slot and pushes the value it held.
    private static int SwapRef(IntPtr L, ref int slot, int idx)
    {
        if (slot == 0) lua_pushnil(L);
        else
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, slot);
            luaL_unref(L, LUA_REGISTRYINDEX, slot);
        }
        slot = 0;
        if (lua_type(L, idx) > LUA_TNIL)
        {
            lua_pushvalue(L, idx);
            slot = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        return 1;
    }

    /// <summary>Encodes the table at idx as a type of another state (protoc's descriptor types).</summary>
    public byte[] EncodeIn(IntPtr L, PbState state, string type, int idx)
        => encoder.Encode(L, state, state.Schema.FindMessage(type) ?? throw new PbException("type '" + type + "' does not exists"), lua_absindex(L, idx)).ToArray();

    /// <summary>Pushes the table decoded from bytes as a type of another state.</summary>
    public void DecodeIn(IntPtr L, PbState state, string type, ReadOnlySpan<byte> bytes)
    {
        lua_newtable(L);
        decoder.Decode(L, state, state.Schema.FindMessage(type) ?? throw new PbException("type '" + type + "' does not exists"), bytes, lua_gettop(L), true);
    }
}

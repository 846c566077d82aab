using Lua.Binding;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Json;

/// <summary>The "rapidjson" module: encode, decode, null, object, array, load, dump; built on System.Text.Json.</summary>
internal sealed class RapidJsonModule
{
    /// <summary>Version reported as rapidjson._VERSION.</summary>
    public const string Version = "0.7.1";

    private readonly JsonMarkers markers = new();
    private readonly JsonEncoder encoder;

    private RapidJsonModule(LuaState s)
    {
        encoder = new JsonEncoder(markers);
        IntPtr L = s.Current;
        markers.ArrayRef = NewMarker(L, "array");
        markers.ObjectRef = NewMarker(L, "object");
    }

    private static int NewMarker(IntPtr L, string kind)
    {
        lua_newtable(L);
        LuaStrings.Push(L, kind);
        ClassBinder.RawSet(L, -2, "__jsontype");
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Opens the module table.</summary>
    public static LuaTable Open(LuaState s)
    {
        var m = new RapidJsonModule(s);
        var b = new ModuleBuilder(s, "rapidjson")
            .Function("encode", m.Encode)
            .Function("decode", m.Decode)
            .Function("object", (st, L) => m.Mark(L, m.markers.ObjectRef))
            .Function("array", (st, L) => m.Mark(L, m.markers.ArrayRef))
            .Function("load", m.Load)
            .Function("dump", m.Dump)
            .Value("_NAME", "rapidjson")
            .Value("_VERSION", Version);
        lua_pushlightuserdata(s.Current, JsonMarkers.Null);
        ClassBinder.RawSet(s.Current, -2, "null");
        return b.Finish();
    }

    private static JsonEncodeOptions Options(IntPtr L, int idx)
    {
        var o = new JsonEncodeOptions();
        if (lua_type(L, idx) != LUA_TTABLE) return o;
        o.Pretty = Flag(L, idx, "pretty");
        o.SortKeys = Flag(L, idx, "sort_keys");
        o.EmptyTableAsArray = Flag(L, idx, "empty_table_as_array");
        return o;
    }

    private static bool Flag(IntPtr L, int idx, string name)
    {
        LuaStrings.Push(L, name);
        lua_rawget(L, idx);
        bool v = lua_toboolean(L, -1) != 0;
        lua_pop(L, 1);
        return v;
    }

    private static int Fail(IntPtr L, string message) => ModuleBuilder.Fail(L, message);

    private int Encode(LuaState s, IntPtr L)
    {
        try
        {
            var bytes = encoder.Encode(L, 1, Options(L, 2));
            LuaStrings.PushBytes(L, bytes);
            return 1;
        }
        catch (JsonEncodeException e) { return Fail(L, e.Message); }
    }

    private int Decode(LuaState s, IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TSTRING) return Fail(L, ModuleBuilder.BadArgument(L, 1, "decode", "string"));
        string err = JsonDecoder.Decode(L, LuaStrings.Span(L, 1), markers);
        return err == null ? 1 : Fail(L, err);
    }

    private int Mark(IntPtr L, int metaRef)
    {
        if (lua_type(L, 1) != LUA_TTABLE)
        {
            lua_settop(L, 0);
            lua_newtable(L);
        }
        lua_settop(L, 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, metaRef);
        lua_setmetatable(L, 1);
        return 1;
    }

    private int Load(LuaState s, IntPtr L)
    {
        string path = LuaStrings.Read(L, 1);
        if (path == null) return Fail(L, ModuleBuilder.BadArgument(L, 1, "load", "string"));
        byte[] text;
        try { text = File.ReadAllBytes(path); }
        catch (IOException e) { return Fail(L, e.Message); }
        catch (UnauthorizedAccessException e) { return Fail(L, e.Message); }
        string err = JsonDecoder.Decode(L, text, markers);
        return err == null ? 1 : Fail(L, err);
    }

    private int Dump(LuaState s, IntPtr L)
    {
        string path = LuaStrings.Read(L, 2);
        if (path == null) return Fail(L, ModuleBuilder.BadArgument(L, 2, "dump", "string"));
        try
        {
            var bytes = encoder.Encode(L, 1, Options(L, 3));
            using (var f = File.Create(path)) f.Write(bytes);
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (JsonEncodeException e) { return Fail(L, e.Message); }
        catch (IOException e) { return Fail(L, e.Message); }
        catch (UnauthorizedAccessException e) { return Fail(L, e.Message); }
    }
}

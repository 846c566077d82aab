using System.Buffers;
using Lua.Binding;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Json;

/// <summary>The "rapidjson" module: encode, decode, load, dump, null, object, array, Document, SchemaDocument, SchemaValidator.</summary>
/// <remarks>As in the native module, values JSON cannot carry, bad arguments and files that cannot be opened raise
/// errors; malformed JSON gives nil and a message.</remarks>
internal sealed class RapidJsonModule
{
    /// <summary>Version reported as rapidjson._VERSION.</summary>
    public const string Version = "0.7.1";

    private const long MaxFileBytes = 1L << 30;

    private readonly JsonMarkers markers;
    private readonly JsonEncoder encoder;
    private readonly JsonDecoder decoder;

    private RapidJsonModule(LuaState s)
    {
        markers = new JsonMarkers(s.Current);
        encoder = new JsonEncoder(markers);
        decoder = new JsonDecoder(markers);
    }

    /// <summary>Opens the module table.</summary>
    public static LuaTable Open(LuaState s)
    {
        var m = new RapidJsonModule(s);
        var handles = new JsonHandles(s);
        var documents = new JsonDocumentApi(m.encoder, m.decoder, handles);
        var schemas = new JsonSchemaApi(documents, handles);
        var b = new ModuleBuilder(s, "rapidjson")
            .Function("encode", m.Encode)
            .Function("decode", m.Decode)
            .Function("load", m.Load)
            .Function("dump", m.Dump)
            .Function("object", (st, L) => m.Mark(L, JsonMarkers.ObjectKind))
            .Function("array", (st, L) => m.Mark(L, JsonMarkers.ArrayKind))
            .Function("Document", documents.New)
            .Function("SchemaDocument", schemas.NewSchema)
            .Function("SchemaValidator", schemas.NewValidator)
            .Value("_NAME", "rapidjson")
            .Value("_VERSION", Version);
        m.markers.PushNull(s.Current);
        ClassBinder.RawSet(s.Current, -2, "null");
        return b.Finish();
    }

    private static int Raise(IntPtr L, string message) => LuaState.RaiseMessage(L, message);

    // The option table at idx (nil or absent for the defaults); null, or the message for a bad argument.
    private static string Options(IntPtr L, int idx, string fn, out JsonEncodeOptions o)
    {
        o = new JsonEncodeOptions { MaxDepth = JsonEncoder.DefaultMaxDepth };
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TTABLE) return ModuleBuilder.BadArgument(L, idx, fn, "table");
        o.Pretty = Field(L, idx, "pretty") != 0;
        o.SortKeys = Field(L, idx, "sort_keys") != 0;
        o.EmptyTableAsArray = Field(L, idx, "empty_table_as_array") != 0;
        LuaStrings.Push(L, "max_depth");
        lua_rawget(L, idx);
        if (lua_type(L, -1) == LUA_TNUMBER)
            o.MaxDepth = (int)Math.Clamp(Math.Floor(lua_tonumber(L, -1)), 0, JsonEncoder.DepthLimit);
        lua_pop(L, 1);
        return null;
    }

    private static int Field(IntPtr L, int idx, string name)
    {
        LuaStrings.Push(L, name);
        lua_rawget(L, idx);
        int v = lua_toboolean(L, -1);
        lua_pop(L, 1);
        return v;
    }

    private int Encode(LuaState s, IntPtr L)
    {
        string bad = Options(L, 2, "encode", out var o);
        if (bad != null) return Raise(L, bad);
        try
        {
            LuaStrings.PushBytes(L, encoder.Encode(L, 1, o));
            return 1;
        }
        catch (JsonEncodeException e) { return Raise(L, e.Message); }
    }

    private int Decode(LuaState s, IntPtr L)
    {
        int t = lua_type(L, 1);
        // The native module can also read a raw memory address; downloaded scripts must not.
        if (t == LUA_TLIGHTUSERDATA) return Raise(L, "decoding from a memory address is not supported; pass a string");
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return Raise(L, ModuleBuilder.BadArgument(L, 1, "decode", "string"));
        string err = decoder.Decode(L, LuaStrings.Span(L, 1));
        return err == null ? 1 : ModuleBuilder.Fail(L, err);
    }

    private int Mark(IntPtr L, int kind)
    {
        if (lua_type(L, 1) != LUA_TTABLE)
        {
            lua_settop(L, 0);
            lua_newtable(L);
        }
        lua_settop(L, 1);
        // A table with a metatable of its own (a class instance) keeps it: the kind goes into that metatable.
        if (lua_getmetatable(L, 1) != 0 && !IsMarker(L))
        {
            markers.PushTypeKey(L);
            LuaStrings.Push(L, kind == JsonMarkers.ArrayKind ? "array" : "object");
            lua_rawset(L, -3);
            lua_settop(L, 1);
            return 1;
        }
        lua_settop(L, 1);
        if (kind == JsonMarkers.ArrayKind) markers.PushArray(L);
        else markers.PushObject(L);
        lua_setmetatable(L, 1);
        return 1;
    }

    // Whether the metatable on top is one of the shared markers (changing those would retype every decoded table).
    private bool IsMarker(IntPtr L)
    {
        markers.PushArray(L);
        markers.PushObject(L);
        bool shared = lua_rawequal(L, -1, -3) != 0 || lua_rawequal(L, -2, -3) != 0;
        lua_pop(L, 2);
        return shared;
    }

    private int Load(LuaState s, IntPtr L)
    {
        int t = lua_type(L, 1);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return Raise(L, ModuleBuilder.BadArgument(L, 1, "load", "string"));
        string path = LuaStrings.Read(L, 1);
        byte[] rented = null;
        try
        {
            int n;
            try { n = ReadFile(path, out rented); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return Raise(L, "error while open file: " + path);
            }
            if (n < 0) return ModuleBuilder.Fail(L, "file too large: " + path);
            var text = rented.AsSpan(0, n);
            if (text.StartsWith("\uFEFF"u8)) text = text[3..];
            string err = decoder.Decode(L, text);
            return err == null ? 1 : ModuleBuilder.Fail(L, err);
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    // Reads the whole file into a pooled buffer; -1 when it is larger than the limit.
    private static int ReadFile(string path, out byte[] rented)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        long size = f.CanSeek ? f.Length : 0;
        rented = null;
        if (size > MaxFileBytes) return -1;
        rented = ArrayPool<byte>.Shared.Rent((int)Math.Clamp(size + 1, 4096, MaxFileBytes));
        int n = 0;
        while (true)
        {
            if (n == rented.Length)
            {
                if (n >= MaxFileBytes) return -1;
                byte[] bigger = ArrayPool<byte>.Shared.Rent((int)Math.Min((long)n * 2, MaxFileBytes));
                rented.AsSpan(0, n).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(rented);
                rented = bigger;
            }
            int r = f.Read(rented, n, rented.Length - n);
            if (r == 0) return n;
            n += r;
        }
    }

    private int Dump(LuaState s, IntPtr L)
    {
        string bad = Options(L, 3, "dump", out var o);
        if (bad != null) return Raise(L, bad);
        int t = lua_type(L, 2);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return Raise(L, ModuleBuilder.BadArgument(L, 2, "dump", "string"));
        string path = LuaStrings.Read(L, 2);
        ReadOnlySpan<byte> bytes;
        try { bytes = encoder.Encode(L, 1, o); }
        catch (JsonEncodeException e) { return Raise(L, e.Message); }
        FileStream f;
        try { f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Raise(L, "error while open file: " + path);
        }
        try
        {
            using (f) f.Write(bytes);
        }
        catch (IOException e) { return Raise(L, "error while write file: " + path + ": " + e.Message); }
        lua_pushboolean(L, 1);
        return 1;
    }
}

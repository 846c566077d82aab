using Lua.Binding;
using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Json;

/// <summary>Encoder options of rapidjson.encode / dump.</summary>
internal struct JsonEncodeOptions
{
    /// <summary>The option flags of the same names.</summary>
    public bool Pretty, SortKeys, EmptyTableAsArray;

    /// <summary>Deepest table nesting accepted.</summary>
    public int MaxDepth;
}

/// <summary>Encodes a Lua value as JSON with rapidjson's rules: a table is an array when its metatable says
/// __jsontype = "array", or says nothing and its length is above 0 (elements 1..#t, holes as null); otherwise it is an
/// object of its string keys (other keys are skipped). Raw table access only; no recursion on the C stack.</summary>
internal sealed unsafe class JsonEncoder
{
    /// <summary>max_depth when the options give none.</summary>
    public const int DefaultMaxDepth = 128;

    /// <summary>Ceiling on max_depth: each level holds up to three Lua stack slots.</summary>
    public const int DepthLimit = 100_000;

    private const byte ArrayFrame = 1, ObjectFrame = 2, SortedFrame = 3;

    private struct Frame
    {
        public int Table;
        public byte Kind;
        public bool Empty;
        public long I, N;
        public int KeyStart;
    }

    private struct Key
    {
        public byte* P;
        public int Len;
        public ReadOnlySpan<byte> Span => new(P, Len);
    }

    private readonly JsonMarkers markers;
    private readonly JsonWriter w = new();
    private Frame[] frames = new Frame[64];
    private Key[] keys = new Key[256];
    private int keyTop, reserved;

    public JsonEncoder(JsonMarkers markers) { this.markers = markers; }

    /// <summary>Encodes the value at idx; the bytes are valid until the next call. Throws <see cref="JsonEncodeException"/> on values JSON cannot carry.</summary>
    public ReadOnlySpan<byte> Encode(IntPtr L, int idx, JsonEncodeOptions o)
    {
        idx = lua_absindex(L, idx);
        int top = lua_gettop(L);
        w.Reset(o.Pretty, false);
        reserved = 0;
        keyTop = 0;
        try
        {
            if (!WriteScalar(L, idx))
            {
                lua_pushvalue(L, idx);
                Run(L, o);
            }
        }
        finally
        {
            lua_settop(L, top);
        }
        return w.Written;
    }

    private void Run(IntPtr L, in JsonEncodeOptions o)
    {
        int depth = 0;
        Enter(L, ref depth, o);
        while (depth > 0)
        {
            ref Frame f = ref frames[depth - 1];
            switch (f.Kind)
            {
                case ArrayFrame:
                    if (f.I >= f.N)
                    {
                        w.Close((byte)']', f.N == 0);
                        Leave(L, ref depth);
                        break;
                    }
                    f.I++;
                    w.Separator(f.I == 1);
                    lua_rawgeti(L, f.Table, f.I);
                    if (WriteScalar(L, -1)) lua_pop(L, 1);
                    else Enter(L, ref depth, o);
                    break;
                case ObjectFrame:
                    if (JsonLua.lua_next(L, f.Table) == 0)
                    {
                        w.Close((byte)'}', f.Empty);
                        Leave(L, ref depth);
                        break;
                    }
                    if (lua_type(L, -2) != LUA_TSTRING)
                    {
                        lua_pop(L, 1);
                        break;
                    }
                    w.Separator(f.Empty);
                    f.Empty = false;
                    w.Key(JsonLua.StringAt(L, -2));
                    if (WriteScalar(L, -1)) lua_pop(L, 1);
                    else Enter(L, ref depth, o);
                    break;
                default:
                    if (f.I >= f.N)
                    {
                        w.Close((byte)'}', f.N == 0);
                        Leave(L, ref depth);
                        break;
                    }
                    ref Key k = ref keys[f.KeyStart + f.I];
                    f.I++;
                    w.Separator(f.I == 1);
                    w.Key(k.Span);
                    LuaFast.lua_pushlstring(L, k.P, (nuint)k.Len);
                    LuaFast.lua_rawget(L, f.Table);
                    if (WriteScalar(L, -1)) lua_pop(L, 1);
                    else Enter(L, ref depth, o);
                    break;
            }
        }
    }

    // Writes a value that is not a table; false for a table.
    private bool WriteScalar(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL: w.Literal("null"u8); return true;
            case LUA_TBOOLEAN: w.Literal(lua_toboolean(L, idx) != 0 ? "true"u8 : "false"u8); return true;
            case LUA_TNUMBER:
                if (lua_isinteger(L, idx) != 0) { w.Integer(lua_tointeger(L, idx)); return true; }
                double d = lua_tonumber(L, idx);
                if (!double.IsFinite(d)) throw new JsonEncodeException("error while encode double value.");
                w.Double(d);
                return true;
            case LUA_TSTRING: w.String(JsonLua.StringAt(L, idx)); return true;
            case LUA_TTABLE: return false;
            case LUA_TLIGHTUSERDATA:
                if (lua_touserdata(L, idx) == JsonMarkers.Null) { w.Literal("null"u8); return true; }
                break;
        }
        throw new JsonEncodeException("unsupported value type : " + LuaState.TypeName(L, idx));
    }

    // The table on top becomes the current frame.
    private void Enter(IntPtr L, ref int depth, in JsonEncodeOptions o)
    {
        if (depth >= o.MaxDepth)
            throw new JsonEncodeException("nested too deep: more than " + o.MaxDepth + " levels (raise max_depth, unless a table contains itself)");
        Reserve(L, 4);
        int t = lua_gettop(L);
        if (depth == frames.Length) Array.Resize(ref frames, depth * 2);
        ref Frame f = ref frames[depth++];
        f.Table = t;
        f.I = 0;
        if (IsArray(L, t, o.EmptyTableAsArray))
        {
            w.Open((byte)'[');
            f.Kind = ArrayFrame;
            f.N = (long)lua_rawlen(L, t);
            return;
        }
        w.Open((byte)'{');
        if (o.SortKeys)
        {
            f.Kind = SortedFrame;
            f.KeyStart = keyTop;
            f.N = CollectKeys(L, t);
            return;
        }
        f.Kind = ObjectFrame;
        f.Empty = true;
        lua_pushnil(L);
    }

    private void Leave(IntPtr L, ref int depth)
    {
        ref Frame f = ref frames[--depth];
        if (f.Kind == SortedFrame) keyTop = f.KeyStart;
        lua_settop(L, f.Table - 1);
    }

    private void Reserve(IntPtr L, int n)
    {
        int top = lua_gettop(L);
        if (top + n <= reserved) return;
        if (lua_checkstack(L, n + 64) == 0) throw new JsonEncodeException("nested too deep for the Lua stack");
        reserved = top + n + 64;
    }

    private bool IsArray(IntPtr L, int t, bool emptyAsArray)
    {
        if (JsonLua.lua_getmetatable(L, t) != 0)
        {
            int kind = markers.KindOf(L, -1);
            lua_pop(L, 1);
            if (kind != 0) return kind == JsonMarkers.ArrayKind;
        }
        if (lua_rawlen(L, t) > 0) return true;
        if (!emptyAsArray) return false;
        // Only a table with nothing in it at all; one with keys is an object.
        lua_pushnil(L);
        if (JsonLua.lua_next(L, t) == 0) return true;
        lua_pop(L, 2);
        return false;
    }

    // The table's string keys, sorted bytewise; they stay valid while the table is on the stack and unchanged.
    private int CollectKeys(IntPtr L, int t)
    {
        int start = keyTop;
        lua_pushnil(L);
        while (JsonLua.lua_next(L, t) != 0)
        {
            lua_pop(L, 1);
            if (lua_type(L, -1) != LUA_TSTRING) continue;
            if (keyTop == keys.Length) Array.Resize(ref keys, keyTop * 2);
            nuint len;
            byte* p = JsonLua.lua_tostringdata(L, -1, &len);
            keys[keyTop++] = new Key { P = p, Len = checked((int)len) };
        }
        int n = keyTop - start;
        keys.AsSpan(start, n).Sort(static (a, b) => a.Span.SequenceCompareTo(b.Span));
        return n;
    }
}

/// <summary>A value JSON cannot carry, or an encoding limit.</summary>
internal sealed class JsonEncodeException : LuaScriptError
{
    /// <summary>Creates the error with its Lua message.</summary>
    public JsonEncodeException(string message) : base(message) { }
}

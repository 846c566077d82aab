using Lua.Binding;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Pb;

/// <summary>A "pb.slice" object: bytes read with the unpack formats through nested views.</summary>
/// <remarks>The bytes are a Lua string the slice keeps referenced in the registry (Lua strings never move), so a
/// reset to another string copies nothing.</remarks>
internal sealed unsafe class PbSlice : IPbReleasable
{
    /// <summary>Nesting limit of views.</summary>
    public const int MaxLevels = 100;

    private byte* data;
    private int length;
    private int stringRef;
    public int Pos, Start, End;
    public readonly List<(int Pos, int Start, int End)> Saved = new();

    /// <summary>All the bytes.</summary>
    public ReadOnlySpan<byte> Data => new(data, length);

    /// <summary>Replaces the content by the string on top of the stack (popped), from offset for count bytes.</summary>
    public void Reset(IntPtr L, int offset, int count)
    {
        Release(L);
        nuint len;
        byte* p = lua_tolstring(L, -1, &len);
        stringRef = luaL_ref(L, LUA_REGISTRYINDEX);
        data = p + offset;
        length = count;
        Pos = Start = 0;
        End = length;
        Saved.Clear();
    }

    /// <summary>Drops the bytes (the slice is then empty).</summary>
    public void Release(IntPtr L)
    {
        if (stringRef > 0) luaL_unref(L, LUA_REGISTRYINDEX, stringRef);
        stringRef = 0;
        data = null;
        length = Pos = Start = End = 0;
        Saved.Clear();
    }

    /// <summary>The bytes left in the current view.</summary>
    public ReadOnlySpan<byte> Remaining => new(data + Pos, End - Pos);

    /// <summary>The text tostring shows.</summary>
    public override string ToString() => "pb.Slice: " + (End - Pos) + " bytes";
}

/// <summary>The "pb.slice" module and the slice methods.</summary>
internal static class PbSliceModule
{
    /// <summary>Methods of slice objects (also the module's functions, taking the slice first).</summary>
    public static (string, Func<LuaState, IntPtr, int>)[] Methods(PbModule m) => new (string, Func<LuaState, IntPtr, int>)[]
    {
        ("delete", (s, L) => { Self(m, L).Release(L); return 0; }),
        ("reset", (s, L) => { var sl = Self(m, L); Reset(L, sl, 2); lua_settop(L, 1); return 1; }),
        ("len", (s, L) => { var sl = Self(m, L); lua_pushinteger(L, sl.End - sl.Pos); return 1; }),
        ("level", (s, L) => Level(m, L)),
        ("enter", (s, L) => Enter(m, L)),
        ("leave", (s, L) => Leave(m, L)),
        ("tohex", (s, L) => { PbModule.PushHex(L, PbModule.Sub(L, Self(m, L).Remaining, 2)); return 1; }),
        ("result", (s, L) => { LuaStrings.PushBytes(L, PbModule.Sub(L, Self(m, L).Remaining, 2)); return 1; }),
        ("unpack", (s, L) => Unpack(m, L)),
    };

    /// <summary>Metamethods of slice objects.</summary>
    public static (string, Func<LuaState, IntPtr, int>)[] Meta(PbModule m) => new (string, Func<LuaState, IntPtr, int>)[]
    {
        ("__len", (s, L) => { var sl = Self(m, L); lua_pushinteger(L, sl.End - sl.Pos); return 1; }),
        ("__tostring", (s, L) => { LuaStrings.Push(L, Self(m, L).ToString()); return 1; }),
    };

    /// <summary>Opens the module table.</summary>
    public static LuaTable Open(LuaState s)
    {
        var m = PbModule.For(s);
        var b = new ModuleBuilder(s, "pb.slice").Function("new", m.Guard(New));
        foreach (var (name, body) in Methods(m)) b.Function(name, m.Guard(body));
        return b.Finish();
    }

    private static PbSlice Self(PbModule m, IntPtr L) => PbHandles.Check<PbSlice>(L, 1, m.SliceMeta, "slice", "pb.Slice");

    /// <summary>Pushes a new slice over the bytes of argument 1 (range i, j from arguments 2, 3).</summary>
    public static int New(LuaState s, IntPtr L)
    {
        var sl = new PbSlice();
        Reset(L, sl, 1);
        PbHandles.Push(L, sl, PbModule.For(s).SliceMeta);
        return 1;
    }

    // The slice takes the data at idx, narrowed by the optional i, j after it; nothing at all gives empty data.
    // A string is kept as it is; the bytes of a buffer or slice become a string of their own.
    private static void Reset(IntPtr L, PbSlice sl, int idx)
    {
        if (lua_type(L, idx) <= LUA_TNIL)
        {
            sl.Release(L);
            return;
        }
        if (!PbModule.TryData(L, idx, out var all)) throw new PbException(ModuleBuilder.BadArgument(L, idx, "slice", "string"));
        PbModule.SubRange(L, all.Length, idx + 1, out int offset, out int count);
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            lua_pushvalue(L, idx);
            sl.Reset(L, offset, count);
            return;
        }
        LuaStrings.PushBytes(L, all.Slice(offset, count));
        sl.Reset(L, 0, count);
    }

    private static int Level(PbModule m, IntPtr L)
    {
        var sl = Self(m, L);
        int levels = sl.Saved.Count + 1;
        if (lua_type(L, 2) <= LUA_TNIL) { lua_pushinteger(L, levels); return 1; }
        long n = Converter.ReadInteger(L, 2);
        if (n < 0) n += levels + 1;
        if (n < 1 || n > levels) return 0;
        var (pos, start, end) = n == levels ? (sl.Pos, sl.Start, sl.End) : sl.Saved[(int)n - 1];
        lua_pushinteger(L, pos + 1);
        lua_pushinteger(L, start + 1);
        lua_pushinteger(L, end);
        return 3;
    }

    private static int Enter(PbModule m, IntPtr L)
    {
        var sl = Self(m, L);
        if (sl.Saved.Count >= PbSlice.MaxLevels) throw new PbException("slice views nested deeper than " + PbSlice.MaxLevels);
        int start, end, after;
        if (lua_type(L, 2) <= LUA_TNIL)
        {
            var r = new PbReader(sl.Data.Slice(0, sl.End)) { Pos = sl.Pos };
            int len = r.Bytes().Length;
            end = r.Pos;
            start = end - len;
            after = end;
        }
        else
        {
            int size = sl.End - sl.Start;
            long i = Converter.ReadInteger(L, 2), j = lua_type(L, 3) <= LUA_TNIL ? size : Converter.ReadInteger(L, 3);
            if (i < 0) i += size + 1;
            if (j < 0) j += size + 1;
            i = Math.Max(i, 1);
            j = Math.Min(j, size);
            if (j < i - 1) j = i - 1;
            start = sl.Start + (int)i - 1;
            end = sl.Start + (int)j;
            after = sl.Pos;
        }
        sl.Saved.Add((after, sl.Start, sl.End));
        sl.Pos = sl.Start = start;
        sl.End = end;
        lua_settop(L, 1);
        return 1;
    }

    private static int Leave(PbModule m, IntPtr L)
    {
        var sl = Self(m, L);
        long n = lua_type(L, 2) <= LUA_TNIL ? 1 : Converter.ReadInteger(L, 2);
        for (; n > 0 && sl.Saved.Count > 0; n--)
        {
            (sl.Pos, sl.Start, sl.End) = sl.Saved[^1];
            sl.Saved.RemoveAt(sl.Saved.Count - 1);
        }
        lua_settop(L, 1);
        lua_pushinteger(L, sl.Saved.Count + 1);
        return 2;
    }

    private static int Unpack(PbModule m, IntPtr L)
    {
        var sl = Self(m, L);
        var fmt = PbModule.Format(L, 2, "unpack");
        int pos = sl.Pos;
        int n = PbPack.Unpack(L, sl.Data, ref pos, sl.Start, sl.End, fmt, 3, "unpack");
        sl.Pos = pos;
        return n;
    }
}

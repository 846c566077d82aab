using Lua.Binding;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Pb;

/// <summary>A "pb.buffer" object: bytes written with the pack formats.</summary>
internal sealed class PbBuffer
{
    public readonly PbWriter W = new();

    /// <summary>The text tostring shows.</summary>
    public override string ToString() => "pb.Buffer: " + W.Pos + " bytes";
}

/// <summary>The "pb.buffer" module and the buffer methods.</summary>
internal static class PbBufferModule
{
    /// <summary>Methods of buffer objects (also the module's functions, taking the buffer first).</summary>
    public static (string, Func<LuaState, IntPtr, int>)[] Methods(PbModule m) => new (string, Func<LuaState, IntPtr, int>)[]
    {
        ("delete", (s, L) => { Self(m, L).W.Pos = 0; return 0; }),
        ("reset", (s, L) => Reset(m, L)),
        ("len", (s, L) => { lua_pushinteger(L, Self(m, L).W.Pos); return 1; }),
        ("tohex", (s, L) => { var b = Self(m, L); PbModule.PushHex(L, PbModule.Sub(L, b.W.Written, 2)); return 1; }),
        ("result", (s, L) => { var b = Self(m, L); LuaStrings.PushBytes(L, PbModule.Sub(L, b.W.Written, 2)); return 1; }),
        ("pack", (s, L) => Pack(m, L)),
    };

    /// <summary>Metamethods of buffer objects.</summary>
    public static (string, Func<LuaState, IntPtr, int>)[] Meta(PbModule m) => new (string, Func<LuaState, IntPtr, int>)[]
    {
        ("__len", (s, L) => { lua_pushinteger(L, Self(m, L).W.Pos); return 1; }),
        ("__tostring", (s, L) => { LuaStrings.Push(L, Self(m, L).ToString()); return 1; }),
    };

    /// <summary>Opens the module table.</summary>
    public static LuaTable Open(LuaState s)
    {
        var m = PbModule.For(s);
        var b = new ModuleBuilder(s, "pb.buffer").Function("new", m.Guard(New));
        foreach (var (name, body) in Methods(m)) b.Function(name, m.Guard(body));
        return b.Finish();
    }

    private static PbBuffer Self(PbModule m, IntPtr L) => PbHandles.Check<PbBuffer>(L, 1, m.BufferMeta, "buffer", "pb.Buffer");

    private static int New(LuaState s, IntPtr L)
    {
        var m = PbModule.For(s);
        var b = new PbBuffer();
        Append(L, b, 1);
        PbHandles.Push(L, b, m.BufferMeta);
        return 1;
    }

    private static int Reset(PbModule m, IntPtr L)
    {
        var b = Self(m, L);
        b.W.Pos = 0;
        Append(L, b, 2);
        lua_settop(L, 1);
        return 1;
    }

    // Appends the bytes of every argument from index first on.
    private static void Append(IntPtr L, PbBuffer b, int first)
    {
        for (int i = first; i <= lua_gettop(L); i++)
        {
            if (!PbModule.TryData(L, i, out var bytes)) throw new PbException(ModuleBuilder.BadArgument(L, i, "reset", "string"));
            b.W.Raw(bytes);
        }
    }

    private static int Pack(PbModule m, IntPtr L)
    {
        var b = Self(m, L);
        PbPack.Pack(L, b.W, PbModule.Format(L, 2, "pack"), 3, "pack");
        lua_settop(L, 1);
        return 1;
    }
}

using Lua.Binding;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Pb;

/// <summary>The "pb.conv" module: the integer and float conversions of the wire format.</summary>
internal static class PbConvModule
{
    /// <summary>Opens the module table.</summary>
    public static LuaTable Open(LuaState s)
    {
        var m = PbModule.For(s);
        return new ModuleBuilder(s, "pb.conv")
            .Function("encode_int32", m.Guard((st, L) => Int(L, (long)(int)Arg(L))))
            .Function("decode_int32", m.Guard((st, L) => Int(L, (int)Arg(L))))
            .Function("encode_uint32", m.Guard((st, L) => Int(L, (uint)Arg(L))))
            .Function("decode_uint32", m.Guard((st, L) => Int(L, (uint)Arg(L))))
            .Function("encode_sint32", m.Guard((st, L) => { int n = (int)Arg(L); return Int(L, (uint)((n << 1) ^ (n >> 31))); }))
            .Function("decode_sint32", m.Guard((st, L) => { uint n = (uint)Arg(L); return Int(L, (int)(n >> 1) ^ -(int)(n & 1)); }))
            .Function("encode_sint64", m.Guard((st, L) => { long n = Arg(L); return Int(L, (n << 1) ^ (n >> 63)); }))
            .Function("decode_sint64", m.Guard((st, L) => { ulong n = (ulong)Arg(L); return Int(L, (long)(n >> 1) ^ -(long)(n & 1)); }))
            .Function("encode_float", m.Guard((st, L) => Int(L, (uint)BitConverter.SingleToInt32Bits((float)Num(L)))))
            .Function("decode_float", m.Guard((st, L) => { lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)Arg(L))); return 1; }))
            .Function("encode_double", m.Guard((st, L) => Int(L, BitConverter.DoubleToInt64Bits(Num(L)))))
            .Function("decode_double", m.Guard((st, L) => { lua_pushnumber(L, BitConverter.Int64BitsToDouble(Arg(L))); return 1; }))
            .Finish();
    }

    private static long Arg(IntPtr L)
        => PbInt64.TryRead(L, 1, out long v) ? v : throw new PbException(ModuleBuilder.BadArgument(L, 1, "conv", "integer"));

    private static unsafe double Num(IntPtr L)
    {
        int ok;
        double d = lua_tonumberx(L, 1, &ok);
        return ok != 0 ? d : throw new PbException(ModuleBuilder.BadArgument(L, 1, "conv", "number"));
    }

    private static int Int(IntPtr L, long v)
    {
        lua_pushinteger(L, v);
        return 1;
    }
}

/// <summary>The "pb.io" module: whole files and the standard streams in binary mode.</summary>
internal static class PbIoModule
{
    /// <summary>Opens the module table.</summary>
    public static LuaTable Open(LuaState s)
    {
        var m = PbModule.For(s);
        return new ModuleBuilder(s, "pb.io")
            .Function("read", m.Guard(Read))
            .Function("write", m.Guard((st, L) => Write(L, null, 1)))
            .Function("dump", m.Guard((st, L) => Write(L, LuaStrings.Read(L, 1) ?? throw new PbException(ModuleBuilder.BadArgument(L, 1, "dump", "string")), 2)))
            .Finish();
    }

    // read([path]): the whole file, or all of standard input.
    private static int Read(LuaState s, IntPtr L)
    {
        string path = lua_type(L, 1) > LUA_TNIL ? LuaStrings.Read(L, 1) : null;
        try
        {
            byte[] bytes;
            if (path != null) bytes = File.ReadAllBytes(path);
            else
            {
                using var ms = new MemoryStream();
                using (var stdin = Console.OpenStandardInput()) stdin.CopyTo(ms);
                bytes = ms.ToArray();
            }
            LuaStrings.PushBytes(L, bytes);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ModuleBuilder.Fail(L, (path ?? "stdin") + ": " + e.Message);
        }
    }

    // write(...) to standard output, dump(path, ...) to a file: the arguments' bytes one after another.
    private static int Write(IntPtr L, string path, int first)
    {
        try
        {
            using Stream stream = path == null ? Console.OpenStandardOutput() : File.Create(path);
            for (int i = first; i <= lua_gettop(L); i++)
            {
                if (!PbModule.TryData(L, i, out var bytes)) throw new PbException(ModuleBuilder.BadArgument(L, i, path == null ? "write" : "dump", "string"));
                stream.Write(bytes);
            }
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ModuleBuilder.Fail(L, (path ?? "stdout") + ": " + e.Message);
        }
    }
}

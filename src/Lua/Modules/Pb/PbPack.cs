using Lua.Binding;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Pb;

/// <summary>The format letters of pb.pack / pb.unpack, buffer:pack and slice:unpack.</summary>
/// <remarks>v varint; d fixed32; q fixed64; s length-delimited bytes; c raw bytes (pack: a string, unpack: a count);
/// b bool; f float; F double; i int32; j sint32; u uint32; x fixed32; y sfixed32; I int64; J sint64; U uint64;
/// X fixed64; Y sfixed64. Pack only: "(" opens a length-delimited part that ")" closes; "#" puts the length of
/// everything written since the position given in front of it. Unpack only: "@" gives the position, "*" moves to the
/// position given, "+" moves by the count given. Spaces are ignored.</remarks>
internal static unsafe class PbPack
{
    /// <summary>Writes the values from stack index arg on by the format; returns the next unused argument.</summary>
    public static int Pack(IntPtr L, PbWriter w, ReadOnlySpan<byte> fmt, int arg, string fn)
    {
        Span<int> open = stackalloc int[PbDecoder.MaxDepth];
        int depth = 0;
        foreach (byte c in fmt)
        {
            switch ((char)c)
            {
                case ' ': continue;
                case '(':
                    if (depth == open.Length) throw new PbException("format nests '(' deeper than " + open.Length);
                    open[depth++] = w.BeginLength();
                    continue;
                case ')':
                    if (depth == 0) throw new PbException("unmatched ')' in format");
                    w.EndLength(open[--depth]);
                    continue;
                case '#':
                {
                    long from = Integer(L, arg++, fn);
                    if (from < 1 || from > w.Pos + 1) throw new PbException(ModuleBuilder.BadArgument(L, arg - 1, fn, "position in the buffer"));
                    w.PrefixLength((int)from - 1);
                    continue;
                }
                case 'c':
                    w.Raw(Bytes(L, arg++, fn));
                    continue;
                case 's':
                    w.Bytes(Bytes(L, arg++, fn));
                    continue;
            }
            if (lua_type(L, arg) == LUA_TNONE) throw new PbException(ModuleBuilder.BadArgument(L, arg, fn, "value for format '" + (char)c + "'"));
            switch ((char)c)
            {
                case 'v': case 'I': case 'U': w.Varint((ulong)Integer(L, arg, fn)); break;
                case 'i': w.Varint((ulong)(long)(int)Integer(L, arg, fn)); break;
                case 'u': w.Varint((uint)Integer(L, arg, fn)); break;
                case 'j': { int n = (int)Integer(L, arg, fn); w.Varint((uint)((n << 1) ^ (n >> 31))); break; }
                case 'J': { long n = Integer(L, arg, fn); w.Varint((ulong)((n << 1) ^ (n >> 63))); break; }
                case 'b': w.Varint(lua_toboolean(L, arg) != 0 && !(lua_type(L, arg) == LUA_TNUMBER && lua_tonumber(L, arg) == 0) ? 1UL : 0UL); break;
                case 'd': case 'x': case 'y': w.Fixed32((uint)Integer(L, arg, fn)); break;
                case 'q': case 'X': case 'Y': w.Fixed64((ulong)Integer(L, arg, fn)); break;
                case 'f': w.Fixed32((uint)BitConverter.SingleToInt32Bits((float)Number(L, arg, fn))); break;
                case 'F': w.Fixed64((ulong)BitConverter.DoubleToInt64Bits(Number(L, arg, fn))); break;
                default: throw new PbException("invalid formater: '" + (char)c + "'");
            }
            arg++;
        }
        if (depth != 0) throw new PbException("unmatched '(' in format");
        return arg;
    }

    /// <summary>Reads values by the format from the view [start, end) at pos; arguments of "*", "+" and "c" come from
    /// stack index arg on. Pushes the values and returns their count. A value asked for at the end of the view is nil.</summary>
    public static int Unpack(IntPtr L, ReadOnlySpan<byte> data, ref int pos, int start, int end, ReadOnlySpan<byte> fmt, int arg, string fn)
    {
        int n = 0;
        foreach (byte c in fmt)
        {
            if (c == ' ') continue;
            if (lua_checkstack(L, 2) == 0) throw new PbException("too many results to unpack");
            switch ((char)c)
            {
                case '@': lua_pushinteger(L, pos - start + 1); n++; continue;
                case '*':
                {
                    long p = Integer(L, arg++, fn);
                    if (p < 1 || p > end - start + 1) throw new PbException(ModuleBuilder.BadArgument(L, arg - 1, fn, "position in the view"));
                    pos = start + (int)p - 1;
                    continue;
                }
                case '+':
                {
                    long d = Integer(L, arg++, fn);
                    if (pos + d < start || pos + d > end) throw new PbException(ModuleBuilder.BadArgument(L, arg - 1, fn, "offset in the view"));
                    pos += (int)d;
                    continue;
                }
            }
            if (pos >= end)
            {
                if ((char)c == 'c') arg++;
                if ("vdqscbfFijuxyIJUXY".IndexOf((char)c) < 0) throw new PbException("invalid formater: '" + (char)c + "'");
                lua_pushnil(L);
                n++;
                continue;
            }
            var r = new PbReader(data.Slice(0, end)) { Pos = pos };
            switch ((char)c)
            {
                case 'v': case 'I': case 'U': lua_pushinteger(L, (long)r.Varint()); break;
                case 'i': lua_pushinteger(L, (int)r.Varint()); break;
                case 'u': lua_pushinteger(L, (uint)r.Varint()); break;
                case 'j': { uint u = (uint)r.Varint(); lua_pushinteger(L, (int)(u >> 1) ^ -(int)(u & 1)); break; }
                case 'J': { ulong u = r.Varint(); lua_pushinteger(L, (long)(u >> 1) ^ -(long)(u & 1)); break; }
                case 'b': lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); break;
                case 'd': case 'x': lua_pushinteger(L, r.Fixed32()); break;
                case 'y': lua_pushinteger(L, (int)r.Fixed32()); break;
                case 'q': case 'X': case 'Y': lua_pushinteger(L, (long)r.Fixed64()); break;
                case 'f': lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)r.Fixed32())); break;
                case 'F': lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)r.Fixed64())); break;
                case 's': LuaStrings.PushBytes(L, r.Bytes()); break;
                case 'c':
                {
                    long len = Integer(L, arg++, fn);
                    if (len < 0 || len > end - r.Pos) throw new PbException("unfinished bytes (len " + len + " at offset " + (r.Pos - start + 1) + ")");
                    LuaStrings.PushBytes(L, data.Slice(r.Pos, (int)len));
                    r.Pos += (int)len;
                    break;
                }
                default: throw new PbException("invalid formater: '" + (char)c + "'");
            }
            pos = r.Pos;
            n++;
        }
        return n;
    }

    private static long Integer(IntPtr L, int idx, string fn)
    {
        if (PbInt64.TryRead(L, idx, out long v)) return v;
        throw new PbException(ModuleBuilder.BadArgument(L, idx, fn, "integer"));
    }

    private static double Number(IntPtr L, int idx, string fn)
    {
        int ok;
        double d = lua_tonumberx(L, idx, &ok);
        if (ok == 0) throw new PbException(ModuleBuilder.BadArgument(L, idx, fn, "number"));
        return d;
    }

    private static ReadOnlySpan<byte> Bytes(IntPtr L, int idx, string fn)
    {
        if (PbModule.TryData(L, idx, out var bytes)) return bytes;
        throw new PbException(ModuleBuilder.BadArgument(L, idx, fn, "string"));
    }
}

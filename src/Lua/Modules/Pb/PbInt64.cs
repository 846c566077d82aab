using System.Globalization;
using Lua.Binding;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Pb;

/// <summary>64-bit values as Lua sees them: integers, or texts "#123" (decimal), "#0x7B" (hex), "0x7B", "123", "1e3".</summary>
internal static unsafe class PbInt64
{
    /// <summary>Reads an integer from a number or an integer text; false when the value is neither.</summary>
    public static bool TryRead(IntPtr L, int idx, out long value)
    {
        int t = PbNative.lua_type(L, idx);
        if (t == LUA_TNUMBER)
        {
            int ok;
            value = PbNative.lua_tointegerx(L, idx, &ok);
            return ok != 0;
        }
        if (t == LUA_TSTRING) return TryParse(PbNative.StringSpan(L, idx), out value);
        value = 0;
        return false;
    }

    /// <summary>Parses the text forms: optional sign, optional '#', optional sign, then "0x" hex digits or decimal digits;
    /// without '#' any Lua numeral with an integral value ("1e3", " 10 ") is taken too.</summary>
    public static bool TryParse(ReadOnlySpan<byte> s, out long value)
    {
        value = 0;
        s = Trim(s);
        int i = 0;
        bool neg = false, hash = false;
        if (i < s.Length && (s[i] == '-' || s[i] == '+')) neg = s[i++] == '-';
        if (i < s.Length && s[i] == '#')
        {
            hash = true;
            i++;
            if (i < s.Length && (s[i] == '-' || s[i] == '+')) neg ^= s[i++] == '-';
        }
        if (ParseDigits(s.Slice(i), out ulong u))
        {
            value = neg ? -(long)u : (long)u;
            return true;
        }
        if (hash) return false;
        // Any other Lua numeral ("1e3", "10.0") with an integral value.
        if (!double.TryParse(System.Text.Encoding.ASCII.GetString(s), NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return false;
        if (d != Math.Floor(d) || d < -9.2233720368547758e18 || d >= 9.2233720368547758e18) return false;
        value = (long)d;
        return true;
    }

    private static bool ParseDigits(ReadOnlySpan<byte> s, out ulong u)
    {
        u = 0;
        if (s.Length == 0) return false;
        if (s.Length > 2 && s[0] == '0' && (s[1] == 'x' || s[1] == 'X'))
        {
            s = s.Slice(2);
            if (s.Length > 16) return false;
            foreach (byte b in s)
            {
                int h = b >= '0' && b <= '9' ? b - '0' : (b | 0x20) >= 'a' && (b | 0x20) <= 'f' ? (b | 0x20) - 'a' + 10 : -1;
                if (h < 0) return false;
                u = u << 4 | (uint)h;
            }
            return true;
        }
        foreach (byte b in s)
        {
            if (b < '0' || b > '9') return false;
            ulong next = u * 10 + (ulong)(b - '0');
            if (u > ulong.MaxValue / 10 || next < u * 10) return false;
            u = next;
        }
        return true;
    }

    private static ReadOnlySpan<byte> Trim(ReadOnlySpan<byte> s)
    {
        int a = 0, b = s.Length;
        while (a < b && IsSpace(s[a])) a++;
        while (b > a && IsSpace(s[b - 1])) b--;
        return s.Slice(a, b - a);
    }

    private static bool IsSpace(byte c) => c == ' ' || (c >= '\t' && c <= '\r');

    /// <summary>Pushes a 64-bit value in the option's form: mode 0 an integer; 1 / 2 an integer while it lies in
    /// [-2^31, 2^32-1] (unsigned: below 2^32), else "#decimal" / "#0xHEX".</summary>
    public static void Push(IntPtr L, long v, bool unsigned, int mode)
    {
        bool small = unsigned ? (ulong)v <= uint.MaxValue : v >= int.MinValue && v <= uint.MaxValue;
        if (mode == 0 || small) { PbNative.lua_pushinteger(L, v); return; }
        bool neg = !unsigned && v < 0;
        ulong mag = neg ? (ulong)(-v) : (ulong)v;
        Span<byte> buf = stackalloc byte[24];
        int p = buf.Length;
        uint radix = mode == 2 ? 16u : 10u;
        do
        {
            buf[--p] = (byte)"0123456789ABCDEF"[(int)(mag % radix)];
            mag /= radix;
        } while (mag != 0);
        if (mode == 2) { buf[--p] = (byte)'x'; buf[--p] = (byte)'0'; }
        if (neg) buf[--p] = (byte)'-';
        buf[--p] = (byte)'#';
        LuaStrings.PushBytes(L, buf.Slice(p));
    }
}

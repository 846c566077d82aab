using System.Buffers.Text;
using System.Globalization;

namespace Lua.Modules.Json;

/// <summary>Number text as rapidjson writes it: shortest round-trip digits, plain notation up to 21 integer digits
/// (integral values end in ".0"), exponent form "1e21" / "1.5e-7" otherwise.</summary>
internal static class JsonNumberFormat
{
    /// <summary>Longest text <see cref="WriteDouble"/> can produce.</summary>
    public const int MaxDoubleLength = 32;

    /// <summary>Writes an integer; returns the byte count.</summary>
    public static int WriteInteger(long v, Span<byte> dst)
    {
        Utf8Formatter.TryFormat(v, dst, out int n);
        return n;
    }

    /// <summary>Writes a finite double in rapidjson's layout; returns the byte count.</summary>
    public static int WriteDouble(double d, Span<byte> dst)
    {
        if (d == 0)
        {
            ReadOnlySpan<byte> zero = double.IsNegative(d) ? "-0.0"u8 : "0.0"u8;
            zero.CopyTo(dst);
            return zero.Length;
        }
        // .NET gives the shortest round-trip digits; only their layout differs.
        Span<byte> text = stackalloc byte[40];
        d.TryFormat(text, out int len, "R", CultureInfo.InvariantCulture);
        Span<byte> digits = stackalloc byte[24];
        int n = 0, point = -1, exp = 0, i = 0, o = 0;
        if (text[0] == '-') { dst[o++] = (byte)'-'; i = 1; }
        for (; i < len; i++)
        {
            byte c = text[i];
            if (c == '.') point = n;
            else if (c == 'E') { Utf8Parser.TryParse(text[(i + 1)..len], out exp, out _); break; }
            else digits[n++] = c;
        }
        if (point < 0) point = n;
        int lead = 0;
        while (lead < n - 1 && digits[lead] == '0') lead++;
        while (n > lead + 1 && digits[n - 1] == '0') n--;
        ReadOnlySpan<byte> ds = digits[lead..n];
        int k = point - lead + exp - ds.Length; // value = ds * 10^k
        return o + Layout(ds, k, dst[o..]);
    }

    private static int Layout(ReadOnlySpan<byte> ds, int k, Span<byte> dst)
    {
        int length = ds.Length, kk = length + k; // 10^(kk-1) <= v < 10^kk
        if (k >= 0 && kk <= 21)
        {
            ds.CopyTo(dst);
            dst[length..kk].Fill((byte)'0');
            dst[kk] = (byte)'.';
            dst[kk + 1] = (byte)'0';
            return kk + 2;
        }
        if (kk > 0 && kk <= 21)
        {
            ds[..kk].CopyTo(dst);
            dst[kk] = (byte)'.';
            ds[kk..].CopyTo(dst[(kk + 1)..]);
            return length + 1;
        }
        if (kk > -6 && kk <= 0)
        {
            int offset = 2 - kk;
            dst[0] = (byte)'0';
            dst[1] = (byte)'.';
            dst[2..offset].Fill((byte)'0');
            ds.CopyTo(dst[offset..]);
            return length + offset;
        }
        int o;
        if (length == 1)
        {
            dst[0] = ds[0];
            o = 1;
        }
        else
        {
            dst[0] = ds[0];
            dst[1] = (byte)'.';
            ds[1..].CopyTo(dst[2..]);
            o = length + 1;
        }
        dst[o++] = (byte)'e';
        int e = kk - 1;
        if (e < 0) { dst[o++] = (byte)'-'; e = -e; }
        Utf8Formatter.TryFormat(e, dst[o..], out int w);
        return o + w;
    }
}

using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;

namespace Lua.Modules.Json;

/// <summary>The UTF-8 output of the encoder, laid out as rapidjson's writers do: strings escaped with upper-case
/// \u00XX, solidus and non-ASCII kept, pretty output indented by four spaces with ": " after keys.
/// Invalid UTF-8 in strings becomes U+FFFD so the output is always valid JSON.</summary>
internal sealed unsafe class JsonWriter
{
    private const int InitialSize = 64 * 1024, KeepAtMost = 16 * 1024 * 1024;

    // Bytes that stop the copy loop: controls, quote, backslash and (until the string is known valid) non-ASCII.
    private static readonly SearchValues<byte> StopAll = SearchValues.Create(Range(0, 0x20, 0x80, 0x100, "\"\\"));
    private static readonly SearchValues<byte> StopAscii = SearchValues.Create(Range(0, 0x20, 0, 0, "\"\\"));
    private static ReadOnlySpan<byte> Hex => "0123456789ABCDEF"u8;

    private byte[] buf = new byte[InitialSize];
    private int pos, level;

    /// <summary>Indented output.</summary>
    public bool Pretty;

    /// <summary>Integral doubles keep their ".0" (re-written documents); otherwise those in the int64 range are written as integers (Lua numbers).</summary>
    public bool KeepFloat;

    /// <summary>The bytes written since <see cref="Reset"/>.</summary>
    public ReadOnlySpan<byte> Written => new(buf, 0, pos);

    /// <summary>Starts a new output; a buffer grown far beyond the usual size is dropped.</summary>
    public void Reset(bool pretty, bool keepFloat)
    {
        if (buf.Length > KeepAtMost) buf = new byte[InitialSize];
        pos = 0;
        level = 0;
        Pretty = pretty;
        KeepFloat = keepFloat;
    }

    private static byte[] Range(int a, int b, int c, int d, string extra)
    {
        var list = new List<byte>();
        for (int i = a; i < b; i++) list.Add((byte)i);
        for (int i = c; i < d; i++) list.Add((byte)i);
        list.AddRange(Encoding.ASCII.GetBytes(extra));
        return list.ToArray();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int n)
    {
        if ((uint)(pos + n) > (uint)buf.Length) Grow(n);
    }

    private void Grow(int n)
    {
        long want = Math.Max((long)buf.Length * 2, (long)pos + n);
        if (want > Array.MaxLength)
        {
            if ((long)pos + n > Array.MaxLength) throw new JsonEncodeException("encoded JSON text too large");
            want = Array.MaxLength;
        }
        var next = new byte[want];
        Buffer.BlockCopy(buf, 0, next, 0, pos);
        buf = next;
    }

    /// <summary>Writes one ASCII byte.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Byte(byte b)
    {
        Ensure(1);
        buf[pos++] = b;
    }

    /// <summary>Writes bytes as they are.</summary>
    public void Raw(ReadOnlySpan<byte> s)
    {
        Ensure(s.Length);
        s.CopyTo(buf.AsSpan(pos));
        pos += s.Length;
    }

    /// <summary>Opens an array or object.</summary>
    public void Open(byte bracket)
    {
        Byte(bracket);
        level++;
    }

    /// <summary>Closes an array or object; empty ones stay on one line.</summary>
    public void Close(byte bracket, bool empty)
    {
        level--;
        if (Pretty && !empty) NewLine();
        Byte(bracket);
    }

    /// <summary>Before an element or member: the comma, and in pretty output the line break and indentation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Separator(bool first)
    {
        if (!first) Byte((byte)',');
        if (Pretty) NewLine();
    }

    private void NewLine()
    {
        int n = 1 + level * 4;
        Ensure(n);
        buf[pos] = (byte)'\n';
        buf.AsSpan(pos + 1, n - 1).Fill((byte)' ');
        pos += n;
    }

    /// <summary>Writes an object key and its colon.</summary>
    public void Key(ReadOnlySpan<byte> s)
    {
        String(s);
        if (Pretty) Raw(": "u8);
        else Byte((byte)':');
    }

    /// <summary>Writes null, true or false.</summary>
    public void Literal(ReadOnlySpan<byte> s) => Raw(s);

    /// <summary>Writes an integer.</summary>
    public void Integer(long v)
    {
        Ensure(20);
        pos += JsonNumberFormat.WriteInteger(v, buf.AsSpan(pos));
    }

    /// <summary>Writes a double; the caller has refused NaN and infinities.</summary>
    public void Double(double d)
    {
        if (!KeepFloat && d >= -9223372036854775808.0 && d < 9223372036854775808.0 && d == Math.Floor(d))
        {
            Integer((long)d);
            return;
        }
        Ensure(JsonNumberFormat.MaxDoubleLength);
        pos += JsonNumberFormat.WriteDouble(d, buf.AsSpan(pos));
    }

    /// <summary>Writes a quoted string.</summary>
    public void String(ReadOnlySpan<byte> s)
    {
        Ensure(s.Length + 2);
        buf[pos++] = (byte)'"';
        SearchValues<byte> stop = StopAll;
        bool checkedUtf8 = false;
        while (true)
        {
            int i = s.IndexOfAny(stop);
            if (i < 0) break;
            Raw(s[..i]);
            byte c = s[i];
            if (c < 0x80)
            {
                Escape(c);
                s = s[(i + 1)..];
                continue;
            }
            s = s[i..];
            if (!checkedUtf8)
            {
                checkedUtf8 = true;
                if (System.Text.Unicode.Utf8.IsValid(s)) { stop = StopAscii; continue; }
            }
            if (Rune.DecodeFromUtf8(s, out _, out int used) == OperationStatus.Done) Raw(s[..used]);
            else Raw("\uFFFD"u8);
            s = s[used..];
        }
        Raw(s);
        Byte((byte)'"');
    }

    private void Escape(byte c)
    {
        Ensure(6);
        buf[pos++] = (byte)'\\';
        byte e = c switch
        {
            (byte)'"' => (byte)'"',
            (byte)'\\' => (byte)'\\',
            (byte)'\b' => (byte)'b',
            (byte)'\f' => (byte)'f',
            (byte)'\n' => (byte)'n',
            (byte)'\r' => (byte)'r',
            (byte)'\t' => (byte)'t',
            _ => 0,
        };
        if (e != 0)
        {
            buf[pos++] = e;
            return;
        }
        buf[pos++] = (byte)'u';
        buf[pos++] = (byte)'0';
        buf[pos++] = (byte)'0';
        buf[pos++] = Hex[c >> 4];
        buf[pos++] = Hex[c & 15];
    }
}

using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Lua.Modules.Json;

/// <summary>Receives what <see cref="JsonParser"/> reads, in document order.</summary>
internal interface IJsonSink
{
    /// <summary>A null value.</summary>
    void Null();

    /// <summary>true or false.</summary>
    void Bool(bool v);

    /// <summary>A number without fraction or exponent that fits in 64 bits.</summary>
    void Integer(long v);

    /// <summary>Any other number.</summary>
    void Double(double v);

    /// <summary>A string value, escapes undone; the span is valid during the call only.</summary>
    void String(ReadOnlySpan<byte> s);

    /// <summary>An array opens, likely with about sizeHint elements; false refuses it (no room for deeper nesting).</summary>
    bool StartArray(int sizeHint);

    /// <summary>Before element index (from 1).</summary>
    void Element(long index);

    /// <summary>After element index.</summary>
    void ElementEnd(long index);

    /// <summary>The array closes after count elements.</summary>
    void EndArray(long count);

    /// <summary>An object opens, likely with about sizeHint members; false refuses it.</summary>
    bool StartObject(int sizeHint);

    /// <summary>The name of member index (from 1); its value follows.</summary>
    void Key(ReadOnlySpan<byte> name, long index);

    /// <summary>After a member's value.</summary>
    void MemberEnd();

    /// <summary>The object closes after count members.</summary>
    void EndObject(long count);
}

/// <summary>A strict JSON reader (RFC 8259 grammar, any value at the root) with rapidjson's error texts and offsets.
/// Nesting is followed with its own stack, never the C stack. Strings are not checked for UTF-8 (bytes pass
/// through, as Lua strings are bytes), but \u escapes must form valid code points.</summary>
internal sealed unsafe class JsonParser
{
    private const int KeepScratch = 1 << 20, KeepFrames = 4096, MaxSizeHint = 256;
    private static readonly SearchValues<byte> StringStop = SearchValues.Create(StopBytes());
    private static readonly double[] Pow10 = { 1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22 };

    private struct Frame
    {
        public bool Object;
        public long Count;
    }

    private Frame[] frames = new Frame[64];
    private byte[] scratch = new byte[4096];
    private byte* s;
    private int n, pos;

    /// <summary>Why the last parse failed.</summary>
    public JsonParseError Error;

    /// <summary>Byte offset of the failure.</summary>
    public int ErrorOffset;

    /// <summary>The rapidjson-style message of the last failure.</summary>
    public string Message => JsonParseErrors.Message(Error, ErrorOffset);

    private static byte[] StopBytes()
    {
        var b = new byte[34];
        for (int i = 0; i < 32; i++) b[i] = (byte)i;
        b[32] = (byte)'"';
        b[33] = (byte)'\\';
        return b;
    }

    /// <summary>Reads one JSON text into the sink; false with <see cref="Error"/> set when it is malformed or nested beyond maxDepth.</summary>
    public bool Parse<TSink>(ref TSink sink, ReadOnlySpan<byte> text, int maxDepth) where TSink : struct, IJsonSink
    {
        fixed (byte* p = text)
        {
            s = p;
            n = text.Length;
            pos = 0;
            Error = JsonParseError.None;
            try
            {
                return Run(ref sink, maxDepth);
            }
            finally
            {
                s = null;
                if (scratch.Length > KeepScratch) scratch = new byte[4096];
                if (frames.Length > KeepFrames) frames = new Frame[64];
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private byte Peek() => pos < n ? s[pos] : (byte)0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SkipWhitespace()
    {
        int i = pos;
        if (i >= n || s[i] > ' ') return;
        while (i < n)
        {
            byte c = s[i];
            if (c != ' ' && c != '\n' && c != '\r' && c != '\t') break;
            i++;
        }
        pos = i;
    }

    private bool Fail(JsonParseError e, int offset)
    {
        Error = e;
        ErrorOffset = offset;
        return false;
    }

    private bool Run<TSink>(ref TSink sink, int maxDepth) where TSink : struct, IJsonSink
    {
        int depth = 0;
        SkipWhitespace();
        if (Peek() == 0) return Fail(JsonParseError.DocumentEmpty, pos);
        Value:
        switch (Peek())
        {
            case (byte)'{':
                if (depth >= maxDepth || !sink.StartObject(Push(ref depth, true))) return Fail(JsonParseError.TooDeep, pos);
                pos++;
                SkipWhitespace();
                if (Peek() == '}')
                {
                    pos++;
                    depth--;
                    sink.EndObject(0);
                    goto Complete;
                }
                if (Peek() != '"') return Fail(JsonParseError.ObjectMissName, pos);
                goto Key;
            case (byte)'[':
                if (depth >= maxDepth || !sink.StartArray(Push(ref depth, false))) return Fail(JsonParseError.TooDeep, pos);
                pos++;
                SkipWhitespace();
                if (Peek() == ']')
                {
                    pos++;
                    depth--;
                    sink.EndArray(0);
                    goto Complete;
                }
                sink.Element(1);
                goto Value;
            case (byte)'"':
                if (!ReadString(out ReadOnlySpan<byte> str)) return false;
                sink.String(str);
                goto Complete;
            case (byte)'n':
                if (!Literal("null"u8)) return false;
                sink.Null();
                goto Complete;
            case (byte)'t':
                if (!Literal("true"u8)) return false;
                sink.Bool(true);
                goto Complete;
            case (byte)'f':
                if (!Literal("false"u8)) return false;
                sink.Bool(false);
                goto Complete;
            default:
                if (!ReadNumber(ref sink)) return false;
                goto Complete;
        }
        Complete:
        if (depth == 0)
        {
            SkipWhitespace();
            return pos >= n || Fail(JsonParseError.RootNotSingular, pos);
        }
        ref Frame f = ref frames[depth - 1];
        SkipWhitespace();
        if (f.Object)
        {
            sink.MemberEnd();
            byte c = Peek();
            if (c == ',')
            {
                pos++;
                SkipWhitespace();
                if (Peek() != '"') return Fail(JsonParseError.ObjectMissName, pos);
                goto Key;
            }
            if (c != '}') return Fail(JsonParseError.ObjectMissCommaOrCurlyBracket, pos);
            pos++;
            depth--;
            sink.EndObject(f.Count);
            goto Complete;
        }
        else
        {
            sink.ElementEnd(++f.Count);
            byte c = Peek();
            if (c == ',')
            {
                pos++;
                SkipWhitespace();
                sink.Element(f.Count + 1);
                goto Value;
            }
            if (c != ']') return Fail(JsonParseError.ArrayMissCommaOrSquareBracket, pos);
            pos++;
            depth--;
            sink.EndArray(f.Count);
            goto Complete;
        }
        Key:
        {
            if (!ReadString(out ReadOnlySpan<byte> name)) return false;
            ref Frame o = ref frames[depth - 1];
            sink.Key(name, ++o.Count);
            SkipWhitespace();
            if (Peek() != ':') return Fail(JsonParseError.ObjectMissColon, pos);
            pos++;
            SkipWhitespace();
            goto Value;
        }
    }

    // Opens a frame; returns the size of the last container of the same kind at this depth, which in the usual
    // documents (arrays of records of one shape) is the size of this one, so tables are made at their size.
    private int Push(ref int depth, bool isObject)
    {
        if (depth == frames.Length) Array.Resize(ref frames, depth * 2);
        ref Frame f = ref frames[depth++];
        int hint = f.Object == isObject ? (int)Math.Min(f.Count, MaxSizeHint) : 0;
        f = new Frame { Object = isObject };
        return hint;
    }

    private bool Literal(ReadOnlySpan<byte> word)
    {
        for (int i = 0; i < word.Length; i++, pos++)
            if (Peek() != word[i]) return Fail(JsonParseError.ValueInvalid, pos);
        return true;
    }

    // At the opening quote. The span points into the text, or into the scratch buffer when escapes were undone.
    private bool ReadString(out ReadOnlySpan<byte> str)
    {
        int start = ++pos;
        int i = ScanString(pos);
        if (i >= 0 && s[pos + i] == '"')
        {
            str = new ReadOnlySpan<byte>(s + start, i);
            pos += i + 1;
            return true;
        }
        str = default;
        int o = 0;
        while (true)
        {
            i = ScanString(pos);
            if (i < 0)
            {
                pos = n;
                return Fail(JsonParseError.StringMissQuotationMark, n);
            }
            if (o + i + 4 > scratch.Length) Array.Resize(ref scratch, Math.Max(o + i + 4, scratch.Length * 2));
            new ReadOnlySpan<byte>(s + pos, i).CopyTo(scratch.AsSpan(o));
            o += i;
            pos += i;
            byte c = s[pos];
            if (c == '"')
            {
                pos++;
                str = new ReadOnlySpan<byte>(scratch, 0, o);
                return true;
            }
            if (c < 0x20) return Fail(c == 0 ? JsonParseError.StringMissQuotationMark : JsonParseError.StringInvalidEncoding, pos);
            if (!Unescape(ref o)) return false;
        }
    }

    // Distance from 'from' to the next quote, backslash or control byte, or -1. Keys and most values are short:
    // eight bytes at a time with integer tricks find their end before a vector search would have started.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int ScanString(int from)
    {
        const ulong Ones = 0x0101010101010101, Highs = 0x8080808080808080;
        byte* b = s;
        int k = from, limit = Math.Min(n, from + 32);
        for (; k + 8 <= limit; k += 8)
        {
            ulong v = Unsafe.ReadUnaligned<ulong>(b + k);
            ulong quote = v ^ (Ones * '"'), slash = v ^ (Ones * '\\');
            // High bits mark bytes below 0x20, equal to '"', equal to '\\'; borrows can only add marks above a true
            // one, so the lowest mark is exact.
            ulong m = ((v - Ones * 0x20) & ~v | (quote - Ones) & ~quote | (slash - Ones) & ~slash) & Highs;
            if (m != 0) return k - from + (System.Numerics.BitOperations.TrailingZeroCount(m) >> 3);
        }
        for (; k < limit; k++)
        {
            byte c = b[k];
            if (c < 0x20 || c == '"' || c == '\\') return k - from;
        }
        if (limit == n) return -1;
        int i = new ReadOnlySpan<byte>(b + limit, n - limit).IndexOfAny(StringStop);
        return i < 0 ? -1 : i + limit - from;
    }

    // At a backslash: writes the escaped character to the scratch buffer.
    private bool Unescape(ref int o)
    {
        int at = pos++;
        byte e = Peek();
        byte plain = e switch
        {
            (byte)'"' => (byte)'"',
            (byte)'\\' => (byte)'\\',
            (byte)'/' => (byte)'/',
            (byte)'b' => (byte)'\b',
            (byte)'f' => (byte)'\f',
            (byte)'n' => (byte)'\n',
            (byte)'r' => (byte)'\r',
            (byte)'t' => (byte)'\t',
            _ => 0,
        };
        if (plain != 0)
        {
            pos++;
            scratch[o++] = plain;
            return true;
        }
        if (e != 'u') return Fail(JsonParseError.StringEscapeInvalid, at);
        pos++;
        int cp = Hex4();
        if (cp < 0) return Fail(JsonParseError.StringUnicodeEscapeInvalidHex, at);
        if (cp >= 0xD800 && cp <= 0xDFFF)
        {
            // A high surrogate must be followed by an escaped low one; a lone one would make invalid UTF-8.
            if (cp > 0xDBFF || Peek() != '\\' || pos + 1 >= n || s[pos + 1] != 'u') return Fail(JsonParseError.StringUnicodeSurrogateInvalid, at);
            pos += 2;
            int low = Hex4();
            if (low < 0) return Fail(JsonParseError.StringUnicodeEscapeInvalidHex, at);
            if (low < 0xDC00 || low > 0xDFFF) return Fail(JsonParseError.StringUnicodeSurrogateInvalid, at);
            cp = 0x10000 + ((cp - 0xD800) << 10) + (low - 0xDC00);
        }
        o += new System.Text.Rune(cp).EncodeToUtf8(scratch.AsSpan(o));
        return true;
    }

    private int Hex4()
    {
        if (pos + 4 > n) return -1;
        int v = 0;
        for (int k = 0; k < 4; k++)
        {
            int c = s[pos + k], d;
            if (c >= '0' && c <= '9') d = c - '0';
            else if ((c | 0x20) >= 'a' && (c | 0x20) <= 'f') d = (c | 0x20) - 'a' + 10;
            else return -1;
            v = v * 16 + d;
        }
        pos += 4;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsDigit(byte c) => (uint)(c - '0') <= 9;

    private bool ReadNumber<TSink>(ref TSink sink) where TSink : struct, IJsonSink
    {
        // Locals rather than fields in the digit loops: the fields would be reloaded on every byte.
        byte* b = s;
        int len = n, start = pos, i = pos;
        bool minus = i < len && b[i] == '-';
        if (minus) i++;
        if (i >= len || !IsDigit(b[i])) return Fail(JsonParseError.ValueInvalid, pos = i);
        ulong mantissa = 0;
        int digits = 0, exp10 = 0;
        bool exact = true, integral = true;
        if (b[i] == '0') i++;
        else
        {
            for (; i < len && IsDigit(b[i]); i++)
            {
                if (digits < 19) { mantissa = mantissa * 10 + (uint)(b[i] - '0'); digits++; }
                else { exact = false; exp10++; }
            }
        }
        if (i < len && b[i] == '.')
        {
            integral = false;
            i++;
            if (i >= len || !IsDigit(b[i])) return Fail(JsonParseError.NumberMissFraction, pos = i);
            for (; i < len && IsDigit(b[i]); i++)
            {
                if (digits < 19) { mantissa = mantissa * 10 + (uint)(b[i] - '0'); exp10--; if (mantissa != 0) digits++; }
                else exact = false;
            }
        }
        if (i < len && (b[i] | 0x20) == 'e')
        {
            integral = false;
            i++;
            bool negExp = i < len && b[i] == '-';
            if (i < len && (b[i] == '+' || b[i] == '-')) i++;
            if (i >= len || !IsDigit(b[i])) return Fail(JsonParseError.NumberMissExponent, pos = i);
            int e = 0;
            for (; i < len && IsDigit(b[i]); i++)
                if (e < 100000) e = e * 10 + (b[i] - '0');
            exp10 += negExp ? -e : e;
        }
        pos = i;
        if (integral && exact)
        {
            if (!minus && mantissa <= long.MaxValue) { sink.Integer((long)mantissa); return true; }
            if (minus && mantissa <= 1UL << 63) { sink.Integer(mantissa == 1UL << 63 ? long.MinValue : -(long)mantissa); return true; }
        }
        double d;
        if (exact && mantissa <= 1UL << 53 && exp10 >= -22 && exp10 <= 22)
        {
            // Both operands are exact doubles, so one operation rounds correctly.
            d = exp10 >= 0 ? mantissa * Pow10[exp10] : mantissa / Pow10[-exp10];
            if (minus) d = -d;
        }
        else d = double.Parse(new ReadOnlySpan<byte>(b + start, i - start), NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!double.IsFinite(d)) return Fail(JsonParseError.NumberTooBig, start);
        sink.Double(d);
        return true;
    }
}

using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Lua.Modules.Pb;

/// <summary>Malformed or mismatched protobuf data.</summary>
internal sealed class PbException : Lua.Binding.LuaScriptError
{
    public PbException(string message) : base(message) { }
}

/// <summary>Reads the protobuf wire format from a span (the Lua string's own memory: no copy).</summary>
internal ref struct PbReader
{
    private readonly ReadOnlySpan<byte> data;
    public int Pos;
    public int Limit;

    public PbReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        Pos = 0;
        Limit = data.Length;
    }

    public bool AtEnd => Pos >= Limit;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong Varint()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (Pos >= Limit) throw new PbException("truncated varint at byte " + Pos);
            byte b = data[Pos++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new PbException("malformed varint at byte " + Pos);
    }

    public uint Fixed32()
    {
        if (Limit - Pos < 4) throw new PbException("truncated fixed32 at byte " + Pos);
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(Pos));
        Pos += 4;
        return v;
    }

    public ulong Fixed64()
    {
        if (Limit - Pos < 8) throw new PbException("truncated fixed64 at byte " + Pos);
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(data.Slice(Pos));
        Pos += 8;
        return v;
    }

    /// <summary>A length-delimited payload.</summary>
    public ReadOnlySpan<byte> Bytes()
    {
        ulong len = Varint();
        if (len > (ulong)(Limit - Pos)) throw new PbException("length " + len + " runs past the end at byte " + Pos);
        var s = data.Slice(Pos, (int)len);
        Pos += (int)len;
        return s;
    }

    /// <summary>Narrows the reader to a length-delimited payload; returns the outer limit for <see cref="PopLimit"/>.</summary>
    public int PushLimit()
    {
        ulong len = Varint();
        if (len > (ulong)(Limit - Pos)) throw new PbException("length " + len + " runs past the end at byte " + Pos);
        int old = Limit;
        Limit = Pos + (int)len;
        return old;
    }

    public void PopLimit(int old) => Limit = old;

    public void Skip(int wireType, int field)
    {
        switch (wireType)
        {
            case 0: Varint(); return;
            case 1: Fixed64(); return;
            case 2: Bytes(); return;
            case 5: Fixed32(); return;
            case 3:
                while (true)
                {
                    if (AtEnd) throw new PbException("unterminated group " + field);
                    uint tag = (uint)Varint();
                    int wt = (int)(tag & 7);
                    if (wt == 4) { if ((int)(tag >> 3) != field) throw new PbException("mismatched end of group"); return; }
                    Skip(wt, (int)(tag >> 3));
                }
            default: throw new PbException("invalid wire type " + wireType + " at byte " + Pos);
        }
    }
}

/// <summary>Writes the protobuf wire format into a growable buffer; nested messages get their length patched in.</summary>
internal sealed class PbWriter
{
    public byte[] Buffer = new byte[4096];
    public int Pos;

    public ReadOnlySpan<byte> Written => Buffer.AsSpan(0, Pos);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int n)
    {
        if (Pos + n > Buffer.Length) Array.Resize(ref Buffer, Math.Max(Buffer.Length * 2, Pos + n));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Varint(ulong v)
    {
        Ensure(10);
        byte[] b = Buffer;
        while (v >= 0x80)
        {
            b[Pos++] = (byte)(v | 0x80);
            v >>= 7;
        }
        b[Pos++] = (byte)v;
    }

    public void Tag(int field, int wireType) => Varint((ulong)(uint)((field << 3) | wireType));

    public void Fixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(Buffer.AsSpan(Pos), v);
        Pos += 4;
    }

    public void Fixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(Buffer.AsSpan(Pos), v);
        Pos += 8;
    }

    public void Bytes(ReadOnlySpan<byte> s)
    {
        Varint((ulong)s.Length);
        Ensure(s.Length);
        s.CopyTo(Buffer.AsSpan(Pos));
        Pos += s.Length;
    }

    /// <summary>Reserves one byte for a length; returns the mark for <see cref="EndLength"/>.</summary>
    public int BeginLength()
    {
        Ensure(1);
        return Pos++;
    }

    /// <summary>Writes the length of everything since mark, moving the payload when the length needs more than one byte.</summary>
    public void EndLength(int mark)
    {
        int len = Pos - mark - 1;
        int size = VarintSize((uint)len);
        if (size > 1)
        {
            Ensure(size - 1);
            Buffer.AsSpan(mark + 1, len).CopyTo(Buffer.AsSpan(mark + size));
            Pos += size - 1;
        }
        uint v = (uint)len;
        int p = mark;
        while (v >= 0x80)
        {
            Buffer[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        Buffer[p] = (byte)v;
    }

    public static int VarintSize(uint v) => v < 1u << 7 ? 1 : v < 1u << 14 ? 2 : v < 1u << 21 ? 3 : v < 1u << 28 ? 4 : 5;
}

using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using FType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Lua.Modules.Pb;

/// <summary>Malformed or mismatched protobuf data.</summary>
internal sealed class PbException : Lua.Binding.LuaScriptError
{
    public PbException(string message) : base(message) { }
}

/// <summary>Wire types: numbers and names.</summary>
internal static class PbWire
{
    /// <summary>Wire type of one (unpacked) value of a field type.</summary>
    public static int WireTypeOf(FType t) => t switch
    {
        FType.Double or FType.Fixed64
            or FType.Sfixed64 => 1,
        FType.Float or FType.Fixed32
            or FType.Sfixed32 => 5,
        FType.String or FType.Bytes
            or FType.Message => 2,
        FType.Group => 3,
        _ => 0,
    };

    /// <summary>The name of a wire type in messages.</summary>
    public static string Name(int wt) => wt switch { 0 => "varint", 1 => "64bit", 2 => "bytes", 3 => "gstart", 4 => "gend", 5 => "32bit", _ => "invalid" };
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
        if (Pos < Limit && data[Pos] < 0x80) return data[Pos++];
        return VarintSlow();
    }

    private ulong VarintSlow()
    {
        int start = Pos;
        ulong v = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (Pos >= Limit) break;
            byte b = data[Pos++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new PbException("invalid varint value at offset " + (start + 1));
    }

    public uint Fixed32()
    {
        if (Limit - Pos < 4) throw new PbException("invalid fixed32 value at offset " + (Pos + 1));
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(Pos));
        Pos += 4;
        return v;
    }

    public ulong Fixed64()
    {
        if (Limit - Pos < 8) throw new PbException("invalid fixed64 value at offset " + (Pos + 1));
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(data.Slice(Pos));
        Pos += 8;
        return v;
    }

    /// <summary>A length-delimited payload.</summary>
    public ReadOnlySpan<byte> Bytes()
    {
        ulong len = Varint();
        if (len > (ulong)(Limit - Pos)) throw Unfinished(len);
        var s = data.Slice(Pos, (int)len);
        Pos += (int)len;
        return s;
    }

    /// <summary>Narrows the reader to a length-delimited payload; returns the outer limit for <see cref="PopLimit"/>.</summary>
    public int PushLimit()
    {
        ulong len = Varint();
        if (len > (ulong)(Limit - Pos)) throw Unfinished(len);
        int old = Limit;
        Limit = Pos + (int)len;
        return old;
    }

    public void PopLimit(int old) => Limit = old;

    private PbException Unfinished(ulong len) => new("unfinished bytes (len " + len + " at offset " + (Pos + 1) + ")");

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
                    if (AtEnd) throw new PbException("unfinished group " + field + " at offset " + (Pos + 1));
                    uint tag = (uint)Varint();
                    int wt = (int)(tag & 7);
                    if (wt == 4) { if ((int)(tag >> 3) != field) throw new PbException("mismatched end of group " + field + " at offset " + Pos); return; }
                    Skip(wt, (int)(tag >> 3));
                }
            default: throw new PbException("invalid wire type " + wireType + " at offset " + Pos);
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

    /// <summary>Appends bytes as they are (no length).</summary>
    public void Raw(ReadOnlySpan<byte> s)
    {
        Ensure(s.Length);
        s.CopyTo(Buffer.AsSpan(Pos));
        Pos += s.Length;
    }

    /// <summary>Puts the length of everything written since from in front of it.</summary>
    public void PrefixLength(int from)
    {
        int len = Pos - from;
        int size = VarintSize((uint)len);
        Ensure(size);
        Buffer.AsSpan(from, len).CopyTo(Buffer.AsSpan(from + size));
        Pos += size;
        WriteVarintAt(from, (uint)len);
    }

    private void WriteVarintAt(int p, uint v)
    {
        while (v >= 0x80)
        {
            Buffer[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        Buffer[p] = (byte)v;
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
        WriteVarintAt(mark, (uint)len);
    }

    public static int VarintSize(uint v) => v < 1u << 7 ? 1 : v < 1u << 14 ? 2 : v < 1u << 21 ? 3 : v < 1u << 28 ? 4 : 5;
}

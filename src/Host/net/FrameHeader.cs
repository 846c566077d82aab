using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ClientNet;

/// <summary>The 10-byte frame header: length (header included), serviceId, protocolId and two reserved fields, each 16-bit little-endian.</summary>
public readonly struct FrameHeader
{
    /// <summary>Size of the header in bytes.</summary>
    public const int SIZE = 10;

    /// <summary>The longest payload a 16-bit length field that also counts the header can announce.</summary>
    public const int MAX_PAYLOAD = ushort.MaxValue - SIZE;

    /// <summary>The length field: header plus payload bytes.</summary>
    public readonly int length;

    /// <summary>The serviceId field.</summary>
    public readonly int serviceId;

    /// <summary>The protocolId field.</summary>
    public readonly int protocolId;

    private FrameHeader(int length, int serviceId, int protocolId)
    {
        this.length = length;
        this.serviceId = serviceId;
        this.protocolId = protocolId;
    }

    /// <summary>Payload bytes the header announces; negative when the length field is shorter than the header.</summary>
    public int PayloadLength => length - SIZE;

    /// <summary>False when the length field is shorter than the header itself.</summary>
    public bool IsValid => length >= SIZE;

    /// <summary>Reads a header from the start of the bytes; false when fewer than <see cref="SIZE"/> bytes are there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryRead(ReadOnlySpan<byte> bytes, out FrameHeader header)
    {
        if (bytes.Length < SIZE)
        {
            header = default;
            return false;
        }
        // One length check covers the three reads: the reassembly reads a header per frame.
        ref byte at = ref MemoryMarshal.GetReference(bytes);
        header = new FrameHeader(ReadUInt16(ref at), ReadUInt16(ref Unsafe.Add(ref at, 2)), ReadUInt16(ref Unsafe.Add(ref at, 4)));
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ReadUInt16(ref byte at)
    {
        ushort value = Unsafe.ReadUnaligned<ushort>(ref at);
        return BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
    }

    /// <summary>Writes the header of a frame with this payload length at the start of the span; the reserved fields are 0.</summary>
    public static void Write(Span<byte> into, int payloadLength, ushort serviceId, ushort protocolId)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(into, (ushort)(payloadLength + SIZE));
        BinaryPrimitives.WriteUInt16LittleEndian(into.Slice(2), serviceId);
        BinaryPrimitives.WriteUInt16LittleEndian(into.Slice(4), protocolId);
        BinaryPrimitives.WriteUInt32LittleEndian(into.Slice(6), 0);
    }
}

using System.Buffers.Binary;

namespace DevServer.GameServer;

/// <summary>The game's frame header: length (header included), serviceId, protocolId, two reserved fields; 16-bit little-endian.</summary>
public static class GameFrame
{
    /// <summary>Header size in bytes.</summary>
    public const int HeaderLength = 10;

    /// <summary>Largest payload a 16-bit length that counts the header can announce.</summary>
    public const int MaxPayload = ushort.MaxValue - HeaderLength;

    /// <summary>Service id the server writes into its answers.</summary>
    public const ushort ServiceId = 1;

    /// <summary>Writes one header at the start of the span.</summary>
    public static void WriteHeader(Span<byte> span, int length, int protocolId)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)length);
        BinaryPrimitives.WriteUInt16LittleEndian(span.Slice(2), ServiceId);
        BinaryPrimitives.WriteUInt16LittleEndian(span.Slice(4), (ushort)protocolId);
        BinaryPrimitives.WriteUInt32LittleEndian(span.Slice(6), 0);
    }

    /// <summary>Fills the next stream frame's payload, drawn from the request's seed so the client can check it; returns its length.</summary>
    public static int StreamPayload(Random random, int maxPayload, Span<byte> into)
    {
        int length = random.Next(0, Math.Clamp(maxPayload, 0, MaxPayload) + 1);
        random.NextBytes(into.Slice(0, length));
        return length;
    }
}

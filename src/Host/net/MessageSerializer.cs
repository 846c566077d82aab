using System.Buffers.Binary;

namespace ClientNet;

/// <summary>Writes outgoing frames (10-byte little-endian header, then the payload) into pooled buffers.</summary>
public class MessageSerializer
{
    /// <summary>The longest payload a 16-bit length field that also counts the header can announce.</summary>
    public const int MAX_PAYLOAD_LENGTH = ushort.MaxValue - ProtocolRestructuring.HEADER_PROTOCOL_LENGTH;

    /// <summary>Pool and queue of serialised outgoing frames.</summary>
    public Buffers buffers = new(Buffer.BUFFER_SIZE_512K);

    /// <summary>Queues one frame; a null message is an empty payload. Refuses a payload the length field cannot announce.</summary>
    public void Serialize(ushort serviceId, ushort protocolId, byte[] message)
    {
        Buffers pool = buffers;
        if (pool == null) return;
        int payload = message?.Length ?? 0;
        if (payload > MAX_PAYLOAD_LENGTH)
            throw new ArgumentOutOfRangeException(nameof(message), payload,
                "SendMessage: the payload is " + payload + " bytes; a frame carries at most " + MAX_PAYLOAD_LENGTH + ".");

        Buffer frame = pool.Get();
        if (frame == null || frame.data == null) return;
        int length = payload + ProtocolRestructuring.HEADER_PROTOCOL_LENGTH;
        Span<byte> header = new Span<byte>(frame.data, 0, ProtocolRestructuring.HEADER_PROTOCOL_LENGTH);
        BinaryPrimitives.WriteUInt16LittleEndian(header, (ushort)length);
        BinaryPrimitives.WriteUInt16LittleEndian(header.Slice(2), serviceId);
        BinaryPrimitives.WriteUInt16LittleEndian(header.Slice(4), protocolId);
        BinaryPrimitives.WriteUInt32LittleEndian(header.Slice(6), 0);
        if (payload > 0) System.Buffer.BlockCopy(message, 0, frame.data, ProtocolRestructuring.HEADER_PROTOCOL_LENGTH, payload);
        frame.numBytesAvailable = length;
        pool.Enqueue(frame);
    }

    /// <summary>Removes and returns the oldest serialised frame; null when none or destroyed.</summary>
    public Buffer GetBinaryData() => buffers?.Dequeue();

    /// <summary>Returns a frame buffer to the writer's pool.</summary>
    public void ReleaseBinaryData(Buffer buffer) => buffers?.Release(buffer);

    /// <summary>Destroys the pool and queue of outgoing frames.</summary>
    public void Destroy()
    {
        Interlocked.Exchange(ref buffers, null)?.Destroy();
    }
}

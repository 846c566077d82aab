namespace ClientNet;

/// <summary>Writes outgoing frames (10-byte little-endian header, then the payload) into pooled buffers sized to the frame.</summary>
public class MessageSerializer
{
    /// <summary>The longest payload a 16-bit length field that also counts the header can announce.</summary>
    public const int MAX_PAYLOAD_LENGTH = FrameHeader.MAX_PAYLOAD;

    /// <summary>Memory a frame being sent keeps alive beyond its buffer: the socket's send operation (measured about 350 bytes).</summary>
    public const int SEND_OVERHEAD = 384;

    /// <summary>Pools and queue of serialised outgoing frames; they hold at most the bound given at creation.</summary>
    public FrameBuffers buffers;

    /// <summary>Creates the writer; frames waiting to be sent, with their send operations, may hold up to <paramref name="limit"/> bytes.</summary>
    public MessageSerializer(long limit = NetLimits.DEFAULT_UNSENT_FRAME_BYTES)
    {
        buffers = new FrameBuffers(limit, "The frames waiting to be sent passed " + limit
            + " bytes (the server does not read them); the connection was closed.",
            overhead: FrameBuffers.BUFFER_OVERHEAD + SEND_OVERHEAD);
    }

    /// <summary>Queues one frame; a null message is an empty payload. Refuses a payload the length field cannot announce.</summary>
    /// <exception cref="NetLimitException">The frames waiting to be sent would pass the bound.</exception>
    public void Serialize(ushort serviceId, ushort protocolId, byte[] message)
    {
        FrameBuffers pool = buffers;
        if (pool == null) return;
        int payload = message?.Length ?? 0;
        if (payload > MAX_PAYLOAD_LENGTH)
            throw new ArgumentOutOfRangeException(nameof(message), payload,
                "SendMessage: the payload is " + payload + " bytes; a frame carries at most " + MAX_PAYLOAD_LENGTH + ".");

        int length = payload + FrameHeader.SIZE;
        Buffer frame = pool.Get(length);
        if (frame == null || frame.data == null) return;
        FrameHeader.Write(frame.data, payload, serviceId, protocolId);
        if (payload > 0) System.Buffer.BlockCopy(message, 0, frame.data, FrameHeader.SIZE, payload);
        frame.numBytesAvailable = length;
        pool.Enqueue(frame);
    }

    /// <summary>Removes and returns the oldest serialised frame; null when none or destroyed.</summary>
    public Buffer GetBinaryData() => buffers?.Dequeue();

    /// <summary>Returns a frame buffer to the writer's pools.</summary>
    public void ReleaseBinaryData(Buffer buffer) => buffers?.Release(buffer);

    /// <summary>Destroys the pools and queue of outgoing frames.</summary>
    public void Destroy()
    {
        Interlocked.Exchange(ref buffers, null)?.Destroy();
    }
}

namespace ClientNet;

/// <summary>Hands each complete incoming frame to the scripts' "Protocol_Receive" on the main thread.</summary>
public class ProtocolParser
{
    /// <summary>The last error raised by the frame handler.</summary>
    public Exception exception;

    /// <summary>The scripts' frame handler, bound on first use and kept for the life of the socket.</summary>
    public IProtocolReceiver protocolReceive;

    /// <summary>Complete frames to deliver.</summary>
    public FrameBuffers protocolsReceived;

    private readonly Buffer[] batch = new Buffer[256];

    /// <summary>Creates the handler over the queue of complete frames.</summary>
    public ProtocolParser(FrameBuffers protocolsReceived)
    {
        this.protocolsReceived = protocolsReceived;
    }

    /// <summary>The last error raised by the frame handler, or null.</summary>
    public Exception Exception => exception;

    /// <summary>Delivers every queued frame in arrival order; a frame with no handler bound is dropped.</summary>
    public void Update()
    {
        while (true)
        {
            FrameBuffers frames = protocolsReceived;
            if (frames == null) return;
            // Frames are taken and returned in batches: one lock per batch instead of two per frame.
            int count = frames.Dequeue(batch, BufferHolder.Handler);
            if (count == 0) return;
            protocolReceive ??= ProtocolReceiverHost.Lookup?.Invoke();
            if (protocolReceive != null) Deliver(count);
            // The handler may have destroyed the socket; the pool then ignores the return. The slots are
            // overwritten by the next batch; until then they keep pooled buffers alive, nothing more.
            frames.Release(batch, count);
            if (count < batch.Length) return;
        }
    }

    // One protected region for the whole batch: a failing frame is recorded and delivery goes on with the next.
    private void Deliver(int count)
    {
        IProtocolReceiver receiver = protocolReceive;
        int i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count && protocolsReceived != null; i++)
                {
                    Buffer frame = batch[i];
                    receiver.Protocol_Receive(frame.data, frame.numBytesAvailable, frame.id);
                }
                return;
            }
            catch (Exception e)
            {
                exception = e;
                i++;
            }
        }
    }

    /// <summary>Drops the handler and the queue reference.</summary>
    public void Destroy()
    {
        protocolReceive = null;
        protocolsReceived = null;
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ClientNet;

/// <summary>Rebuilds incoming frames from the arbitrary chunks in which TCP delivers bytes.</summary>
public class ProtocolRestructuring
{
    /// <summary>Size of a frame header: length, serviceId, protocolId and two reserved 16-bit fields.</summary>
    public const int HEADER_PROTOCOL_LENGTH = FrameHeader.SIZE;

    /// <summary>Raw received chunks (shared with the socket).</summary>
    public Buffers buffersReceived;

    /// <summary>Complete frames in buffers sized to their payload (shared with the frame handler).</summary>
    public FrameBuffers protocolsReceived;

    /// <summary>Read position in the current chunk; 0 when no chunk is current.</summary>
    public int pointerIndex;

    /// <summary>Payload length of the frame being assembled; -1 between frames.</summary>
    public int protocolLength = -1;

    /// <summary>The frame being assembled: id = protocolId, numBytesAvailable = payload bytes gathered.</summary>
    public Buffer protocolBuffer;

    /// <summary>The chunk being parsed.</summary>
    public Buffer bufferReceived;

    /// <summary>One step at a time; taken before any pool, queue or exception lock.</summary>
    public readonly Lock processerLock = new();

    /// <summary>Guards the recorded error.</summary>
    public readonly object exceptionLock = new();

    private ProtocolRestructuringException exception;
    private ProtocolRestructuringException exceptionCopy;

    // A header split across chunks is gathered here, so headers are read straight from the chunk
    // otherwise and chunks never need merging (a merge could overflow a chunk's storage).
    private readonly byte[] headerBytes = new byte[HEADER_PROTOCOL_LENGTH];
    private int headerCount;

    // Frame buffers come from their pools and go to their queue in batches: one lock per batch, not per frame.
    private const int FRAME_BATCH = 256;
    private readonly FrameSpares spares;
    private readonly Buffer[] completedFrames = new Buffer[FRAME_BATCH];
    private int completedCount;

    // Chunks are taken from their queue in batches too; the current one is bufferReceived.
    private readonly Buffer[] chunks = new Buffer[8];
    private int chunkNext;
    private int chunkCount;

    // Set once a step has thrown or an error is recorded: the stream is out of step, so later chunks are dropped.
    private bool stopped;

    /// <summary>Creates the reassembly between the raw-chunk and the frame buffers.</summary>
    public ProtocolRestructuring(Buffers buffersReceived, FrameBuffers protocolsReceived)
    {
        this.buffersReceived = buffersReceived;
        this.protocolsReceived = protocolsReceived;
        spares = new FrameSpares(protocolsReceived);
    }

    /// <summary>The recorded frame-format error, or null; the same object on every read.</summary>
    public ProtocolRestructuringException Exception
    {
        get
        {
            lock (exceptionLock)
            {
                if (exception == null) return null;
                return exceptionCopy ??= new ProtocolRestructuringException(exception.Message);
            }
        }
    }

    /// <summary>One reassembly step: turns every queued chunk into frames; errors propagate after the lock is released.</summary>
    public void Update()
    {
        lock (processerLock)
        {
            Step();
        }
    }

    /// <summary>One reassembly step over a chunk handed over straight from a receive rather than through the queue.</summary>
    /// <remarks>The chunk is the reassembly's from this call on, also when the step fails. A receive path uses either
    /// this or the queue, never both, so arrival order holds.</remarks>
    public void Update(Buffer chunk)
    {
        lock (processerLock)
        {
            if (buffersReceived == null) return;
            // Between steps the chunk batch is empty: the chunk becomes its only entry.
            System.Diagnostics.Debug.Assert(chunkNext == chunkCount, "a chunk batch left over from the last step");
            chunk.holder = BufferHolder.Chunk;
            chunks[0] = chunk;
            chunkNext = 0;
            chunkCount = 1;
            Step();
        }
    }

    // Under processerLock.
    private void Step()
    {
        if (buffersReceived == null) return;
        if (stopped)
        {
            DropQueuedChunks();
            return;
        }
        try
        {
            Processing();
            FlushCompletedFrames();
        }
        catch
        {
            // Hand back what the step holds before the error travels on, so no caller returns it again.
            FlushCompletedFrames();
            Stop();
            throw;
        }
    }

    /// <summary>Consumes queued chunks until none is left, queueing each complete frame in arrival order.</summary>
    public void Processing()
    {
        while (true)
        {
            Buffer chunk = bufferReceived;
            if (chunk == null)
            {
                chunk = NextChunk();
                if (chunk == null) return;
                if (chunk.numBytesAvailable <= 0 || chunk.data == null)
                {
                    buffersReceived.Release(chunk);
                    continue;
                }
                bufferReceived = chunk;
                pointerIndex = 0;
            }
            int size = chunk.numBytesAvailable;
            if (protocolLength < 0)
            {
                if (headerCount == 0 && !ReadWholeFrames(chunk, size)) return;
                if (pointerIndex >= size)
                {
                    ReleaseChunk();
                    continue;
                }
                if (!ReadHeader(chunk, size))
                {
                    if (stopped) return;
                    ReleaseChunk();
                    continue;
                }
            }
            CopyPayload(chunk, size);
        }
    }

    // The next queued chunk. A batch that did not fill the array emptied the queue, and whoever queues a chunk
    // runs a step of its own afterwards, so the step ends there without asking the queue again.
    private Buffer NextChunk()
    {
        if (chunkNext == chunkCount)
        {
            if (chunkCount < chunks.Length && chunkCount > 0)
            {
                chunkNext = chunkCount = 0;
                return null;
            }
            chunkNext = 0;
            chunkCount = buffersReceived.Dequeue(chunks, BufferHolder.Chunk);
            if (chunkCount == 0) return null;
        }
        Buffer chunk = chunks[chunkNext];
        chunks[chunkNext++] = null;
        return chunk;
    }

    // Frames lying whole inside the chunk go straight to their buffers; the first partial frame, bad length
    // or oversized payload is left at pointerIndex for the general path. False when the step stopped.
    private bool ReadWholeFrames(Buffer chunk, int size)
    {
        byte[] data = chunk.data;
        if ((uint)size > (uint)data.Length) return true;
        ref byte start = ref MemoryMarshal.GetArrayDataReference(data);
        int largest = protocolsReceived.Largest;
        int p = pointerIndex;
        while (FrameHeader.TryRead(MemoryMarshal.CreateReadOnlySpan(ref Unsafe.Add(ref start, p), size - p), out FrameHeader header))
        {
            int length = header.length;
            int payload = header.PayloadLength;
            if (!header.IsValid || length > size - p || payload > largest) break;
            Buffer frame = spares.Take(payload);
            byte[] target = frame?.data;
            if (target == null)
            {
                pointerIndex = p;
                stopped = true;
                return false;
            }
            frame.id = header.protocolId;
            frame.numBytesAvailable = payload;
            ref byte payloadStart = ref Unsafe.Add(ref start, p + HEADER_PROTOCOL_LENGTH);
            if (payload <= 32)
                ByteCopy.Small(ref MemoryMarshal.GetArrayDataReference(target), ref payloadStart, payload);
            else
                ByteCopy.Copy(MemoryMarshal.CreateReadOnlySpan(ref payloadStart, payload), target);
            completedFrames[completedCount++] = frame;
            if (completedCount == FRAME_BATCH) FlushCompletedFrames();
            p += length;
        }
        pointerIndex = p;
        return true;
    }

    // False when the chunk ended inside the header (its bytes are kept) or the step stopped.
    private bool ReadHeader(Buffer chunk, int size)
    {
        ReadOnlySpan<byte> header;
        int remaining = size - pointerIndex;
        if (headerCount == 0 && remaining >= HEADER_PROTOCOL_LENGTH)
        {
            header = new ReadOnlySpan<byte>(chunk.data, pointerIndex, HEADER_PROTOCOL_LENGTH);
            pointerIndex += HEADER_PROTOCOL_LENGTH;
        }
        else
        {
            int n = Math.Min(HEADER_PROTOCOL_LENGTH - headerCount, remaining);
            new ReadOnlySpan<byte>(chunk.data, pointerIndex, n).CopyTo(new Span<byte>(headerBytes, headerCount, n));
            headerCount += n;
            pointerIndex += n;
            if (headerCount < HEADER_PROTOCOL_LENGTH) return false;
            headerCount = 0;
            header = headerBytes;
        }

        FrameHeader.TryRead(header, out FrameHeader read);
        if (!read.IsValid)
            throw new InvalidDataException("The header of protocol indicates a length of " + read.length + " bytes, shorter than the " + HEADER_PROTOCOL_LENGTH + "-byte header itself.");
        if (read.PayloadLength > protocolsReceived.Largest)
        {
            Record("The header of protocol indicate that there are " + read.PayloadLength + " bytes. The buffer cache of protocol cannot store so much data.");
            return false;
        }

        Buffer frame = spares.Take(read.PayloadLength);
        if (frame == null || frame.data == null)
        {
            stopped = true;
            return false;
        }
        frame.id = read.protocolId;
        frame.numBytesAvailable = 0;
        protocolBuffer = frame;
        protocolLength = read.PayloadLength;
        return true;
    }

    private void CopyPayload(Buffer chunk, int size)
    {
        Buffer frame = protocolBuffer;
        int n = Math.Min(protocolLength - frame.numBytesAvailable, size - pointerIndex);
        ByteCopy.Copy(new ReadOnlySpan<byte>(chunk.data, pointerIndex, n), new Span<byte>(frame.data, frame.numBytesAvailable, n));
        frame.numBytesAvailable += n;
        pointerIndex += n;
        if (frame.numBytesAvailable == protocolLength)
        {
            protocolBuffer = null;
            protocolLength = -1;
            completedFrames[completedCount++] = frame;
            if (completedCount == FRAME_BATCH) FlushCompletedFrames();
        }
        if (pointerIndex >= size) ReleaseChunk();
    }

    private void FlushCompletedFrames()
    {
        if (completedCount == 0) return;
        protocolsReceived.Enqueue(completedFrames, completedCount);
        // The slots are overwritten by the next frames; a stale slot keeps a pooled buffer alive, nothing more.
        completedCount = 0;
    }

    /// <summary>Hands the spare frame buffers back to their pools, so a trim can let them go; waits for a step in progress.</summary>
    public void ReturnSpares()
    {
        lock (processerLock)
        {
            if (protocolsReceived != null) spares.ReturnAll();
        }
    }

    private void ReleaseChunk()
    {
        buffersReceived.Release(bufferReceived);
        bufferReceived = null;
        pointerIndex = 0;
    }

    private void Record(string message)
    {
        lock (exceptionLock) exception ??= new ProtocolRestructuringException(message);
        Stop();
    }

    private void Stop()
    {
        stopped = true;
        if (bufferReceived != null) ReleaseChunk();
        protocolsReceived?.Release(protocolBuffer);
        protocolBuffer = null;
        protocolLength = -1;
        headerCount = 0;
        spares.ReturnAll();
        DropQueuedChunks();
    }

    private void DropQueuedChunks()
    {
        Buffer chunk;
        while ((chunk = NextChunk()) != null) buffersReceived.Release(chunk);
        while ((chunk = buffersReceived.Dequeue()) != null) buffersReceived.Release(chunk);
    }

    /// <summary>Drops the buffers it holds and both references; waits for a step in progress.</summary>
    public void Destroy()
    {
        lock (processerLock)
        {
            bufferReceived = null;
            protocolBuffer = null;
            buffersReceived = null;
            protocolsReceived = null;
            Array.Clear(completedFrames);
            Array.Clear(chunks);
            stopped = true;
        }
    }
}

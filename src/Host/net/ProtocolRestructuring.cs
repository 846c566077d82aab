using System.Numerics;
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
    // One batch of spare frame buffers per size class, made when the class is first used.
    private readonly SpareFrames[] spares;
    // Classes whose spares the current step touched.
    private int sparesTouched;
    private readonly Buffer[] completedFrames = new Buffer[FRAME_BATCH];
    private int completedCount;

    // Payloads up to this size are copied inline; longer ones go through the alias-aware copy.
    private const int SMALL_COPY = 2048;

    // Set once a step has thrown or an error is recorded: the stream is out of step, so later chunks are dropped.
    private bool stopped;

    /// <summary>Creates the reassembly between the raw-chunk and the frame buffers.</summary>
    public ProtocolRestructuring(Buffers buffersReceived, FrameBuffers protocolsReceived)
    {
        this.buffersReceived = buffersReceived;
        this.protocolsReceived = protocolsReceived;
        spares = new SpareFrames[FrameBuffers.ClassOf(protocolsReceived.Largest) + 1];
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
            if (buffersReceived == null) return;
            if (stopped)
            {
                DropQueuedChunks();
                return;
            }
            try
            {
                Processing();
                EndStep();
            }
            catch
            {
                // Hand back what the step holds before the error travels on, so no caller returns it again.
                EndStep();
                Stop();
                throw;
            }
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
                chunk = buffersReceived.Dequeue();
                if (chunk == null) return;
                if (chunk.numBytesAvailable <= 0 || chunk.data == null)
                {
                    buffersReceived.Release(chunk);
                    continue;
                }
                chunk.holder = BufferHolder.Chunk;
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
            Buffer frame = TakeFrameBuffer(payload);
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
            if (payload <= SMALL_COPY)
                Unsafe.CopyBlockUnaligned(ref MemoryMarshal.GetArrayDataReference(target), ref payloadStart, (uint)payload);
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

        Buffer frame = TakeFrameBuffer(read.PayloadLength);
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

    private Buffer TakeFrameBuffer(int payload)
    {
        int c = FrameBuffers.ClassOf(payload);
        SpareFrames batch = spares[c] ??= new SpareFrames();
        if (batch.next == batch.count)
        {
            batch.next = 0;
            sparesTouched |= 1 << c;
            batch.count = protocolsReceived.Get(payload, batch.items, batch.refill);
            batch.refill = Math.Min(batch.refill * 2, FRAME_BATCH);
            if (batch.count == 0) return null;
        }
        Buffer frame = batch.items[batch.next];
        batch.items[batch.next++] = null;
        frame.holder = BufferHolder.Frame;
        batch.used++;
        return frame;
    }

    private void FlushCompletedFrames()
    {
        if (completedCount == 0) return;
        protocolsReceived.Enqueue(completedFrames, completedCount);
        Array.Clear(completedFrames, 0, completedCount);
        completedCount = 0;
    }

    // Complete frames go on to the handler and unused spare frame buffers back to their pools.
    private void EndStep()
    {
        FlushCompletedFrames();
        for (int touched = sparesTouched; touched != 0; touched &= touched - 1)
        {
            SpareFrames batch = spares[BitOperations.TrailingZeroCount(touched)];
            if (batch.next < batch.count)
            {
                protocolsReceived.Release(batch.items, batch.next, batch.count - batch.next);
                Array.Clear(batch.items, batch.next, batch.count - batch.next);
            }
            batch.next = 0;
            batch.count = 0;
            // The next step's first refill asks for what this one used: steady traffic takes one lock and hands none back.
            batch.refill = Math.Clamp(batch.used, 1, FRAME_BATCH);
            batch.used = 0;
        }
        sparesTouched = 0;
    }

    // Frame buffers of one size class taken in a batch; later refills in a step double, so a busy step amortises the lock.
    private sealed class SpareFrames
    {
        public readonly Buffer[] items = new Buffer[FRAME_BATCH];
        public int next;
        public int count;
        public int refill = 1;
        public int used;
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
        DropQueuedChunks();
    }

    private void DropQueuedChunks()
    {
        Buffer chunk;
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
            stopped = true;
        }
    }
}

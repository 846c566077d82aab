namespace ClientNet;

/// <summary>One pool and one queue: the pair the rest of the network layer uses.</summary>
public class Buffers
{
    /// <summary>The pool; null after Destroy.</summary>
    public BuffersPool buffersPool;

    /// <summary>The queue; null after Destroy.</summary>
    public BuffersQueue buffersQueue;

    /// <summary>Creates a pool of buffers of the given size and an empty queue.</summary>
    public Buffers(int bufferSize)
    {
        buffersPool = new BuffersPool(bufferSize);
        buffersQueue = new BuffersQueue();
    }

    /// <summary>The pool's buffer size (valid only before Destroy).</summary>
    public int BufferSize => buffersPool.BufferSize;

    /// <summary>A buffer from the pool; null after Destroy.</summary>
    public Buffer Get() => buffersPool?.GetBuffer();

    /// <summary>Returns a buffer to the pool; nothing after Destroy.</summary>
    public void Release(Buffer buffer) => buffersPool?.ReleaseBuffer(buffer);

    /// <summary>Appends to the queue; nothing after Destroy.</summary>
    public void Enqueue(Buffer buffer) => buffersQueue?.Enqueue(buffer);

    /// <summary>Removes the queue's head; null when empty or after Destroy.</summary>
    public Buffer Dequeue() => buffersQueue?.Dequeue();

    /// <summary>The queue's head; null when empty or after Destroy.</summary>
    public Buffer Peek() => buffersQueue?.Peek();

    /// <summary>The queued item at index; null when out of range or after Destroy.</summary>
    public Buffer PeekAt(int index) => buffersQueue?.PeekAt(index);

    /// <summary>Number of queued items; 0 after Destroy.</summary>
    public int CountQueue() => buffersQueue?.Count() ?? 0;

    /// <summary>Batch form of Get: max buffers, released ones first, new ones for the rest; 0 after Destroy.</summary>
    public int Get(Buffer[] into, int max) => buffersPool?.GetBuffers(into, max) ?? 0;

    /// <summary>Batch form of Release under one lock.</summary>
    public void Release(Buffer[] buffers, int count) => buffersPool?.ReleaseBuffers(buffers, count);

    /// <summary>Batch form of Enqueue under one lock.</summary>
    public void Enqueue(Buffer[] buffers, int count) => buffersQueue?.Enqueue(buffers, count);

    /// <summary>Batch form of Dequeue under one lock; 0 when empty or after Destroy.</summary>
    public int Dequeue(Buffer[] into) => buffersQueue?.Dequeue(into) ?? 0;

    /// <summary>Batch Dequeue recording <paramref name="holder"/> as each buffer's holder.</summary>
    public int Dequeue(Buffer[] into, BufferHolder holder) => buffersQueue?.Dequeue(into, holder) ?? 0;

    /// <summary>Destroys every buffer of the pool (which also invalidates queued ones), then the queue.</summary>
    public void Destroy()
    {
        var pool = Interlocked.Exchange(ref buffersPool, null);
        pool?.Destroy();
        var queue = Interlocked.Exchange(ref buffersQueue, null);
        queue?.Destroy();
    }
}

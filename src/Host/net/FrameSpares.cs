using System.Runtime.CompilerServices;

namespace ClientNet;

/// <summary>Frame buffers the reassembly keeps ready, per size class, so that most frames take theirs without the pools' lock.</summary>
internal sealed class FrameSpares
{
    private const int MAX_BATCH = 256;

    // A refill brings about this many bytes of buffers: many small ones, a single one of the largest class.
    // Small enough that the spares and the frames waiting for the handler stay in the core's cache.
    private const int BATCH_BYTES = 16 * 1024;

    private readonly FrameBuffers pools;
    private readonly Batch[] batches;

    private sealed class Batch
    {
        public readonly Buffer[] items;
        public int next;
        public int count;

        public Batch(int size) => items = new Buffer[size];
    }

    /// <summary>Spares taken from <paramref name="pools"/>, one batch per size class, made when the class is first used.</summary>
    public FrameSpares(FrameBuffers pools)
    {
        this.pools = pools;
        batches = new Batch[FrameBuffers.ClassOf(pools.Largest) + 1];
    }

    /// <summary>A buffer for <paramref name="length"/> bytes, held by the frame being filled; null once the pools are destroyed.</summary>
    /// <exception cref="NetLimitException">The pools' bound leaves no room for one more.</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Buffer Take(int length)
    {
        Batch batch = batches[FrameBuffers.ClassOf(length)];
        if (batch == null || batch.next == batch.count) return Refill(length);
        // The slot is not cleared: the next refill overwrites it, and ReturnAll hands back only the slots not yet taken.
        Buffer frame = batch.items[batch.next++];
        frame.holder = BufferHolder.Frame;
        return frame;
    }

    private Buffer Refill(int length)
    {
        int c = FrameBuffers.ClassOf(length);
        Batch batch = batches[c] ??= new Batch(Math.Clamp(BATCH_BYTES / FrameBuffers.ClassSize(c), 1, MAX_BATCH));
        batch.next = 0;
        batch.count = pools.Get(length, batch.items, batch.items.Length, BufferHolder.Spare);
        if (batch.count == 0) return null;
        Buffer frame = batch.items[batch.next++];
        frame.holder = BufferHolder.Frame;
        return frame;
    }

    /// <summary>Hands every spare back to its pool (before a trim, or when the reassembly stops).</summary>
    public void ReturnAll()
    {
        foreach (Batch batch in batches)
        {
            if (batch == null || batch.next == batch.count) continue;
            pools.Release(batch.items, batch.next, batch.count - batch.next);
            Array.Clear(batch.items);
            batch.next = 0;
            batch.count = 0;
        }
    }
}

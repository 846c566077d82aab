using System.Numerics;

namespace ClientNet;

/// <summary>Buffers for whole frames, sized to their content: one pool per power-of-two size class, one queue, and a bound on the memory handed out.</summary>
public sealed class FrameBuffers
{
    /// <summary>Storage of the smallest size class.</summary>
    public const int SMALLEST_CLASS = 16;

    /// <summary>Storage of the largest size class by default: room for the longest frame a 16-bit length field announces.</summary>
    public const int LARGEST_CLASS = 65536;

    /// <summary>Memory of one buffer beyond its storage (the buffer object, the array header, a queue slot), counted against the bound.</summary>
    public const int BUFFER_OVERHEAD = 80;

    private const int SMALLEST_SHIFT = 4;

    // Null after Destroy.
    private BuffersPool[] pools;
    private BuffersQueue queue = new();
    private readonly int largest;
    private readonly long limit;
    private readonly string limitMessage;
    private readonly int overhead;

    /// <summary>Creates empty pools for every class up to <paramref name="largest"/> bytes; handing out more than <paramref name="limit"/> bytes at once is refused with <paramref name="limitMessage"/>.</summary>
    /// <param name="overhead">Memory counted per buffer beyond its storage: <see cref="BUFFER_OVERHEAD"/>, plus whatever else each buffer out keeps alive.</param>
    public FrameBuffers(long limit, string limitMessage, int largest = LARGEST_CLASS, int overhead = BUFFER_OVERHEAD)
    {
        this.largest = Math.Max(SMALLEST_CLASS, (int)BitOperations.RoundUpToPowerOf2((uint)largest));
        this.limit = limit;
        this.limitMessage = limitMessage;
        this.overhead = overhead;
        pools = new BuffersPool[ClassOf(this.largest) + 1];
        for (int i = 0; i < pools.Length; i++) pools[i] = new BuffersPool(ClassSize(i));
    }

    /// <summary>Storage of the buffers of a size class.</summary>
    public static int ClassSize(int sizeClass) => SMALLEST_CLASS << sizeClass;

    /// <summary>The size class that holds <paramref name="length"/> bytes (0 for the smallest).</summary>
    public static int ClassOf(int length) =>
        length <= SMALLEST_CLASS ? 0 : BitOperations.Log2((uint)length - 1) + 1 - SMALLEST_SHIFT;

    /// <summary>The most bytes one buffer of these pools holds.</summary>
    public int Largest => largest;

    /// <summary>The bound on the memory handed out, in bytes.</summary>
    public long Limit => limit;

    /// <summary>Memory of the buffers handed out and not yet returned (storage plus overhead).</summary>
    /// <remarks>Read from the pools' own counts, so returning a buffer costs no extra atomic operation.</remarks>
    public long BytesOut
    {
        get
        {
            BuffersPool[] all = pools;
            if (all == null) return 0;
            long total = 0;
            foreach (var pool in all) total += pool.LentCount * Cost(pool);
            return total;
        }
    }

    /// <summary>Buffers handed out and not yet returned, over every class.</summary>
    public int WorkingCount => Sum(static p => p.WorkingCount);

    /// <summary>Buffers ready for reuse, over every class.</summary>
    public int FreeCount => Sum(static p => p.FreeCount);

    /// <summary>Storage of every buffer the pools hold, handed out or free, in bytes.</summary>
    public long PooledBytes
    {
        get
        {
            BuffersPool[] all = pools;
            if (all == null) return 0;
            long total = 0;
            foreach (var pool in all) total += (long)(pool.WorkingCount + pool.FreeCount) * pool.bufferSize;
            return total;
        }
    }

    /// <summary>A buffer of the smallest class that holds <paramref name="length"/> bytes; null after Destroy or for more than <see cref="Largest"/> bytes.</summary>
    /// <exception cref="NetLimitException">Handing it out would pass the bound.</exception>
    public Buffer Get(int length)
    {
        BuffersPool pool = PoolFor(length);
        if (pool == null) return null;
        Room(Cost(pool), 1);
        return pool.GetBuffer();
    }

    /// <summary>Up to <paramref name="max"/> buffers of the class for <paramref name="length"/> bytes, fewer when the bound is near; returns how many (0 after Destroy).</summary>
    /// <exception cref="NetLimitException">Not even one fits under the bound.</exception>
    public int Get(int length, Buffer[] into, int max) => Get(length, into, max, BufferHolder.Taken);

    /// <summary>Batch Get recording <paramref name="holder"/> as each buffer's holder.</summary>
    public int Get(int length, Buffer[] into, int max, BufferHolder holder)
    {
        BuffersPool pool = PoolFor(length);
        if (pool == null) return 0;
        return pool.GetBuffers(into, Room(Cost(pool), Math.Min(max, into.Length)), holder);
    }

    /// <summary>Returns a buffer to the pool of its class; nothing for null, after Destroy or for a buffer these pools did not lend.</summary>
    public void Release(Buffer buffer)
    {
        if (buffer == null || pools == null) return;
        BuffersPool pool = OwnerOf(buffer);
        if (pool == null) BufferAccounting.ReportDoubleReturn(buffer);
        else pool.ReleaseBuffer(buffer);
    }

    /// <summary>Returns the first <paramref name="count"/> buffers of the array, one lock per run of one class.</summary>
    public void Release(Buffer[] buffers, int count) => Release(buffers, 0, count);

    /// <summary>Returns <paramref name="count"/> buffers of the array from <paramref name="start"/>, one lock per run of one class.</summary>
    public void Release(Buffer[] buffers, int start, int count)
    {
        int i = start, end = start + count;
        while (i < end)
        {
            BuffersPool pool = OwnerOf(buffers[i]);
            int run = 1;
            while (i + run < end && buffers[i + run]?.owner == pool) run++;
            if (pool == null)
            {
                // Not ours (or already refused): each goes through the single return, which reports it.
                for (int k = i; k < i + run; k++) Release(buffers[k]);
            }
            else
            {
                pool.ReleaseBuffers(buffers, i, run);
            }
            i += run;
        }
    }

    /// <summary>Appends to the queue; nothing after Destroy.</summary>
    public void Enqueue(Buffer buffer) => queue?.Enqueue(buffer);

    /// <summary>Batch form of Enqueue under one lock.</summary>
    public void Enqueue(Buffer[] buffers, int count) => queue?.Enqueue(buffers, count);

    /// <summary>Removes the queue's head; null when empty or after Destroy.</summary>
    public Buffer Dequeue() => queue?.Dequeue();

    /// <summary>Batch form of Dequeue under one lock; 0 when empty or after Destroy.</summary>
    public int Dequeue(Buffer[] into) => queue?.Dequeue(into) ?? 0;

    /// <summary>Batch Dequeue recording <paramref name="holder"/> as each buffer's holder.</summary>
    public int Dequeue(Buffer[] into, BufferHolder holder) => queue?.Dequeue(into, holder) ?? 0;

    /// <summary>Number of queued buffers; 0 after Destroy.</summary>
    public int CountQueue() => queue?.Count() ?? 0;

    /// <summary>Lets every class pool drop the free buffers its busiest moment since the last trim did not need, and the queue its unused ring; returns how many buffers went.</summary>
    public int Trim()
    {
        queue?.Trim();
        return Sum(static p => p.Trim());
    }

    /// <summary>Destroys every buffer of every class (which also invalidates queued ones), then the queue.</summary>
    public void Destroy()
    {
        BuffersPool[] all = Interlocked.Exchange(ref pools, null);
        if (all != null)
            foreach (var pool in all) pool.Destroy();
        Interlocked.Exchange(ref queue, null)?.Destroy();
    }

    private BuffersPool PoolFor(int length)
    {
        BuffersPool[] all = pools;
        if (all == null || (uint)length > (uint)largest) return null;
        return all[ClassOf(length)];
    }

    private BuffersPool OwnerOf(Buffer buffer)
    {
        BuffersPool[] all = pools;
        BuffersPool owner = buffer?.owner;
        if (all == null || owner == null) return null;
        int c = ClassOf(owner.bufferSize);
        return c < all.Length && all[c] == owner ? owner : null;
    }

    private long Cost(BuffersPool pool) => pool.bufferSize + overhead;

    // How many of up to n buffers fit under the bound. Buffers are taken by one thread at a time (the reassembly
    // under its lock, the main thread's sends), and returns only make room, so the look and the take need no lock.
    private int Room(long cost, int n)
    {
        long fits = (limit - BytesOut) / cost;
        if (fits < 1) throw new NetLimitException(limitMessage);
        return fits < n ? (int)fits : n;
    }

    private int Sum(Func<BuffersPool, int> of)
    {
        BuffersPool[] all = pools;
        if (all == null) return 0;
        int total = 0;
        foreach (var pool in all) total += of(pool);
        return total;
    }
}

using System.Numerics;

namespace ClientNet;

/// <summary>Hands out and takes back buffers of one size; <see cref="Trim"/> lets it shrink after a burst.</summary>
public class BuffersPool
{
    /// <summary>Every buffer this pool created; each knows whether it is handed out, so lending and returning touch no list but the free one.</summary>
    public List<Buffer> allBuffers = new();

    private int workingCount;

    // Most buffers out at once since the last trim: what the traffic of that window needed.
    private int peakWorking;

    // Released buffers ready for reuse: a stack, so the most recently touched memory is reused first.
    private Buffer[] freeBuffers = new Buffer[16];
    private int freeCount;

    // Guards both lists; always the innermost lock of the layer and held only for a list operation, so a spin
    // lock: one atomic per operation instead of a monitor's two, which the reassembly pays several times a chunk.
    private SpinLock buffersLock = new(enableThreadOwnerTracking: false);

    /// <summary>Size of every buffer the pool creates.</summary>
    public int bufferSize;

    private bool destroyed;

    /// <summary>Creates an empty pool of buffers of the given size.</summary>
    public BuffersPool(int bufferSize)
    {
        this.bufferSize = bufferSize;
    }

    /// <summary>Size of every buffer the pool creates.</summary>
    public int BufferSize => bufferSize;

    /// <summary>Number of buffers handed out and not yet released.</summary>
    public int WorkingCount
    {
        get
        {
            Enter();
            try { return workingCount; }
            finally { Exit(); }
        }
    }

    /// <summary>WorkingCount read without the lock: a recent value, for bounds that tolerate one in flight.</summary>
    public int LentCount => Volatile.Read(ref workingCount);

    /// <summary>Number of buffers ready for reuse.</summary>
    public int FreeCount
    {
        get
        {
            Enter();
            try { return freeCount; }
            finally { Exit(); }
        }
    }

    /// <summary>The most recently released buffer, or a new one; null once the pool is destroyed.</summary>
    public Buffer GetBuffer() => GetBuffer(BufferHolder.Taken);

    /// <summary>GetBuffer recording <paramref name="holder"/> as the buffer's holder.</summary>
    public Buffer GetBuffer(BufferHolder holder)
    {
        Enter();
        try
        {
            if (destroyed) return null;
            Buffer buffer = Take(holder);
            NotePeak();
            return buffer;
        }
        finally { Exit(); }
    }

    /// <summary>Fills <paramref name="into"/> with <paramref name="max"/> buffers (at most its length): released ones first, new ones for the rest; returns how many.</summary>
    public int GetBuffers(Buffer[] into, int max) => GetBuffers(into, max, BufferHolder.Taken);

    /// <summary>GetBuffers recording <paramref name="holder"/> as each buffer's holder.</summary>
    public int GetBuffers(Buffer[] into, int max, BufferHolder holder)
    {
        Enter();
        try
        {
            if (destroyed) return 0;
            int want = Math.Min(max, into.Length);
            int n = Math.Min(want, freeCount);
            if (n < BuffersQueue.BLOCK_COPY_FROM)
            {
                for (int i = 0; i < n; i++) into[i] = Take(holder);
            }
            else
            {
                // The top of the free stack in one block copy (one bulk write barrier), then marked as lent.
                freeCount -= n;
                Array.Copy(freeBuffers, freeCount, into, 0, n);
                Array.Clear(freeBuffers, freeCount, n);
                for (int i = 0; i < n; i++)
                {
                    into[i].working = true;
                    into[i].holder = holder;
                }
                workingCount += n;
            }
            // A batch short of free buffers is made up with new ones: the pool grows by one batch, once.
            for (; n < want; n++) into[n] = Take(holder);
            NotePeak();
            return n;
        }
        finally { Exit(); }
    }

    /// <summary>Takes a buffer back; ignores null and a destroyed pool, refuses a buffer this pool has not lent out. True when taken back.</summary>
    public bool ReleaseBuffer(Buffer buffer)
    {
        if (buffer == null) return false;
        Enter();
        try { return !destroyed && Return(buffer); }
        finally { Exit(); }
    }

    /// <summary>Takes back the first <paramref name="count"/> buffers of the array under one lock, as ReleaseBuffer would each.</summary>
    public int ReleaseBuffers(Buffer[] buffers, int count) => ReleaseBuffers(buffers, 0, count);

    /// <summary>Takes back <paramref name="count"/> buffers of the array from <paramref name="start"/> under one lock; returns how many it took back.</summary>
    public int ReleaseBuffers(Buffer[] buffers, int start, int count)
    {
        Enter();
        try
        {
            if (destroyed) return 0;
            if (count < BuffersQueue.BLOCK_COPY_FROM || !AllLentHere(buffers, start, count))
            {
                int taken = 0;
                for (int i = start; i < start + count; i++)
                    if (buffers[i] != null && Return(buffers[i])) taken++;
                return taken;
            }
            // All of them are this pool's and out: one block copy onto the free stack.
            for (int i = start; i < start + count; i++)
            {
                buffers[i].working = false;
                buffers[i].holder = BufferHolder.Free;
            }
            if (freeCount + count > freeBuffers.Length) Array.Resize(ref freeBuffers, Math.Max(freeBuffers.Length * 2, freeCount + count));
            Array.Copy(buffers, start, freeBuffers, freeCount, count);
            freeCount += count;
            workingCount -= count;
            return count;
        }
        finally { Exit(); }
    }

    /// <summary>Drops the free buffers that the busiest moment since the last trim did not need; steady traffic keeps all it uses.</summary>
    public int Trim()
    {
        Enter();
        try
        {
            if (destroyed) return 0;
            int excess = freeCount - Math.Max(0, peakWorking - workingCount);
            peakWorking = workingCount;
            if (excess <= 0) return 0;
            // The bottom of the free stack is the memory touched longest ago.
            for (int i = 0; i < excess; i++)
            {
                freeBuffers[i].owner = null;
                freeBuffers[i].Destroy();
            }
            freeCount -= excess;
            Array.Copy(freeBuffers, excess, freeBuffers, 0, freeCount);
            Array.Clear(freeBuffers, freeCount, excess);
            // The lists a burst grew shrink with it.
            if (freeBuffers.Length > 64 && freeCount < freeBuffers.Length / 4)
                Array.Resize(ref freeBuffers, Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)freeCount * 2)));
            allBuffers.RemoveAll(static b => b.data == null);
            if (allBuffers.Capacity > 64 && allBuffers.Count < allBuffers.Capacity / 4) allBuffers.Capacity = allBuffers.Count * 2;
            return excess;
        }
        finally { Exit(); }
    }

    private Buffer Take(BufferHolder holder)
    {
        Buffer buffer;
        if (freeCount > 0)
        {
            buffer = freeBuffers[--freeCount];
            freeBuffers[freeCount] = null;
        }
        else
        {
            buffer = new Buffer(bufferSize) { owner = this };
            allBuffers.Add(buffer);
        }
        buffer.working = true;
        buffer.holder = holder;
        workingCount++;
        return buffer;
    }

    private bool AllLentHere(Buffer[] buffers, int start, int count)
    {
        for (int i = start; i < start + count; i++)
        {
            Buffer buffer = buffers[i];
            if (buffer == null || buffer.owner != this || !buffer.working) return false;
        }
        return true;
    }

    private void NotePeak()
    {
        if (workingCount > peakWorking) peakWorking = workingCount;
    }

    private bool Return(Buffer buffer)
    {
        // A second return would put one buffer in two holders' hands; refuse it and say who had it.
        if (buffer.owner != this || !buffer.working)
        {
            BufferAccounting.ReportDoubleReturn(buffer);
            return false;
        }
        buffer.working = false;
        buffer.holder = BufferHolder.Free;
        workingCount--;
        if (freeCount == freeBuffers.Length) Array.Resize(ref freeBuffers, freeCount * 2);
        freeBuffers[freeCount++] = buffer;
        return true;
    }

    /// <summary>Destroys every buffer of the list, then empties it.</summary>
    public void DestroyBuffers(List<Buffer> list)
    {
        Enter();
        try { DestroyAll(list); }
        finally { Exit(); }
    }

    /// <summary>Destroys every buffer, handed out or free; later calls get nothing and returns are ignored.</summary>
    public void Destroy()
    {
        Enter();
        try
        {
            if (destroyed) return;
            destroyed = true;
            if (BufferAccounting.Enabled)
            {
                foreach (var buffer in allBuffers)
                    if (buffer.working && !BufferAccounting.HeldByLivePart(buffer.holder)) BufferAccounting.ReportLeak(buffer);
            }
            Array.Clear(freeBuffers);
            freeCount = 0;
            workingCount = 0;
            DestroyAll(allBuffers);
        }
        finally { Exit(); }
    }

    private static void DestroyAll(List<Buffer> list)
    {
        foreach (var buffer in list)
        {
            buffer.working = false;
            buffer.Destroy();
        }
        list.Clear();
    }

    private void Enter()
    {
        bool taken = false;
        buffersLock.Enter(ref taken);
    }

    private void Exit() => buffersLock.Exit(useMemoryBarrier: false);
}

namespace ClientNet;

/// <summary>Hands out and takes back buffers of one size; <see cref="Trim"/> lets it shrink after a burst.</summary>
public class BuffersPool
{
    /// <summary>Every buffer this pool created; each knows whether it is handed out, so lending and returning touch no list but the free one.</summary>
    public List<Buffer> allBuffers = new();

    private int workingCount;

    // Most buffers out at once since the last trim: what the traffic of that window needed.
    private int peakWorking;

    /// <summary>Released buffers ready for reuse; used as a stack so the most recently touched memory is reused first.</summary>
    public List<Buffer> freeBuffers = new();

    /// <summary>Guards both lists; always the innermost lock of the layer.</summary>
    public readonly Lock buffersLock = new();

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
        get { lock (buffersLock) return workingCount; }
    }

    /// <summary>Number of buffers ready for reuse.</summary>
    public int FreeCount
    {
        get { lock (buffersLock) return freeBuffers.Count; }
    }

    /// <summary>The most recently released buffer, or a new one; null once the pool is destroyed.</summary>
    public Buffer GetBuffer()
    {
        lock (buffersLock)
        {
            return destroyed ? null : Take();
        }
    }

    /// <summary>Fills <paramref name="into"/> with up to <paramref name="max"/> released buffers (a new one only when none is free); returns how many.</summary>
    public int GetBuffers(Buffer[] into, int max)
    {
        lock (buffersLock)
        {
            if (destroyed) return 0;
            int n = Math.Max(1, Math.Min(Math.Min(max, into.Length), freeBuffers.Count));
            for (int i = 0; i < n; i++) into[i] = Take();
            return n;
        }
    }

    /// <summary>Takes a buffer back; ignores null and a destroyed pool, refuses a buffer this pool has not lent out. True when taken back.</summary>
    public bool ReleaseBuffer(Buffer buffer)
    {
        if (buffer == null) return false;
        lock (buffersLock)
        {
            return !destroyed && Return(buffer);
        }
    }

    /// <summary>Takes back the first <paramref name="count"/> buffers of the array under one lock, as ReleaseBuffer would each.</summary>
    public int ReleaseBuffers(Buffer[] buffers, int count) => ReleaseBuffers(buffers, 0, count);

    /// <summary>Takes back <paramref name="count"/> buffers of the array from <paramref name="start"/> under one lock; returns how many it took back.</summary>
    public int ReleaseBuffers(Buffer[] buffers, int start, int count)
    {
        lock (buffersLock)
        {
            if (destroyed) return 0;
            int taken = 0;
            for (int i = start; i < start + count; i++)
                if (buffers[i] != null && Return(buffers[i])) taken++;
            return taken;
        }
    }

    /// <summary>Drops the free buffers that the busiest moment since the last trim did not need; steady traffic keeps all it uses.</summary>
    public int Trim()
    {
        lock (buffersLock)
        {
            if (destroyed) return 0;
            int excess = freeBuffers.Count - Math.Max(0, peakWorking - workingCount);
            peakWorking = workingCount;
            if (excess <= 0) return 0;
            // The bottom of the free stack is the memory touched longest ago.
            for (int i = 0; i < excess; i++)
            {
                freeBuffers[i].owner = null;
                freeBuffers[i].Destroy();
            }
            freeBuffers.RemoveRange(0, excess);
            allBuffers.RemoveAll(b => b.data == null);
            return excess;
        }
    }

    private Buffer Take()
    {
        Buffer buffer;
        int last = freeBuffers.Count - 1;
        if (last >= 0)
        {
            buffer = freeBuffers[last];
            freeBuffers.RemoveAt(last);
        }
        else
        {
            buffer = new Buffer(bufferSize) { owner = this };
            allBuffers.Add(buffer);
        }
        buffer.working = true;
        buffer.holder = BufferHolder.Taken;
        if (++workingCount > peakWorking) peakWorking = workingCount;
        return buffer;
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
        freeBuffers.Add(buffer);
        return true;
    }

    /// <summary>Destroys every buffer of the list, then empties it.</summary>
    public void DestroyBuffers(List<Buffer> list)
    {
        lock (buffersLock)
        {
            foreach (var buffer in list)
            {
                buffer.working = false;
                buffer.Destroy();
            }
            list.Clear();
        }
    }

    /// <summary>Destroys every buffer, handed out or free; later calls get nothing and returns are ignored.</summary>
    public void Destroy()
    {
        lock (buffersLock)
        {
            if (destroyed) return;
            destroyed = true;
            if (BufferAccounting.Enabled)
            {
                foreach (var buffer in allBuffers)
                    if (buffer.working && !BufferAccounting.HeldByLivePart(buffer.holder)) BufferAccounting.ReportLeak(buffer);
            }
            freeBuffers.Clear();
            workingCount = 0;
            DestroyBuffers(allBuffers);
        }
    }
}

namespace ClientNet;

/// <summary>Hands out and takes back buffers of one size; unbounded, never shrinks until destroyed.</summary>
public class BuffersPool
{
    /// <summary>Every buffer this pool created; each knows whether it is handed out, so lending and returning touch no list but the free one.</summary>
    public List<Buffer> allBuffers = new();

    private int workingCount;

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

    /// <summary>Takes a buffer back; ignores null and a destroyed pool, refuses a buffer this pool has not lent out.</summary>
    public void ReleaseBuffer(Buffer buffer)
    {
        if (buffer == null) return;
        lock (buffersLock)
        {
            if (!destroyed) Return(buffer);
        }
    }

    /// <summary>Takes back the first <paramref name="count"/> buffers of the array under one lock, as ReleaseBuffer would each.</summary>
    public void ReleaseBuffers(Buffer[] buffers, int count)
    {
        lock (buffersLock)
        {
            if (destroyed) return;
            for (int i = 0; i < count; i++)
                if (buffers[i] != null) Return(buffers[i]);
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
        workingCount++;
        return buffer;
    }

    private void Return(Buffer buffer)
    {
        // A second return would put one buffer in two holders' hands; refuse it and say who had it.
        if (buffer.owner != this || !buffer.working)
        {
            BufferAccounting.ReportDoubleReturn(buffer);
            return;
        }
        buffer.working = false;
        buffer.holder = BufferHolder.Free;
        workingCount--;
        freeBuffers.Add(buffer);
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

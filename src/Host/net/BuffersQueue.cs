using System.Numerics;

namespace ClientNet;

/// <summary>Locked FIFO of buffers passed between the completion threads and the main thread.</summary>
public class BuffersQueue
{
    // A ring instead of a shifting list: removal at the head is O(1) and steady traffic allocates nothing.
    // Its length stays a power of two so positions wrap with a mask.
    private Buffer[] queue = new Buffer[16];
    private int head;
    private int count;

    // From this many buffers on, batches move by block copies (one bulk write barrier); fewer go one by one.
    internal const int BLOCK_COPY_FROM = 16;

    // Guards the ring; held only for the ring operation itself, so a spin lock (see the pool's).
    private SpinLock queuelock = new(enableThreadOwnerTracking: false);

    /// <summary>Appends at the tail; null is ignored, as is anything after Destroy.</summary>
    public void Enqueue(Buffer buffer)
    {
        if (buffer == null) return;
        Enter();
        try
        {
            if (queue == null) return;
            Append(buffer);
        }
        finally { Exit(); }
    }

    /// <summary>Appends the first <paramref name="count"/> buffers of the array, in order, under one lock; null entries are skipped.</summary>
    public void Enqueue(Buffer[] buffers, int count)
    {
        if (count < BLOCK_COPY_FROM || Array.IndexOf(buffers, null, 0, count) >= 0)
        {
            EnqueueEach(buffers, count);
            return;
        }
        for (int i = 0; i < count; i++) buffers[i].holder = BufferHolder.Queued;
        Enter();
        try
        {
            if (queue == null) return;
            while (this.count + count > queue.Length) Grow();
            // At most two block copies (the ring may wrap): one bulk write barrier instead of one per buffer.
            int tail = (head + this.count) & (queue.Length - 1);
            int first = Math.Min(count, queue.Length - tail);
            Array.Copy(buffers, 0, queue, tail, first);
            Array.Copy(buffers, first, queue, 0, count - first);
            this.count += count;
        }
        finally { Exit(); }
    }

    private void EnqueueEach(Buffer[] buffers, int count)
    {
        Enter();
        try
        {
            if (queue == null) return;
            for (int i = 0; i < count; i++)
                if (buffers[i] != null) Append(buffers[i]);
        }
        finally { Exit(); }
    }

    /// <summary>Removes up to the array's length of items from the head into it, under one lock; returns how many.</summary>
    public int Dequeue(Buffer[] into) => Dequeue(into, BufferHolder.Taken);

    /// <summary>Batch Dequeue recording <paramref name="holder"/> as each buffer's holder.</summary>
    public int Dequeue(Buffer[] into, BufferHolder holder)
    {
        int n;
        Enter();
        try
        {
            if (queue == null) return 0;
            n = Math.Min(count, into.Length);
            if (n < BLOCK_COPY_FROM)
            {
                for (int i = 0; i < n; i++) into[i] = TakeHead(holder);
                return n;
            }
            int first = Math.Min(n, queue.Length - head);
            Array.Copy(queue, head, into, 0, first);
            Array.Copy(queue, 0, into, first, n - first);
            Array.Clear(queue, head, first);
            Array.Clear(queue, 0, n - first);
            head = (head + n) & (queue.Length - 1);
            count -= n;
        }
        finally { Exit(); }
        // The buffers are the caller's now: their holder is written outside the lock.
        for (int i = 0; i < n; i++) into[i].holder = holder;
        return n;
    }

    /// <summary>Removes and returns the head; null when empty or destroyed.</summary>
    public Buffer Dequeue()
    {
        Enter();
        try { return queue == null || count == 0 ? null : TakeHead(BufferHolder.Taken); }
        finally { Exit(); }
    }

    /// <summary>The head without removing it; null when empty or destroyed.</summary>
    public Buffer Peek() => PeekAt(0);

    /// <summary>The item at index (0 = head) when 0 ≤ index &lt; count; otherwise null.</summary>
    public Buffer PeekAt(int index)
    {
        Enter();
        try
        {
            if (queue == null || index < 0 || index >= count) return null;
            return queue[(head + index) & (queue.Length - 1)];
        }
        finally { Exit(); }
    }

    /// <summary>Number of items; 0 when destroyed.</summary>
    public int Count()
    {
        Enter();
        try { return queue == null ? 0 : count; }
        finally { Exit(); }
    }

    /// <summary>Gives back the ring a burst grew, once at most a quarter of it is in use.</summary>
    public void Trim()
    {
        Enter();
        try
        {
            if (queue == null || queue.Length <= 16 || count >= queue.Length / 4) return;
            var smaller = new Buffer[Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)count * 2))];
            for (int i = 0; i < count; i++) smaller[i] = queue[(head + i) & (queue.Length - 1)];
            queue = smaller;
            head = 0;
        }
        finally { Exit(); }
    }

    /// <summary>Empties and drops the queue; the buffers it held are left to their pool's destruction.</summary>
    public void Destroy()
    {
        Enter();
        try
        {
            queue = null;
            head = 0;
            count = 0;
        }
        finally { Exit(); }
    }

    private void Append(Buffer buffer)
    {
        if (count == queue.Length) Grow();
        queue[(head + count) & (queue.Length - 1)] = buffer;
        count++;
        buffer.holder = BufferHolder.Queued;
    }

    private Buffer TakeHead(BufferHolder holder)
    {
        Buffer buffer = queue[head];
        queue[head] = null;
        head = (head + 1) & (queue.Length - 1);
        count--;
        buffer.holder = holder;
        return buffer;
    }

    private void Grow()
    {
        var bigger = new Buffer[queue.Length * 2];
        for (int i = 0; i < count; i++) bigger[i] = queue[(head + i) & (queue.Length - 1)];
        queue = bigger;
        head = 0;
    }

    private void Enter()
    {
        bool taken = false;
        queuelock.Enter(ref taken);
    }

    private void Exit() => queuelock.Exit(useMemoryBarrier: false);
}

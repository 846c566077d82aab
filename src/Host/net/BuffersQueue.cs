namespace ClientNet;

/// <summary>Locked FIFO of buffers passed between the completion threads and the main thread.</summary>
public class BuffersQueue
{
    // A ring instead of a shifting list: removal at the head is O(1) and steady traffic allocates nothing.
    // Its length stays a power of two so positions wrap with a mask.
    private Buffer[] queue = new Buffer[16];
    private int head;
    private int count;

    /// <summary>Guards the queue.</summary>
    public readonly Lock queuelock = new();

    /// <summary>Appends at the tail; null is ignored, as is anything after Destroy.</summary>
    public void Enqueue(Buffer buffer)
    {
        if (buffer == null) return;
        lock (queuelock)
        {
            if (queue == null) return;
            if (count == queue.Length) Grow();
            queue[(head + count) & (queue.Length - 1)] = buffer;
            count++;
            buffer.holder = BufferHolder.Queued;
        }
    }

    /// <summary>Appends the first <paramref name="count"/> buffers of the array, in order, under one lock.</summary>
    public void Enqueue(Buffer[] buffers, int count)
    {
        lock (queuelock)
        {
            if (queue == null) return;
            for (int i = 0; i < count; i++)
            {
                Buffer buffer = buffers[i];
                if (buffer == null) continue;
                if (this.count == queue.Length) Grow();
                queue[(head + this.count) & (queue.Length - 1)] = buffer;
                this.count++;
                buffer.holder = BufferHolder.Queued;
            }
        }
    }

    /// <summary>Removes up to the array's length of items from the head into it, under one lock; returns how many.</summary>
    public int Dequeue(Buffer[] into)
    {
        lock (queuelock)
        {
            if (queue == null) return 0;
            int n = Math.Min(count, into.Length);
            for (int i = 0; i < n; i++)
            {
                Buffer buffer = queue[head];
                queue[head] = null;
                head = (head + 1) & (queue.Length - 1);
                buffer.holder = BufferHolder.Taken;
                into[i] = buffer;
            }
            count -= n;
            return n;
        }
    }

    /// <summary>Removes and returns the head; null when empty or destroyed.</summary>
    public Buffer Dequeue()
    {
        lock (queuelock)
        {
            if (queue == null || count == 0) return null;
            Buffer buffer = queue[head];
            queue[head] = null;
            head = (head + 1) & (queue.Length - 1);
            count--;
            buffer.holder = BufferHolder.Taken;
            return buffer;
        }
    }

    /// <summary>The head without removing it; null when empty or destroyed.</summary>
    public Buffer Peek() => PeekAt(0);

    /// <summary>The item at index (0 = head) when 0 ≤ index &lt; count; otherwise null.</summary>
    public Buffer PeekAt(int index)
    {
        lock (queuelock)
        {
            if (queue == null || index < 0 || index >= count) return null;
            return queue[(head + index) & (queue.Length - 1)];
        }
    }

    /// <summary>Number of items; 0 when destroyed.</summary>
    public int Count()
    {
        lock (queuelock) return queue == null ? 0 : count;
    }

    /// <summary>Empties and drops the queue; the buffers it held are left to their pool's destruction.</summary>
    public void Destroy()
    {
        lock (queuelock)
        {
            queue = null;
            head = 0;
            count = 0;
        }
    }

    private void Grow()
    {
        var bigger = new Buffer[queue.Length * 2];
        for (int i = 0; i < count; i++) bigger[i] = queue[(head + i) & (queue.Length - 1)];
        queue = bigger;
        head = 0;
    }
}

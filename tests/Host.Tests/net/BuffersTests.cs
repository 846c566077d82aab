using ClientNet;
using Xunit;
using NetBuffer = ClientNet.Buffer;

namespace Host.Tests.Net;

public class BuffersTests
{
    public BuffersTests()
    {
        BufferAccounting.Enabled = true;
        BufferAccounting.Clear();
    }

    [Fact]
    public void Pool_hands_out_fresh_buffers_then_reuses_the_last_released_first()
    {
        var pool = new BuffersPool(NetBuffer.BUFFER_SIZE_512K);
        var a = pool.GetBuffer();
        var b = pool.GetBuffer();
        Assert.NotSame(a, b);
        Assert.Equal(524288, a.data.Length);
        a.numBytesAvailable = 12;
        a.id = 99;
        pool.ReleaseBuffer(a);
        pool.ReleaseBuffer(b);
        Assert.Same(b, pool.GetBuffer());
        var again = pool.GetBuffer();
        Assert.Same(a, again);
        // A reused buffer keeps its old values until the new holder sets them.
        Assert.Equal(12, again.numBytesAvailable);
        Assert.Equal(99, again.id);
    }

    [Fact]
    public void Releasing_null_or_into_a_destroyed_pool_does_nothing()
    {
        var pool = new BuffersPool(16);
        var a = pool.GetBuffer();
        pool.ReleaseBuffer(null);
        pool.Destroy();
        pool.ReleaseBuffer(a);
        Assert.Null(pool.GetBuffer());
        // Only the leak of the buffer still out at Destroy is reported, not the late return.
        Assert.Contains("never returned", Assert.Single(BufferAccounting.Snapshot()));
    }

    [Fact]
    public void Double_return_is_refused_and_reported_with_the_last_holder()
    {
        var pool = new BuffersPool(16);
        var a = pool.GetBuffer();
        pool.ReleaseBuffer(a);
        pool.ReleaseBuffer(a);
        Assert.Equal(1, pool.FreeCount);
        var report = Assert.Single(BufferAccounting.Snapshot());
        Assert.Contains("returned twice", report);
        Assert.Contains("Free", report);
        // Refusing it keeps the buffer from being handed to two holders at once.
        Assert.NotSame(pool.GetBuffer(), pool.GetBuffer());
    }

    [Fact]
    public void Buffer_from_another_pool_is_refused()
    {
        var mine = new BuffersPool(16);
        var other = new BuffersPool(16);
        mine.ReleaseBuffer(other.GetBuffer());
        Assert.Equal(0, mine.FreeCount);
        Assert.Single(BufferAccounting.Snapshot());
    }

    [Fact]
    public void Leak_at_destroy_is_reported_with_its_holder_but_queued_buffers_are_not()
    {
        var buffers = new Buffers(16);
        buffers.Get();
        buffers.Enqueue(buffers.Get());
        buffers.Destroy();
        var report = Assert.Single(BufferAccounting.Snapshot());
        Assert.Contains("never returned", report);
        Assert.Contains("Taken", report);
    }

    [Fact]
    public void Queue_is_fifo_and_peeks_return_null_out_of_range()
    {
        var queue = new BuffersQueue();
        Assert.Null(queue.Dequeue());
        Assert.Null(queue.Peek());
        var items = Enumerable.Range(0, 40).Select(_ => new NetBuffer(1)).ToList();
        queue.Enqueue(null);
        foreach (var b in items) queue.Enqueue(b);
        Assert.Equal(40, queue.Count());
        Assert.Null(queue.PeekAt(-1));
        Assert.Null(queue.PeekAt(40));
        Assert.Same(items[39], queue.PeekAt(39));
        for (int i = 0; i < 40; i++)
        {
            Assert.Same(items[i], queue.Peek());
            Assert.Same(items[i], queue.Dequeue());
            if (i % 3 == 0) queue.Enqueue(items[i]);
        }
        Assert.Same(items[0], queue.Dequeue());
    }

    [Fact]
    public void After_destroy_every_buffer_has_no_storage_and_nothing_comes_out()
    {
        var buffers = new Buffers(NetBuffer.BUFFER_SIZE_512K);
        var queued = buffers.Get();
        var free = buffers.Get();
        buffers.Enqueue(queued);
        buffers.Release(free);
        buffers.Destroy();
        Assert.Null(queued.data);
        Assert.Null(free.data);
        Assert.Null(buffers.Get());
        Assert.Null(buffers.Dequeue());
        Assert.Null(buffers.Peek());
        Assert.Null(buffers.PeekAt(0));
        Assert.Equal(0, buffers.CountQueue());
        buffers.Enqueue(new NetBuffer(1));
        buffers.Release(queued);
    }
}

public class BuffersPoolTrimTests
{
    public BuffersPoolTrimTests()
    {
        BufferAccounting.Enabled = true;
        BufferAccounting.Clear();
    }

    private static void Use(BuffersPool pool, int count)
    {
        var taken = Enumerable.Range(0, count).Select(_ => pool.GetBuffer()).ToList();
        foreach (var b in taken) pool.ReleaseBuffer(b);
    }

    [Fact]
    public void After_a_burst_the_next_quiet_window_gives_the_memory_back()
    {
        var pool = new BuffersPool(1024);
        Use(pool, 500);
        // The window that saw the burst keeps what it needed.
        Assert.Equal(0, pool.Trim());
        Use(pool, 3);
        Assert.Equal(497, pool.Trim());
        Assert.Equal(3, pool.FreeCount);
        Assert.Equal(3, pool.allBuffers.Count);
        // A window with no use at all lets the rest go.
        Assert.Equal(3, pool.Trim());
        Assert.Equal(0, pool.FreeCount);
    }

    [Fact]
    public void Steady_use_keeps_its_buffers_and_buffers_still_out_are_never_dropped()
    {
        var pool = new BuffersPool(1024);
        for (int window = 0; window < 5; window++)
        {
            Use(pool, 10);
            Assert.Equal(0, pool.Trim());
        }
        var out1 = pool.GetBuffer();
        var out2 = pool.GetBuffer();
        pool.Trim();
        pool.Trim();
        Assert.Equal(0, pool.FreeCount);
        Assert.NotNull(out1.data);
        pool.ReleaseBuffer(out1);
        pool.ReleaseBuffer(out2);
        Assert.Equal(2, pool.FreeCount);
        Assert.Equal(0, BufferAccounting.Count);
    }
}

public class BatchTests
{
    public BatchTests()
    {
        BufferAccounting.Enabled = true;
        BufferAccounting.Clear();
    }

    [Theory]
    [InlineData(3)]
    [InlineData(20)]
    [InlineData(40)]
    public void Batches_across_the_ring_end_keep_their_order(int size)
    {
        var queue = new BuffersQueue();
        var items = Enumerable.Range(0, 100).Select(i => new NetBuffer(1) { id = i }).ToArray();
        // Move the head off 0 so the batches wrap around the ring.
        for (int i = 0; i < 11; i++) queue.Enqueue(new NetBuffer(1));
        for (int i = 0; i < 11; i++) queue.Dequeue();
        var into = new NetBuffer[size];
        var seen = new List<int>();
        for (int start = 0; start < items.Length; start += size)
        {
            int n = Math.Min(size, items.Length - start);
            queue.Enqueue(items[start..(start + n)], n);
            Assert.Equal(n, queue.Dequeue(into, BufferHolder.Handler));
            seen.AddRange(into.Take(n).Select(b => b.id));
        }
        Assert.Equal(Enumerable.Range(0, 100), seen);
        Assert.All(items, b => Assert.Equal(BufferHolder.Handler, b.holder));
        Assert.Equal(0, queue.Count());
    }

    [Fact]
    public void A_batch_with_null_entries_queues_the_rest_in_order()
    {
        var queue = new BuffersQueue();
        var batch = Enumerable.Range(0, 20).Select(i => i % 7 == 3 ? null : new NetBuffer(1) { id = i }).ToArray();
        queue.Enqueue(batch, batch.Length);
        var into = new NetBuffer[32];
        int n = queue.Dequeue(into);
        Assert.Equal(batch.Where(b => b != null).Select(b => b.id), into.Take(n).Select(b => b.id));
    }

    [Fact]
    public void A_large_release_with_a_buffer_returned_twice_takes_back_the_others_and_reports_it()
    {
        var pool = new BuffersPool(16);
        var batch = new NetBuffer[24];
        // An empty pool makes the whole batch.
        Assert.Equal(24, pool.GetBuffers(batch, 30));
        Assert.Equal(24, batch.Distinct().Count());
        pool.ReleaseBuffer(batch[5]);
        Assert.Equal(23, pool.ReleaseBuffers(batch, 24));
        Assert.Equal(24, pool.FreeCount);
        Assert.Contains("returned twice", Assert.Single(BufferAccounting.Snapshot()));
        // Lent again in one batch, each exactly once.
        var again = new NetBuffer[24];
        Assert.Equal(24, pool.GetBuffers(again, 24, BufferHolder.Spare));
        Assert.Equal(24, again.Distinct().Count());
        Assert.All(again, b => Assert.Equal(BufferHolder.Spare, b.holder));
        Assert.Equal(24, pool.WorkingCount);
    }
}

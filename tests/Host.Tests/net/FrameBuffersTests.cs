using ClientNet;
using Xunit;

namespace Host.Tests.Net;

public class FrameBuffersTests
{
    public FrameBuffersTests()
    {
        BufferAccounting.Enabled = true;
        BufferAccounting.Clear();
    }

    [Theory]
    [InlineData(0, 16)]
    [InlineData(16, 16)]
    [InlineData(17, 32)]
    [InlineData(200, 256)]
    [InlineData(1024, 1024)]
    [InlineData(1025, 2048)]
    [InlineData(65525, 65536)]
    [InlineData(65536, 65536)]
    public void A_buffer_is_the_smallest_power_of_two_that_holds_the_length(int length, int storage)
    {
        var frames = new FrameBuffers(1 << 20, "bound");
        var buffer = frames.Get(length);
        Assert.Equal(storage, buffer.data.Length);
        frames.Release(buffer);
        Assert.Same(buffer, frames.Get(storage));
    }

    [Fact]
    public void More_than_the_largest_class_or_after_destroy_gives_nothing()
    {
        var frames = new FrameBuffers(1 << 20, "bound", largest: 64);
        Assert.Null(frames.Get(65));
        Assert.Equal(0, frames.Get(65, new ClientNet.Buffer[4], 4));
        frames.Destroy();
        Assert.Null(frames.Get(1));
        Assert.Equal(0, frames.CountQueue());
    }

    [Fact]
    public void The_bound_refuses_with_its_message_and_a_return_makes_room_again()
    {
        long cost = 1024 + FrameBuffers.BUFFER_OVERHEAD;
        var frames = new FrameBuffers(3 * cost, "three frames at most");
        var held = new List<ClientNet.Buffer> { frames.Get(1000), frames.Get(1000), frames.Get(1000) };
        Assert.Equal(3 * cost, frames.BytesOut);
        var error = Assert.Throws<NetLimitException>(() => frames.Get(1000));
        Assert.Equal("three frames at most", error.Message);
        // A smaller class may still fit in what is left: the bound counts memory, not frames.
        frames.Release(held[0]);
        Assert.NotNull(frames.Get(1000));
        Assert.Equal(3 * cost, frames.BytesOut);
    }

    [Fact]
    public void A_batch_is_cut_to_what_fits_under_the_bound()
    {
        long cost = 16 + FrameBuffers.BUFFER_OVERHEAD;
        var frames = new FrameBuffers(5 * cost, "bound");
        var batch = new ClientNet.Buffer[8];
        // A batch of eight asked for: the bound cuts it to five.
        Assert.Equal(5, frames.Get(0, batch, 8));
        Assert.Throws<NetLimitException>(() => frames.Get(0, new ClientNet.Buffer[1], 1));
        frames.Release(batch, 1, 4);
        Assert.Equal(cost, frames.BytesOut);
        Assert.Equal(1, frames.WorkingCount);
    }

    [Fact]
    public void Batch_release_of_mixed_classes_reaches_each_class_and_refuses_strangers()
    {
        var frames = new FrameBuffers(1 << 20, "bound");
        var other = new FrameBuffers(1 << 20, "bound");
        var batch = new[] { frames.Get(1), frames.Get(2), frames.Get(300), other.Get(1), frames.Get(5000), null };
        frames.Release(batch, batch.Length);
        Assert.Equal(0, frames.WorkingCount);
        Assert.Equal(4, frames.FreeCount);
        Assert.Equal(0, frames.BytesOut);
        Assert.Contains("returned twice or to a pool that did not lend it", Assert.Single(BufferAccounting.Snapshot()));
        Assert.Equal(1, other.WorkingCount);
    }
}

using ClientNet;
using Xunit;

namespace Host.Tests.Net;

public class ProtocolRestructuringTests
{
    public ProtocolRestructuringTests()
    {
        BufferAccounting.Enabled = true;
        BufferAccounting.Clear();
    }

    private static void AssertSameFrames(IReadOnlyList<Frame> expected, IReadOnlyList<Frame> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++) Assert.True(expected[i].SameAs(actual[i]), "frame " + i + " differs");
    }

    private static void AssertPoolsBalanced(ReassemblyRig rig)
    {
        // The reassembly keeps spare frame buffers between steps; handed back, nothing else may be out.
        rig.Restructuring.ReturnSpares();
        Assert.Equal(0, rig.Received.buffersPool.WorkingCount);
        Assert.Equal(0, rig.Frames.WorkingCount);
        Assert.Equal(0, BufferAccounting.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Random_chunking_of_valid_streams_yields_exactly_the_same_frames(bool direct)
    {
        for (int seed = 0; seed < 2000; seed++)
        {
            var random = new Random(seed);
            var frames = Wire.RandomFrames(random, random.Next(1, 12), seed % 10 == 0 ? 3000 : 40);
            byte[] bytes = Wire.Encode(frames);
            int maxChunk = seed % 3 == 0 ? 1 : seed % 3 == 1 ? 16 : 700;
            var rig = new ReassemblyRig { Direct = direct };
            var delivered = new List<Frame>();
            foreach (var chunk in Wire.Cut(bytes, Wire.RandomSizes(random, maxChunk)))
            {
                rig.Feed(chunk);
                delivered.AddRange(rig.Drain());
            }
            AssertSameFrames(frames, delivered);
            AssertPoolsBalanced(rig);
        }
    }

    [Fact]
    public void Header_split_at_every_offset_is_read_once_the_bytes_are_there()
    {
        var frames = new List<Frame> { new(1, [1, 2, 3]), new(2, []), new(3, [9, 8, 7, 6, 5, 4, 3, 2, 1, 0, 11, 12]) };
        byte[] bytes = Wire.Encode(frames);
        for (int a = 1; a < bytes.Length; a++)
        for (int b = a + 1; b < bytes.Length; b++)
        {
            var rig = new ReassemblyRig();
            rig.Feed(new ArraySegment<byte>(bytes, 0, a));
            rig.Feed(new ArraySegment<byte>(bytes, a, b - a));
            rig.Feed(new ArraySegment<byte>(bytes, b, bytes.Length - b));
            AssertSameFrames(frames, rig.Drain());
            AssertPoolsBalanced(rig);
        }
    }

    [Fact]
    public void Many_frames_in_one_chunk_are_all_delivered_by_one_step_in_order()
    {
        // Far more than a recursion or pass budget of 100 would allow in one step.
        var frames = Enumerable.Range(0, 5000).Select(i => new Frame(i, [(byte)i])).ToList();
        var rig = new ReassemblyRig();
        rig.Feed(Wire.Encode(frames));
        AssertSameFrames(frames, rig.Drain());
        AssertPoolsBalanced(rig);
    }

    [Fact]
    public void Frame_is_delivered_once_when_its_last_byte_arrives()
    {
        var frame = new Frame(42, Enumerable.Range(0, 65525).Select(i => (byte)(i * 7)).ToArray());
        byte[] bytes = Wire.Encode([frame]);
        var rig = new ReassemblyRig();
        foreach (var chunk in Wire.Cut(bytes, [10, 1000, 1]).SkipLast(1))
        {
            rig.Feed(chunk);
            Assert.Empty(rig.Drain());
        }
        rig.Feed(new ArraySegment<byte>(bytes, bytes.Length - 1, 1));
        AssertSameFrames([frame], rig.Drain());
        Assert.Equal(65525, frame.Payload.Length);
    }

    [Fact]
    public void Service_id_never_reaches_the_frame()
    {
        var rig = new ReassemblyRig();
        byte[] bytes = [.. Wire.Header(12, 0xBEEF, 513), 5, 6];
        rig.Feed(bytes);
        var frame = Assert.Single(rig.Drain());
        Assert.Equal(513, frame.ProtocolId);
        Assert.Equal(new byte[] { 5, 6 }, frame.Payload);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(9, false)]
    [InlineData(9, true)]
    public void Length_below_the_header_size_fails_the_step_with_a_clear_message(int length, bool direct)
    {
        var good = new Frame(1, [1, 2, 3]);
        byte[] bytes = [.. Wire.Encode([good]), .. Wire.Header(length, 1, 2), .. new byte[20]];
        var rig = new ReassemblyRig { Direct = direct };
        var error = Assert.Throws<InvalidDataException>(() => rig.Feed(bytes));
        Assert.Contains("length of " + length + " bytes", error.Message);
        // The good frame before it still arrives, and everything the step held went back to its pool.
        AssertSameFrames([good], rig.Drain());
        AssertPoolsBalanced(rig);
        // Later chunks are dropped without error: the stream can no longer be trusted.
        rig.Feed(Wire.Encode([good]));
        Assert.Empty(rig.Drain());
        AssertPoolsBalanced(rig);
    }

    [Fact]
    public void Length_beyond_the_frame_buffer_is_recorded_once_and_stops_reassembly()
    {
        var rig = new ReassemblyRig(largestFrame: 64);
        byte[] bytes = [.. Wire.Header(10 + 65, 1, 2), .. new byte[65]];
        rig.Feed(bytes);
        var first = rig.Restructuring.Exception;
        Assert.Equal("The header of protocol indicate that there are 65 bytes. The buffer cache of protocol cannot store so much data.", first.Message);
        Assert.Same(first, rig.Restructuring.Exception);
        rig.Feed(Wire.Encode([new Frame(1, [1])]));
        Assert.Empty(rig.Drain());
        AssertPoolsBalanced(rig);
    }

    [Fact]
    public void Random_garbage_either_yields_frames_or_fails_cleanly()
    {
        for (int seed = 0; seed < 300; seed++)
        {
            var random = new Random(seed);
            var garbage = new byte[random.Next(1, 4000)];
            random.NextBytes(garbage);
            var rig = new ReassemblyRig();
            foreach (var chunk in Wire.Cut(garbage, Wire.RandomSizes(random, 300)))
            {
                try
                {
                    rig.Feed(chunk);
                }
                catch (InvalidDataException)
                {
                    // The receive path turns this into code -1; later chunks are dropped.
                }
                rig.Drain();
            }
            rig.Restructuring.ReturnSpares();
            Assert.Equal(0, rig.Received.buffersPool.WorkingCount);
            Assert.True(rig.Frames.WorkingCount <= 1, "only a frame still being filled may be out");
            Assert.Equal(0, BufferAccounting.Count);
        }
    }

    [Fact]
    public void Empty_chunks_are_discarded()
    {
        var rig = new ReassemblyRig();
        rig.Feed(ArraySegment<byte>.Empty);
        Assert.Empty(rig.Drain());
        AssertPoolsBalanced(rig);
    }

    [Fact]
    public void Update_after_Destroy_does_nothing()
    {
        var rig = new ReassemblyRig();
        rig.Restructuring.Destroy();
        rig.Restructuring.Update();
        Assert.Null(rig.Restructuring.Exception);
    }
}

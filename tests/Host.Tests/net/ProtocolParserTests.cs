using ClientNet;
using Xunit;

namespace Host.Tests.Net;

public class ProtocolParserTests
{
    private static FrameBuffers Queue(params Frame[] frames)
    {
        var buffers = new FrameBuffers(1 << 20, "test bound");
        foreach (var f in frames)
        {
            var b = buffers.Get(f.Payload.Length);
            f.Payload.CopyTo(b.data, 0);
            b.numBytesAvailable = f.Payload.Length;
            b.id = f.ProtocolId;
            buffers.Enqueue(b);
        }
        return buffers;
    }

    [Fact]
    public void Throwing_handler_is_recorded_and_later_frames_are_still_delivered()
    {
        using var seams = new NetSeams();
        seams.Receiver.ThrowOn = f => f.ProtocolId == 2;
        var frames = Queue(new Frame(1, [1]), new Frame(2, [2]), new Frame(3, [3]));
        var parser = new ProtocolParser(frames);
        parser.Update();
        Assert.Equal([1, 2, 3], seams.Receiver.Frames.Select(f => f.ProtocolId));
        Assert.Contains("protocol 2", parser.Exception.Message);
        Assert.Equal(0, frames.WorkingCount);
    }

    [Fact]
    public void Without_a_handler_frames_are_returned_undelivered_and_binding_happens_later()
    {
        using var seams = new NetSeams();
        ProtocolReceiverHost.Lookup = () => null;
        var frames = Queue(new Frame(1, [1]));
        var parser = new ProtocolParser(frames);
        parser.Update();
        Assert.Equal(0, frames.WorkingCount);
        ProtocolReceiverHost.Lookup = () => seams.Receiver;
        frames.Enqueue(frames.Get(0));
        parser.Update();
        Assert.Equal(1, seams.Receiver.Count);
    }
}

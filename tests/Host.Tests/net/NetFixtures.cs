using Xunit;
using System.Buffers.Binary;
using ClientNet;

namespace Host.Tests.Net;

/// <summary>One frame as the scripts see it.</summary>
public sealed record Frame(int ProtocolId, byte[] Payload)
{
    public bool SameAs(Frame other) => other != null && ProtocolId == other.ProtocolId && Payload.AsSpan().SequenceEqual(other.Payload);
}

/// <summary>Builds wire bytes and feeds them to a reassembly in chosen chunks.</summary>
public static class Wire
{
    public static byte[] Encode(IEnumerable<Frame> frames, int serviceId = 7)
    {
        var stream = new MemoryStream();
        foreach (var f in frames)
        {
            stream.Write(Header(f.Payload.Length + 10, serviceId, f.ProtocolId));
            stream.Write(f.Payload);
        }
        return stream.ToArray();
    }

    public static byte[] Header(int length, int serviceId, int protocolId)
    {
        var h = new byte[10];
        BinaryPrimitives.WriteUInt16LittleEndian(h, (ushort)length);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(2), (ushort)serviceId);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(4), (ushort)protocolId);
        return h;
    }

    public static List<Frame> RandomFrames(Random random, int count, int maxPayload)
    {
        var frames = new List<Frame>(count);
        for (int i = 0; i < count; i++)
        {
            var payload = new byte[random.Next(0, maxPayload + 1)];
            random.NextBytes(payload);
            frames.Add(new Frame(random.Next(0, 65536), payload));
        }
        return frames;
    }

    /// <summary>Cuts bytes into chunks of the given sizes (the last size repeats).</summary>
    public static IEnumerable<ArraySegment<byte>> Cut(byte[] bytes, IEnumerable<int> sizes)
    {
        int offset = 0;
        using var e = sizes.GetEnumerator();
        int size = 1;
        while (offset < bytes.Length)
        {
            if (e.MoveNext()) size = e.Current;
            int n = Math.Min(size, bytes.Length - offset);
            yield return new ArraySegment<byte>(bytes, offset, n);
            offset += n;
        }
    }

    public static IEnumerable<int> RandomSizes(Random random, int max)
    {
        while (true) yield return random.Next(1, max + 1);
    }
}

/// <summary>A reassembly over its own pools, fed like the receive path feeds it.</summary>
public sealed class ReassemblyRig
{
    public readonly Buffers Received;
    public readonly FrameBuffers Frames;
    public readonly ProtocolRestructuring Restructuring;

    public ReassemblyRig(int chunkBufferSize = ClientNet.Buffer.BUFFER_SIZE_512K, int largestFrame = FrameBuffers.LARGEST_CLASS,
        long frameLimit = NetLimits.DEFAULT_RECEIVED_FRAME_BYTES)
    {
        Received = new Buffers(chunkBufferSize);
        Frames = new FrameBuffers(frameLimit, "frames over the test bound", largestFrame);
        Restructuring = new ProtocolRestructuring(Received, Frames);
    }

    /// <summary>Hands chunks straight to the step (the receive completion) instead of through the queue (the simulator).</summary>
    public bool Direct;

    /// <summary>Feeds one chunk and runs one step, as the receive completion or the simulator does.</summary>
    public void Feed(ArraySegment<byte> chunk)
    {
        var buffer = Received.Get();
        chunk.AsSpan().CopyTo(buffer.data);
        buffer.numBytesAvailable = chunk.Count;
        if (Direct)
        {
            Restructuring.Update(buffer);
            return;
        }
        Received.Enqueue(buffer);
        Restructuring.Update();
    }

    public List<Frame> Drain()
    {
        var frames = new List<Frame>();
        ClientNet.Buffer b;
        while ((b = Frames.Dequeue()) != null)
        {
            frames.Add(new Frame(b.id, b.data.AsSpan(0, b.numBytesAvailable).ToArray()));
            Frames.Release(b);
        }
        return frames;
    }
}

/// <summary>Stand-in for the scripts' "Protocol_Receive": copies each frame, can be told to throw.</summary>
public sealed class RecordingReceiver : IProtocolReceiver
{
    public readonly List<Frame> Frames = new();
    public Func<Frame, bool> ThrowOn = _ => false;
    public Action<Frame> OnFrame;

    public void Protocol_Receive(byte[] bytes, int length, int protocolId)
    {
        // The buffer is sized to the frame's size class: at least the payload, at most twice it (16 bytes at least).
        Assert.InRange(bytes.Length, Math.Max(length, 1), Math.Max(2 * length, FrameBuffers.SMALLEST_CLASS));
        var frame = new Frame(protocolId, bytes.AsSpan(0, length).ToArray());
        lock (Frames) Frames.Add(frame);
        OnFrame?.Invoke(frame);
        if (ThrowOn(frame)) throw new InvalidOperationException("handler failed on protocol " + protocolId);
    }

    public int Count
    {
        get { lock (Frames) return Frames.Count; }
    }
}

/// <summary>Binds the network layer's seams (frame clock, handler, preferences, accounting) for one test; the host's reset puts them back.</summary>
public sealed class NetSeams : IDisposable
{
    public int Frame;
    public float Delta = 1f / 60f;
    public readonly RecordingReceiver Receiver = new();
    public readonly Dictionary<string, float> Prefs = new();

    public NetSeams()
    {
        Host.HostState.Reset();
        NetFrameClock.FrameCount = () => Frame;
        NetFrameClock.DeltaTime = () => Delta;
        ProtocolReceiverHost.Lookup = () => Receiver;
        NetPreferences.GetInt = (k, d) => Prefs.TryGetValue(k, out var v) ? (int)v : d;
        NetPreferences.GetFloat = (k, d) => Prefs.TryGetValue(k, out var v) ? v : d;
        BufferAccounting.Enabled = true;
    }

    /// <summary>Advances the frame and runs the socket's per-frame step.</summary>
    public void Tick(ClientSocket socket)
    {
        Frame++;
        socket.Update();
    }

    public void Dispose() => Host.HostState.Reset();
}

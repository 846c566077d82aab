using BenchmarkDotNet.Attributes;
using ClientNet;
using NetBuffer = ClientNet.Buffer;

namespace Net.Bench;

/// <summary>Reassembly fed from memory (no sockets) against a Pipelines decoder and a plain copy of the same bytes.</summary>
[MemoryDiagnoser]
public class ReassemblyBench
{
    /// <summary>Payload bytes per frame; 65525 is the largest a frame carries (the 64 KiB case).</summary>
    [Params(16, 1024, 65525)]
    public int Payload;

    [Params(1536, 65536)]
    public int Chunk;

    private FrameStream stream;
    private Buffers received;
    private FrameBuffers frames;
    private ProtocolRestructuring restructuring;
    private ProtocolParser parser;
    private readonly CountingReceiver receiver = new();
    private PipelinesDecoder pipelines;
    private byte[] copyTarget;

    [GlobalSetup]
    public void Setup()
    {
        stream = new FrameStream(Payload, Chunk);
        received = new Buffers(NetBuffer.BUFFER_SIZE_512K);
        frames = new FrameBuffers(NetLimits.DEFAULT_RECEIVED_FRAME_BYTES, "frames over the bench bound");
        restructuring = new ProtocolRestructuring(received, frames);
        ProtocolReceiverHost.Lookup = () => receiver;
        parser = new ProtocolParser(frames);
        pipelines = new PipelinesDecoder();
        copyTarget = new byte[NetBuffer.BUFFER_SIZE_512K];
    }

    /// <summary>Each chunk is copied into a pooled receive buffer (the socket's receive), reassembled, and its frames handed to a counting "Protocol_Receive".</summary>
    [Benchmark]
    public long Restructuring()
    {
        byte[] bytes = stream.Bytes;
        for (int offset = 0; offset < bytes.Length; offset += Chunk)
        {
            int n = Math.Min(Chunk, bytes.Length - offset);
            NetBuffer chunk = received.Get();
            ByteCopy.Copy(bytes.AsSpan(offset, n), chunk.data);
            chunk.numBytesAvailable = n;
            restructuring.Update(chunk);
            parser.Update();
        }
        return receiver.Count;
    }

    /// <summary>The same chunks through the reference decoder.</summary>
    [Benchmark(Baseline = true)]
    public long Pipelines()
    {
        byte[] bytes = stream.Bytes;
        for (int offset = 0; offset < bytes.Length; offset += Chunk)
            pipelines.Feed(bytes.AsSpan(offset, Math.Min(Chunk, bytes.Length - offset)));
        return pipelines.Delivered;
    }

    /// <summary>The physical limit: the same chunks copied once.</summary>
    [Benchmark]
    public int MemoryCopy()
    {
        byte[] bytes = stream.Bytes;
        for (int offset = 0; offset < bytes.Length; offset += Chunk)
            ByteCopy.Copy(bytes.AsSpan(offset, Math.Min(Chunk, bytes.Length - offset)), copyTarget);
        return copyTarget[0];
    }
}

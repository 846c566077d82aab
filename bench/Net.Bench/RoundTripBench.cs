using BenchmarkDotNet.Attributes;
using ClientNet;
using DevServer.GameServer.Proto;
using Google.Protobuf;

namespace Net.Bench;

/// <summary>Loopback round trips through the real socket and Update, client and sample server in this process.</summary>
public class RoundTripBench
{
    private LoopbackClient loopback;
    private ClientSocket socket;
    private byte[] chat;
    private byte[] stream;

    /// <summary>Frames asked for by one stream request.</summary>
    public const int StreamFrames = 10_000;

    [GlobalSetup]
    public void Setup()
    {
        loopback = LoopbackClient.StartAsync().GetAwaiter().GetResult();
        socket = loopback.Connect();
        chat = new ChatRequest { Channel = "world", Text = "hello" }.ToByteArray();
        stream = new StreamRequest { Count = StreamFrames, Seed = 1, MaxPayload = 64 }.ToByteArray();
    }

    [GlobalCleanup]
    public void Cleanup() => loopback.DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>One chat request and its echo: the median is the round-trip latency.</summary>
    [Benchmark]
    public int ChatRoundTrip()
    {
        int target = loopback.Receiver.Count + 1;
        socket.SendMessage(1, (int)ProtocolId.ChatRequest, chat);
        loopback.Pump(socket, () => loopback.Receiver.Count >= target);
        return loopback.Receiver.LastProtocolId;
    }

    /// <summary>Ten thousand small frames streamed by the server and delivered through Update.</summary>
    [Benchmark(OperationsPerInvoke = StreamFrames)]
    public int StreamedFrames()
    {
        int target = loopback.Receiver.Count + StreamFrames;
        socket.SendMessage(1, (int)ProtocolId.StreamRequest, stream);
        loopback.Pump(socket, () => loopback.Receiver.Count >= target);
        return loopback.Receiver.LastProtocolId;
    }
}

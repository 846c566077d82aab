using System.Buffers.Binary;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using ClientNet;
using DevServer.GameServer;
using DevServer.GameServer.Proto;
using Google.Protobuf;

namespace Net.Bench;

/// <summary>Loopback round trips through the real socket and Update, client and sample server in this process, against a plain blocking socket.</summary>
[MedianColumn]
public class RoundTripBench
{
    private TcpClient raw;
    private NetworkStream rawStream;
    private readonly byte[] rawBuffer = new byte[GameFrame.HeaderLength + GameFrame.MaxPayload];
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
        raw = new TcpClient { NoDelay = true };
        raw.Connect("127.0.0.1", loopback.Server.Port);
        rawStream = raw.GetStream();
        RawExchange((int)ProtocolId.LoginRequest, new LoginRequest { Account = "raw", Token = "t" }.ToByteArray());
    }

    // One frame out, one frame back, with blocking calls on this thread.
    private int RawExchange(int protocolId, byte[] payload)
    {
        GameFrame.WriteHeader(rawBuffer, GameFrame.HeaderLength + payload.Length, protocolId);
        payload.CopyTo(rawBuffer, GameFrame.HeaderLength);
        rawStream.Write(rawBuffer, 0, GameFrame.HeaderLength + payload.Length);
        rawStream.ReadExactly(rawBuffer, 0, GameFrame.HeaderLength);
        int length = BinaryPrimitives.ReadUInt16LittleEndian(rawBuffer);
        rawStream.ReadExactly(rawBuffer, GameFrame.HeaderLength, length - GameFrame.HeaderLength);
        return BinaryPrimitives.ReadUInt16LittleEndian(rawBuffer.AsSpan(4));
    }

    /// <summary>The same chat round trip over a plain blocking socket: the baseline.</summary>
    [Benchmark(Baseline = true)]
    public int RawSocketChatRoundTrip() => RawExchange((int)ProtocolId.ChatRequest, chat);

    [GlobalCleanup]
    public void Cleanup()
    {
        raw.Dispose();
        loopback.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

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

using ClientNet;
using DevServer.GameServer;
using DevServer.GameServer.Proto;
using Xunit;

namespace Host.Tests.Net;

/// <summary>Checks generated stream frames against the server's generator as they arrive, without keeping them.</summary>
public sealed class StreamChecker : IProtocolReceiver
{
    private readonly byte[] expected = new byte[GameFrame.MaxPayload];
    private Random random;
    private int maxPayload;
    public int Received;
    public string Mismatch;

    public void Expect(int seed, int maxPayload)
    {
        random = new Random(seed);
        this.maxPayload = maxPayload;
    }

    public void Protocol_Receive(byte[] bytes, int length, int protocolId)
    {
        int n = GameFrame.StreamPayload(random, maxPayload, expected);
        if (Mismatch == null && (protocolId != (int)ProtocolId.StreamFrame || length != n || !bytes.AsSpan(0, n).SequenceEqual(expected.AsSpan(0, n))))
            Mismatch = $"frame {Received}: protocol {protocolId}, length {length}, expected length {n}";
        Received++;
    }
}

public class ClientSocketStreamTests
{
    private static bool Stream(GameServerRig rig, ClientSocket socket, StreamChecker checker, int count, int seed, int maxPayload)
    {
        checker.Expect(seed, maxPayload);
        int target = checker.Received + count;
        rig.Send(socket, ProtocolId.StreamRequest, new StreamRequest { Count = count, Seed = seed, MaxPayload = maxPayload });
        return rig.Pump(socket, () => checker.Received >= target || rig.Errors.Count > 0 || checker.Mismatch != null);
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(7, 0f)]
    [InlineData(1500, 0f)]
    [InlineData(3000, 0.001f)]
    public async Task Frames_sent_in_random_chunks_arrive_whole_and_in_order(int maxChunk, float simulatorDelay)
    {
        await using var rig = await GameServerRig.StartAsync();
        if (simulatorDelay > 0)
        {
            rig.Seams.Prefs[BadNetworkSimulator.BAD_NETWORK_SIMULATION] = 1;
            rig.Seams.Prefs[BadNetworkSimulator.BAD_NETWORK_SIMULATION_SPEED] = simulatorDelay;
            rig.Seams.Delta = 0.002f;
        }
        var socket = rig.ConnectAndLogin();
        Assert.Equal(simulatorDelay > 0, socket.badNetworkSimulator.IsTurnedOn);
        var checker = new StreamChecker();
        ProtocolReceiverHost.Lookup = () => checker;
        socket.protocolParser.protocolReceive = null;
        rig.Server.Faults.MaxChunkSize = maxChunk;
        rig.Server.Faults.ChunkSeed = maxChunk;
        Assert.True(Stream(rig, socket, checker, maxChunk == 1 ? 300 : 3000, maxChunk, maxChunk == 1 ? 40 : 2000), "stream incomplete");
        Assert.Null(checker.Mismatch);
        Assert.Empty(rig.Errors);
        socket.Destroy();
        Assert.Equal(0, BufferAccounting.Count);
    }

    // One million frames under "./test --long"; every other run streams 50,000 of the same mix.
    private static readonly bool LongRun = Environment.GetEnvironmentVariable("TEST_LONG") == "1";

    [Fact]
    public async Task Soak_of_mixed_frame_sizes_in_random_chunks()
    {
        await using var rig = await GameServerRig.StartAsync();
        var socket = rig.ConnectAndLogin();
        var checker = new StreamChecker();
        ProtocolReceiverHost.Lookup = () => checker;
        socket.protocolParser.protocolReceive = null;
        rig.Server.Faults.MaxChunkSize = 4000;
        int[] maxPayloads = [16, 200, 16, 1000, 60, 16, 3000, 120, 16, 65525];
        const int Batch = 500;
        int total = LongRun ? 1_000_000 : 50_000;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120);
        for (int b = 0; b * Batch < total; b++)
        {
            int max = maxPayloads[b % maxPayloads.Length];
            Assert.True(Stream(rig, socket, checker, Batch, b, max == 65525 && b % 50 != 9 ? 300 : max), "batch " + b + " incomplete");
            Assert.Null(checker.Mismatch);
            Assert.True(DateTime.UtcNow < deadline, "soak ran out of time at batch " + b);
        }
        Assert.Equal(total, checker.Received);
        Assert.Empty(rig.Errors);
        socket.Destroy();
        Assert.Equal(0, BufferAccounting.Count);
    }

    [Fact]
    public async Task Destroy_racing_with_completions_touches_nothing_destroyed()
    {
        await using var rig = await GameServerRig.StartAsync();
        rig.Server.Faults.MaxChunkSize = 900;
        for (int round = 0; round < 30; round++)
        {
            var socket = rig.ConnectAndLogin("racer");
            rig.Send(socket, ProtocolId.StreamRequest, new StreamRequest { Count = 1000, Seed = round, MaxPayload = 400 });
            for (int i = 0; i < 200; i++) socket.SendMessage(1, (int)ProtocolId.ChatRequest, [1, 2, 3]);
            Thread.Sleep(round % 5);
            socket.Destroy();
            socket.Update();
            socket.SendMessage(1, (int)ProtocolId.ChatRequest, null);
        }
        // Completions still in flight land on destroyed parts; give them a moment to run.
        Thread.Sleep(200);
        Assert.Equal(0, BufferAccounting.Count);
        Assert.Empty(rig.Errors);
    }
}

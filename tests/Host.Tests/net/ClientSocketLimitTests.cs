using ClientNet;
using Xunit;

namespace Host.Tests.Net;

/// <summary>Servers that try to exhaust the client's memory: floods, fast streams against slow updates, a server that never reads.</summary>
public class ClientSocketLimitTests
{
    private sealed class Client : IDisposable
    {
        public readonly NetSeams Seams = new();
        public readonly HostileServer Server = new();
        public readonly SequenceReceiver Receiver = new();
        public readonly List<GameException> Errors = new();
        public readonly ClientSocket Socket;
        public bool Connected;

        public Client(long receivedLimit = NetLimits.DEFAULT_RECEIVED_FRAME_BYTES, long unsentLimit = NetLimits.DEFAULT_UNSENT_FRAME_BYTES)
        {
            NetLimits.ReceivedFrameBytes = receivedLimit;
            NetLimits.UnsentFrameBytes = unsentLimit;
            ProtocolReceiverHost.Lookup = () => Receiver;
            Socket = new ClientSocket("127.0.0.1", Server.Port, () => Connected = true, e => Errors.Add(e));
            _ = Server.Client;
            Assert.True(Pump(() => Connected), "not connected");
        }

        public bool Pump(Func<bool> until, int sleepMs = 1)
        {
            var deadline = DateTime.UtcNow + GameServerRig.Patience;
            while (DateTime.UtcNow < deadline)
            {
                Seams.Tick(Socket);
                if (until()) return true;
                Thread.Sleep(sleepMs);
            }
            return false;
        }

        public int Queued => Socket.protocolsReceived?.CountQueue() ?? 0;

        public void Dispose()
        {
            Socket.Destroy();
            Server.Dispose();
            Seams.Dispose();
        }
    }

    private static void WaitUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + GameServerRig.Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, what);
            Thread.Sleep(5);
        }
    }

    public static TheoryData<string, long, bool> Floods => new()
    {
        // 400,000 frames fit in the default bound: all of them arrive.
        { "default bound", NetLimits.DEFAULT_RECEIVED_FRAME_BYTES, false },
        // Under a bound they do not fit in, the connection ends with a clear error and what came before it arrives.
        { "4 MiB bound", 4L << 20, true },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public void Flood_of_400000_empty_frames_is_held_in_bounded_memory(string name, long limit, bool overflows)
    {
        using var client = new Client(limit);
        client.Receiver.ExpectedPayload = 0;
        long baseline = Heap.Settled();
        var write = client.Server.WriteAsync(HostileServer.Frames(400_000, 0));
        // No Update while the flood comes in: every frame waits in the queue (or the bound ends the connection).
        WaitUntil(() => client.Queued == 400_000 || client.Socket.socketException != null, name + ": flood not received");
        long held = Heap.Settled() - baseline;
        Assert.True(held < Heap.Bound, $"{name}: the waiting frames hold {held >> 20} MB");
        Assert.True(client.Pump(() => client.Errors.Count > 0 || client.Receiver.Count == 400_000), name);
        Assert.Null(client.Receiver.Mismatch);
        if (overflows)
        {
            var error = client.Errors[0];
            Assert.Equal(-1, error.errorCode);
            Assert.IsType<NetLimitException>(error.exception);
            Assert.Contains("frames waiting for Update passed " + limit + " bytes", error.exception.Message);
            Assert.InRange(client.Receiver.Count, 1, 399_999);
            Assert.False(client.Socket.IsConnecting());
            Assert.True(client.Server.ClientClosed(), "the connection stayed open");
        }
        else
        {
            Assert.Empty(client.Errors);
            Assert.Equal(400_000, client.Receiver.Count);
        }
        Assert.True(write.Wait(GameServerRig.Patience));
    }

    [Fact]
    public void Honest_server_streaming_as_fast_as_loopback_allows_against_slow_updates_stays_bounded()
    {
        using var client = new Client();
        client.Receiver.ExpectedPayload = 200;
        long baseline = Heap.Settled();
        using var stop = new CancellationTokenSource();
        // One block is a whole number of frames, so the protocolIds keep counting across blocks.
        var stream = client.Server.StreamAsync(HostileServer.Frames(65536, 200), 8L << 30, stop.Token);
        long peak = 0;
        // Updates every 50 ms for a while: the stream is far faster than the scripts take frames.
        for (int i = 0; i < 40 && client.Errors.Count == 0; i++)
        {
            client.Seams.Tick(client.Socket);
            peak = Math.Max(peak, Heap.Now() - baseline);
            Thread.Sleep(50);
        }
        stop.Cancel();
        Assert.True(peak < Heap.Bound, $"the connection held {peak >> 20} MB");
        Assert.Null(client.Receiver.Mismatch);
        Assert.True(client.Receiver.Count > 0);
        // Either the updates kept up, or the bound closed the connection with the error the scripts can act on.
        Assert.All(client.Errors, e => Assert.IsType<NetLimitException>(e.exception));
        if (client.Errors.Count > 0) Assert.True(client.Server.ClientClosed(), "the connection stayed open");
        client.Socket.Destroy();
        Assert.True(stream.Wait(GameServerRig.Patience));
    }

    [Fact]
    public void Server_that_never_reads_ends_the_connection_at_the_send_bound()
    {
        using var client = new Client(unsentLimit: NetLimits.DEFAULT_UNSENT_FRAME_BYTES);
        long baseline = Heap.Settled();
        var message = new byte[MessageSerializer.MAX_PAYLOAD_LENGTH];
        int sent = 0;
        for (; sent < 6000 && client.Socket.socketException == null; sent++) client.Socket.SendMessage(1, 2, message);
        long held = Heap.Settled() - baseline;
        Assert.True(held < Heap.Bound, $"the unsent frames hold {held >> 20} MB");
        Assert.InRange(sent, 1, 5999);

        client.Seams.Tick(client.Socket);
        var error = Assert.Single(client.Errors);
        Assert.Equal(-1, error.errorCode);
        Assert.IsType<NetLimitException>(error.exception);
        Assert.Contains("frames waiting to be sent passed " + NetLimits.DEFAULT_UNSENT_FRAME_BYTES + " bytes", error.exception.Message);
        Assert.False(client.Socket.IsConnecting());
        // Later sends do nothing; the error stays the one reported.
        client.Socket.SendMessage(1, 2, message);
        client.Seams.Tick(client.Socket);
        Assert.Same(error.exception, client.Errors[^1].exception);
        Assert.Equal(0, BufferAccounting.Count);
    }

    [Fact]
    public void Pools_shrink_after_a_burst_and_steady_traffic_keeps_its_buffers()
    {
        using var client = new Client();
        client.Receiver.ExpectedPayload = 1000;
        client.Server.WriteAsync(HostileServer.Frames(20_000, 1000)).Wait(GameServerRig.Patience);
        WaitUntil(() => client.Queued == 20_000, "burst not received");
        FrameBuffers frames = client.Socket.protocolsReceived;
        Assert.True(frames.PooledBytes >= 20_000 * 1024L);
        Assert.True(client.Pump(() => client.Receiver.Count == 20_000));
        for (int i = 0; i < 130; i++) client.Seams.Tick(client.Socket);
        Assert.Equal(0, frames.WorkingCount);
        Assert.True(frames.PooledBytes < 1 << 20, $"the pools kept {frames.PooledBytes} bytes after the burst");

        // Steady traffic: one small batch per update; the trims leave it the buffers it uses.
        for (int round = 0; round < 150; round++)
        {
            client.Server.WriteAsync(HostileServer.Frames(10, 1000, (int)client.Receiver.Count)).Wait(GameServerRig.Patience);
            long want = client.Receiver.Count + 10;
            Assert.True(client.Pump(() => client.Receiver.Count == want));
        }
        Assert.Null(client.Receiver.Mismatch);
        Assert.InRange(frames.FreeCount, 1, 300);
        Assert.Empty(client.Errors);
    }
}

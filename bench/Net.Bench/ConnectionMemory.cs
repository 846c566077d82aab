using System.Reflection;
using DevServer.GameServer.Proto;
using Google.Protobuf;

namespace Net.Bench;

/// <summary>Managed memory held per connection, at rest and with 100 frames waiting for Update.</summary>
public static class ConnectionMemory
{
    private const int Connections = 20;

    public static async Task RunAsync()
    {
        await using var loopback = await LoopbackClient.StartAsync();
        long baseline = Settle();
        for (int i = 0; i < Connections; i++) loopback.Connect();
        long atRest = Settle();
        long pooledAtRest = loopback.Sockets.Sum(PooledBytes);
        Console.WriteLine($"client pooled storage per connection at rest: {pooledAtRest / Connections / 1024.0:F1} KiB");

        // The server streams 100 frames to every socket; nobody calls Update, so they stay queued.
        byte[] request = new StreamRequest { Count = 100, Seed = 1, MaxPayload = 64 }.ToByteArray();
        foreach (var socket in loopback.Sockets) socket.SendMessage(1, (int)ProtocolId.StreamRequest, request);
        long deadline = Environment.TickCount64 + 10_000;
        while (loopback.Sockets.Any(s => QueuedFrames(s) < 100) && Environment.TickCount64 < deadline) Thread.Sleep(10);
        long queued = Settle();

        Console.WriteLine($"per connection at rest: {(atRest - baseline) / Connections / 1024.0:F0} KiB");
        Console.WriteLine($"per connection with 100 frames queued: {(queued - baseline) / Connections / 1024.0:F0} KiB");
        Console.WriteLine($"frames queued: {loopback.Sockets.Sum(s => QueuedFrames(s))}");
        // The figures above include the sample server's own per-connection buffers (same process); the pools alone:
        long pooled = loopback.Sockets.Sum(PooledBytes);
        Console.WriteLine($"client pooled storage per connection with 100 frames queued: {pooled / Connections / 1024.0:F1} KiB");
    }

    private static long PooledBytes(ClientNet.Buffers buffers) =>
        (long)(buffers.buffersPool.WorkingCount + buffers.buffersPool.FreeCount) * buffers.BufferSize;

    // The socket keeps its parts to itself (the scripts see only its methods); the probe reads them by name.
    private static T Part<T>(ClientNet.ClientSocket socket, string field) =>
        (T)typeof(ClientNet.ClientSocket).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(socket);

    private static long PooledBytes(ClientNet.ClientSocket s) =>
        PooledBytes(Part<ClientNet.Buffers>(s, "buffersReceived")) + Part<ClientNet.FrameBuffers>(s, "protocolsReceived").PooledBytes
        + Part<ClientNet.MessageSerializer>(s, "messageSerializer").buffers.PooledBytes;

    private static int QueuedFrames(ClientNet.ClientSocket s) => Part<ClientNet.FrameBuffers>(s, "protocolsReceived").CountQueue();

    private static long Settle()
    {
        Thread.Sleep(200);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}

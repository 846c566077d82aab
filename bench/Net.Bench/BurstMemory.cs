using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using ClientNet;
using Engine.Core;

namespace Net.Bench;

/// <summary>Managed heap held by one connection during and after bursts from a loopback server that writes raw frames and never reads.</summary>
/// <remarks>Uses only what the scripts use (constructor, SendMessage, Update, Destroy) plus the count of queued frames, so the same file measures any version of the layer.</remarks>
public static class BurstMemory
{
    private sealed class Counter : IProtocolReceiver
    {
        public long Count;
        public void Protocol_Receive(byte[] bytes, int length, int protocolId) => Count++;
    }

    /// <summary>Runs the bursts named on the command line ("receive:FRAMES:PAYLOAD" or "send:MESSAGES:PAYLOAD") and prints one table row each.</summary>
    public static void Run(string[] cases)
    {
        Host.Main.isLuaDebugPrint = false;
        EngineLog.ConsoleEnabled = false;
        Console.WriteLine("| burst | frames delivered / sent | held during (MB) | kept after drain + 130 updates (MB) | error to the scripts |");
        Console.WriteLine("|---|---:|---:|---:|---|");
        foreach (string c in cases)
        {
            string[] p = c.Split(':');
            int count = int.Parse(p[1]), payload = int.Parse(p[2]);
            if (p[0] == "send") Send(count, payload);
            else Receive(count, payload);
        }
    }

    private static void Receive(int frames, int payload)
    {
        byte[] burst = Frames(frames, payload);
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var receiver = new Counter();
        ProtocolReceiverHost.Lookup = () => receiver;
        string error = null;
        long baseline = Settle();
        var socket = new ClientSocket("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port, null, e => error ??= e.exception?.Message);
        using var server = listener.AcceptSocket();
        var writer = Task.Run(() =>
        {
            try { server.Send(burst); }
            catch (SocketException) { /* the client closed the connection at its bound */ }
        });
        // Nobody calls Update while the burst arrives; it is over when every frame is queued or the count stops moving.
        long deadline = Environment.TickCount64 + 60_000;
        int queued = -1, stableFor = 0;
        while (queued < frames && stableFor < 50 && Environment.TickCount64 < deadline)
        {
            Thread.Sleep(20);
            int now = Queued(socket);
            stableFor = now == queued ? stableFor + 1 : 0;
            queued = now;
        }
        long during = Settle() - baseline;
        for (int i = 0; i < 131; i++) Step(socket);
        frames = (int)receiver.Count;
        long after = Settle() - baseline;
        Row($"receive {payload}-byte frames, no Update during the burst", frames, during, after, error);
        socket.Destroy();
        writer.Wait(5000);
    }

    private static void Send(int messages, int payload)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        ProtocolReceiverHost.Lookup = () => null;
        string error = null;
        long baseline = Settle();
        bool connected = false;
        var socket = new ClientSocket("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port, () => connected = true, e => error ??= e.exception?.Message);
        using var server = listener.AcceptSocket();
        while (!connected) Step(socket);
        byte[] message = new byte[payload];
        int sent = 0;
        while (sent < messages && error == null)
        {
            socket.SendMessage(1, 2, message);
            if (++sent % 100 == 0) Step(socket);
        }
        Step(socket);
        long during = Settle() - baseline;
        for (int i = 0; i < 131; i++) Step(socket);
        long after = Settle() - baseline;
        Row($"send {payload}-byte frames, server never reads", sent, during, after, error);
        socket.Destroy();
    }

    private static void Step(ClientSocket socket)
    {
        Time.BeginFrame();
        socket.Update();
    }

    private static void Row(string name, int frames, long during, long after, string error)
    {
        string e = error == null ? "none" : error.Length > 60 ? error[..60] + "..." : error;
        Console.WriteLine($"| {name} | {frames} | {during / 1e6:F1} | {after / 1e6:F1} | {e} |");
    }

    private static byte[] Frames(int count, int payload)
    {
        int size = payload + 10;
        var bytes = new byte[(long)count * size];
        for (int i = 0; i < count; i++)
        {
            var frame = bytes.AsSpan(i * size, size);
            BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)size);
            BinaryPrimitives.WriteUInt16LittleEndian(frame.Slice(4), (ushort)i);
        }
        return bytes;
    }

    // The queue of complete frames, read by name: the scripts never see it.
    private static int Queued(ClientSocket socket)
    {
        object frames = typeof(ClientSocket).GetField("protocolsReceived", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(socket);
        return frames == null ? 0 : (int)frames.GetType().GetMethod("CountQueue", Type.EmptyTypes)!.Invoke(frames, null)!;
    }

    private static long Settle()
    {
        Thread.Sleep(100);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}

using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using ClientNet;

namespace Host.Tests.Net;

/// <summary>A raw loopback server on a free port that accepts one client and then does what the test tells it (flood it, never read, ...).</summary>
public sealed class HostileServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private Socket client;

    public HostileServer()
    {
        listener.Start();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>The accepted connection (waits for it, bounded).</summary>
    public Socket Client
    {
        get
        {
            if (client == null)
            {
                var accept = listener.AcceptSocketAsync();
                if (!accept.Wait(GameServerRig.Patience)) throw new TimeoutException("the client never connected");
                client = accept.Result;
            }
            return client;
        }
    }

    /// <summary>Back-to-back frames of one payload size; protocolId counts up from 0 (mod 65536), the payload is filled with it.</summary>
    public static byte[] Frames(int count, int payload, int firstId = 0)
    {
        int size = payload + FrameHeader.SIZE;
        var bytes = new byte[(long)count * size];
        for (int i = 0; i < count; i++)
        {
            var frame = bytes.AsSpan(i * size, size);
            FrameHeader.Write(frame, payload, 1, (ushort)(firstId + i));
            frame.Slice(FrameHeader.SIZE).Fill((byte)(firstId + i));
        }
        return bytes;
    }

    /// <summary>Writes the bytes on a worker thread; a client that closes the connection ends the write quietly.</summary>
    public Task WriteAsync(byte[] bytes) => Task.Run(() =>
    {
        try { Client.Send(bytes); }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    });

    /// <summary>Writes the block again and again until the client closes the connection, the server is disposed or the byte budget is spent.</summary>
    public Task StreamAsync(byte[] block, long maxBytes, CancellationToken stop) => Task.Run(() =>
    {
        long written = 0;
        try
        {
            while (written < maxBytes && !stop.IsCancellationRequested)
            {
                Client.Send(block);
                written += block.Length;
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    });

    /// <summary>True when the client has closed its side: a read ends at once with no bytes or an error (bounded wait).</summary>
    public bool ClientClosed()
    {
        var buffer = new byte[1 << 16];
        var deadline = DateTime.UtcNow + GameServerRig.Patience;
        try
        {
            Client.ReceiveTimeout = 200;
            while (DateTime.UtcNow < deadline)
            {
                try
                {
                    if (Client.Receive(buffer) == 0) return true;
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut || e.SocketErrorCode == SocketError.WouldBlock)
                {
                    // Nothing yet; look again.
                }
            }
        }
        catch (SocketException)
        {
            return true;
        }
        return false;
    }

    public void Dispose()
    {
        client?.Dispose();
        listener.Stop();
    }
}

/// <summary>Counts frames and checks that their protocolIds and payloads follow the server's sequence.</summary>
public sealed class SequenceReceiver : IProtocolReceiver
{
    public long Count;
    public string Mismatch;
    public int ExpectedPayload;

    public void Protocol_Receive(byte[] bytes, int length, int protocolId)
    {
        int id = (int)(Count & 0xFFFF);
        if (Mismatch == null && (protocolId != id || length != ExpectedPayload || (length > 0 && (bytes[0] != (byte)id || bytes[length - 1] != (byte)id))))
            Mismatch = $"frame {Count}: protocol {protocolId}, length {length}";
        Count++;
    }
}

/// <summary>Managed heap figures for bounds checked by tests: far above what the code should hold, far below what the faults took.</summary>
public static class Heap
{
    public const long Bound = 256L << 20;

    /// <summary>The managed heap after a full collection.</summary>
    public static long Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    /// <summary>The managed heap now, collected or not: a high-water sample.</summary>
    public static long Now() => GC.GetTotalMemory(false);
}

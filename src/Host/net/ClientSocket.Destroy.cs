using System.Net.Sockets;

namespace ClientNet;

public partial class ClientSocket
{
    /// <summary>Tears everything down; completions that arrive later end without effect.</summary>
    public void Destroy()
    {
        // Waits for a reassembly step running on a completion thread, so no step sees its buffers vanish.
        ProtocolRestructuring restructuring = protocolRestructuring;
        if (restructuring != null)
        {
            lock (restructuring.processerLock)
            {
                DestroyBuffersReceived();
                DestroyProtocolRestructuring();
                DestroyProtocolsReceived();
            }
        }
        else
        {
            DestroyBuffersReceived();
            DestroyProtocolsReceived();
        }
        DestroyMessageSerializer();
        DestroyProtocolParser();
        DestroyBadNetworkSimulator();

        ShutdownAndClose(Interlocked.Exchange(ref socket, null));
        sendArgs.Close();
        willCallConnectedCallback = false;
        connectedCallback = null;
        exceptionCallback = null;
    }

    // Shuts the connection down in both directions, ignoring a failure of the shutdown, then closes it.
    private static void ShutdownAndClose(Socket s)
    {
        if (s == null) return;
        try
        {
            s.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // Shutting down a socket that never connected fails; closing it below is what matters.
        }
        catch (ObjectDisposedException)
        {
            // Already closed by the platform.
        }
        s.Close();
    }

    /// <summary>Destroys and drops the raw-chunk buffers.</summary>
    internal void DestroyBuffersReceived() => Interlocked.Exchange(ref buffersReceived, null)?.Destroy();

    /// <summary>Destroys and drops the reassembly.</summary>
    internal void DestroyProtocolRestructuring() => Interlocked.Exchange(ref protocolRestructuring, null)?.Destroy();

    /// <summary>Destroys and drops the frame buffers.</summary>
    internal void DestroyProtocolsReceived() => Interlocked.Exchange(ref protocolsReceived, null)?.Destroy();

    /// <summary>Destroys and drops the frame writer.</summary>
    internal void DestroyMessageSerializer() => Interlocked.Exchange(ref messageSerializer, null)?.Destroy();

    /// <summary>Detaches and drops the frame handler.</summary>
    internal void DestroyProtocolParser() => Interlocked.Exchange(ref protocolParser, null)?.Destroy();

    /// <summary>Destroys and drops the simulator.</summary>
    internal void DestroyBadNetworkSimulator() => Interlocked.Exchange(ref badNetworkSimulator, null)?.Destroy();
}

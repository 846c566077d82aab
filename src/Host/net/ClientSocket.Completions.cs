using System.Net.Sockets;
using Host;

namespace ClientNet;

public partial class ClientSocket
{
    /// <summary>Connect completion (completion thread): on success the connected notification waits for Update and the first receive is posted.</summary>
    internal void ConnectAsyncCallback(object sender, SocketAsyncEventArgs args)
    {
        if (socket == null) return;
        if (args.SocketError != SocketError.Success)
        {
            var e = new SocketException((int)args.SocketError);
            PrintException("Socket EndConnect", e);
            SetSocketException(e);
            return;
        }
        if (Main.isLuaDebugPrint) Log.Post("Server Connected Success");
        willCallConnectedCallback = true;
        BeginReceive();
    }

    /// <summary>Posts one receive into a whole pooled buffer; receives that complete at once are handled here in a loop.</summary>
    internal void BeginReceive()
    {
        while (true)
        {
            Socket s = socket;
            Buffers received = buffersReceived;
            if (s == null || received == null) return;
            Buffer buffer = received.Get();
            if (buffer?.data == null) return;
            buffer.holder = BufferHolder.Receiving;
            receiveArgs.UserToken = buffer;
            receiveArgs.SetBuffer(buffer.data, 0, buffer.data.Length);
            try
            {
                if (s.ReceiveAsync(receiveArgs)) return;
            }
            catch (Exception e)
            {
                receiveArgs.UserToken = null;
                received.Release(buffer);
                PrintException("Socket BeginReceive", e);
                SetSocketException(e);
                return;
            }
            if (!HandleReceive(receiveArgs)) return;
        }
    }

    /// <summary>Receive completion (completion thread): hands the bytes on and posts the next receive.</summary>
    internal void BeginReceiveAsyncCallback(object sender, SocketAsyncEventArgs args)
    {
        if (HandleReceive(args)) BeginReceive();
    }

    // True when the next receive should be posted.
    private bool HandleReceive(SocketAsyncEventArgs args)
    {
        var buffer = (Buffer)args.UserToken;
        args.UserToken = null;
        Buffers received = buffersReceived;
        if (socket == null || received == null || buffer == null) return false;

        if (args.SocketError != SocketError.Success)
        {
            received.Release(buffer);
            var e = new SocketException((int)args.SocketError);
            PrintException("Socket EndReceive", e);
            SetSocketException(e);
            return false;
        }
        int n = args.BytesTransferred;
        buffer.numBytesAvailable = n;
        if (buffer.data == null) return false;
        if (n <= 0)
        {
            // The server closed its side: stop receiving instead of spinning on receives that end at once.
            received.Release(buffer);
            var e = new IOException("The server closed the connection.");
            PrintException("Socket EndReceive", e);
            SetSocketException(e);
            return false;
        }

        BadNetworkSimulator simulator = badNetworkSimulator;
        if (simulator != null && simulator.IsTurnedOn)
        {
            try
            {
                simulator.Input(buffer);
            }
            catch (NetLimitException e)
            {
                // The simulator has already handed back the chunk.
                PrintException("Socket bad network simulator", e);
                CloseConnection(e);
                return false;
            }
            return true;
        }
        ProtocolRestructuring restructuring = protocolRestructuring;
        if (restructuring == null) return false;
        try
        {
            // Straight to the reassembly on this thread: the queue would add a lock on each side for nothing.
            restructuring.Update(buffer);
        }
        catch (Exception e)
        {
            // The reassembly has already handed back the chunk it held.
            PrintException("Socket protocol restructuring", e);
            RecordReceiveFailure(e);
            return false;
        }
        return true;
    }

    /// <summary>Begins sending the oldest serialised frame.</summary>
    internal void SendMessageAsync()
    {
        MessageSerializer writer = messageSerializer;
        Socket s = socket;
        if (writer == null || s == null) return;
        Buffer frame = writer.GetBinaryData();
        if (frame?.data == null) return;
        frame.holder = BufferHolder.Sending;
        SocketAsyncEventArgs args = sendArgs.Rent();
        args.UserToken = frame;
        args.SetBuffer(frame.data, 0, frame.numBytesAvailable);
        try
        {
            if (!s.SendAsync(args)) BeginSendAsyncCallback(s, args);
        }
        catch (Exception e)
        {
            args.UserToken = null;
            sendArgs.Return(args);
            writer.ReleaseBinaryData(frame);
            PrintException("Socket BeginSend", e);
            SetSocketException(e);
        }
    }

    /// <summary>Send completion (completion thread): the frame buffer goes back to the writer's pool.</summary>
    internal void BeginSendAsyncCallback(object sender, SocketAsyncEventArgs args)
    {
        var frame = (Buffer)args.UserToken;
        SocketError error = args.SocketError;
        args.UserToken = null;
        sendArgs.Return(args);
        MessageSerializer writer = messageSerializer;
        if (writer == null) return;
        // After the connection was closed here, the sends it cut short still give their memory back, silently.
        if (socket == null)
        {
            writer.ReleaseBinaryData(frame);
            return;
        }
        if (error != SocketError.Success)
        {
            var e = new SocketException((int)error);
            PrintException("Socket EndSend", e);
            SetSocketException(e);
        }
        writer.ReleaseBinaryData(frame);
    }
}

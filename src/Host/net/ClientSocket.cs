using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Engine.Core;
using Host;

namespace ClientNet;

/// <summary>Called once on the main thread when the connection is established.</summary>
public delegate void ConnectedCallback();

/// <summary>Called on the main thread with a connection error (codes -1, -2, -3).</summary>
public delegate void ExceptionCallback(GameException exception);

/// <summary>One TCP connection to the game server; everything the scripts see is delivered inside Update on the main thread.</summary>
public partial class ClientSocket
{
    /// <summary>The connection; null after Destroy.</summary>
    internal Socket socket;

    /// <summary>Called once when connected, then dropped.</summary>
    internal ConnectedCallback connectedCallback;

    /// <summary>Set by the connect completion, consumed by Update.</summary>
    internal volatile bool willCallConnectedCallback;

    /// <summary>Called with errors at every Update until Destroy.</summary>
    internal ExceptionCallback exceptionCallback;

    /// <summary>Raw received chunks, in arrival order.</summary>
    internal Buffers buffersReceived;

    /// <summary>Complete incoming frames, in arrival order, in buffers sized to their payload.</summary>
    internal FrameBuffers protocolsReceived;

    /// <summary>Turns chunks into frames.</summary>
    internal ProtocolRestructuring protocolRestructuring;

    /// <summary>Hands frames to the scripts.</summary>
    internal ProtocolParser protocolParser;

    /// <summary>Writes outgoing frames into pooled buffers.</summary>
    internal MessageSerializer messageSerializer;

    /// <summary>Optional delay stage on the receive path.</summary>
    internal BadNetworkSimulator badNetworkSimulator;

    /// <summary>Engine frame number of the last Update that ran.</summary>
    internal int updateFrame = int.MinValue;

    /// <summary>The failure recorded by a socket operation, kept until Destroy; written once, through SetSocketException.</summary>
    internal Exception socketException;

    private readonly SocketAsyncEventArgs receiveArgs = new();
    private readonly SendArgsPool sendArgs;

    // The pools drop what the busiest moment of the last this-many updates did not need.
    private const int TRIM_EVERY_UPDATES = 60;
    private int updatesSinceTrim;

    /// <summary>Builds the pipeline and starts connecting; a name that does not resolve or an address that does not parse is raised to the caller.</summary>
    public ClientSocket(string ip, int port, ConnectedCallback connectedCallback, ExceptionCallback exceptionCallback)
    {
        if (Main.isLuaDebugPrint) Log.Message("Connecting Server " + ip + ":" + port);
        this.connectedCallback = connectedCallback;
        this.exceptionCallback = exceptionCallback;

        long receivedLimit = NetLimits.ReceivedFrameBytes;
        buffersReceived = new Buffers(Buffer.BUFFER_SIZE_512K);
        protocolsReceived = new FrameBuffers(receivedLimit, "The frames waiting for Update passed " + receivedLimit
            + " bytes (the server sends faster than the scripts take them); the connection was closed.");
        protocolRestructuring = new ProtocolRestructuring(buffersReceived, protocolsReceived);
        messageSerializer = new MessageSerializer(NetLimits.UnsentFrameBytes);
        protocolParser = new ProtocolParser(protocolsReceived);
        badNetworkSimulator = new BadNetworkSimulator(buffersReceived, protocolRestructuring, PrintException, RecordReceiveFailure, receivedLimit);
        badNetworkSimulator.ReadPreferences();
        receiveArgs.Completed += BeginReceiveAsyncCallback;
        sendArgs = new SendArgsPool(BeginSendAsyncCallback);

        IPEndPoint endPoint = IPEndPointTool.GetIPEndPoint(ResolveAddress(ip), port);
        try
        {
            socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            var connectArgs = new SocketAsyncEventArgs { RemoteEndPoint = endPoint };
            connectArgs.Completed += ConnectAsyncCallback;
            if (!socket.ConnectAsync(connectArgs)) ConnectAsyncCallback(socket, connectArgs);
        }
        catch (Exception e)
        {
            PrintException("Socket BeginConnect", e);
            SetSocketException(e);
        }
    }

    [GeneratedRegex(@"^(?<first>\d{1,3})\.(?<second>\d{1,3})\.(?<third>\d{1,3})\.(?<fourth>\d{1,3})$")]
    private static partial Regex DottedIPv4();

    // A dotted IPv4 literal is used as it is; anything else goes through a blocking look-up, first answer wins.
    private static string ResolveAddress(string ip)
    {
        // An empty name would resolve to this machine's own addresses.
        if (string.IsNullOrWhiteSpace(ip)) throw new ArgumentException("ClientSocket: the server address is empty.", nameof(ip));
        if (DottedIPv4().IsMatch(ip)) return ip;
        IPAddress[] addresses = Dns.GetHostAddresses(ip);
        return addresses.Length > 0 ? addresses[0].ToString() : ip;
    }

    /// <summary>True when the socket exists and the platform reports it connected.</summary>
    public bool IsConnecting()
    {
        Socket s = socket;
        return s != null && s.Connected;
    }

    /// <summary>Queues one frame (ids cut to 16 bits, null message = empty payload) and begins sending it at once.</summary>
    public void SendMessage(int serviceId, int protocolId, byte[] message)
    {
        MessageSerializer writer = messageSerializer;
        if (writer == null || socket == null) return;
        try
        {
            writer.Serialize((ushort)serviceId, (ushort)protocolId, message);
        }
        catch (NetLimitException e)
        {
            // The server is not reading: the frames would pile up without end, so the connection ends here.
            PrintException("Socket send queue", e);
            CloseConnection(e);
            return;
        }
        SendMessageAsync();
    }

    /// <summary>The per-frame step: connected notification, errors, frame delivery, simulator output; at most once per engine frame.</summary>
    public void Update()
    {
        int frame = NetFrameClock.FrameCount();
        if (frame == updateFrame) return;
        updateFrame = frame;

        if (willCallConnectedCallback)
        {
            willCallConnectedCallback = false;
            ConnectedCallback connected = connectedCallback;
            connectedCallback = null;
            connected?.Invoke();
        }
        UpdateException();
        protocolParser?.Update();
        BadNetworkSimulator simulator = badNetworkSimulator;
        if (simulator != null && simulator.IsTurnedOn) simulator.Output();
        if (++updatesSinceTrim >= TRIM_EVERY_UPDATES) TrimPools();
        // Lines the completion threads posted are written here at the latest, also when no frame loop runs.
        EngineLog.DrainPosted();
    }

    /// <summary>Lets every pool of the connection drop the buffers a past burst left behind.</summary>
    internal void TrimPools()
    {
        updatesSinceTrim = 0;
        protocolRestructuring?.ReturnSpares();
        buffersReceived?.buffersPool?.Trim();
        buffersReceived?.buffersQueue?.Trim();
        protocolsReceived?.Trim();
        messageSerializer?.buffers?.Trim();
        badNetworkSimulator?.pieces?.Trim();
    }

    /// <summary>Reports the first recorded error: socket (-1), frame format (-2), frame handler (-3).</summary>
    internal void UpdateException()
    {
        Exception e = Volatile.Read(ref socketException);
        if (e != null)
        {
            CallExceptionCallback(e, -1);
            return;
        }
        e = protocolRestructuring?.Exception;
        if (e != null)
        {
            CallExceptionCallback(e, -2);
            return;
        }
        e = protocolParser?.Exception;
        if (e != null) CallExceptionCallback(e, Main.ScriptErrorCode);
    }

    /// <summary>Invokes the exception callback with a new GameException.</summary>
    internal void CallExceptionCallback(Exception e, int errorCode)
    {
        exceptionCallback?.Invoke(new GameException(errorCode, e));
    }

    /// <summary>Queues the label and the error's full text for the engine's error log; safe on completion threads.</summary>
    internal void PrintException(string msg, Exception e)
    {
        if (msg != null) EngineLog.Post(LogLevel.Error, "[Error] " + msg);
        if (e != null) EngineLog.Post(LogLevel.Error, "[Error] " + e);
    }

    /// <summary>Records a socket failure, reported as code -1 at every Update; the first failure is the one kept.</summary>
    internal void SetSocketException(Exception e)
    {
        Interlocked.CompareExchange(ref socketException, e, null);
    }

    /// <summary>Records a failure of the receive path; one past a memory bound also closes the connection.</summary>
    internal void RecordReceiveFailure(Exception e)
    {
        if (e is NetLimitException) CloseConnection(e);
        else SetSocketException(e);
    }

    /// <summary>Records the failure and closes the connection (any thread); frames already queued still reach the scripts.</summary>
    internal void CloseConnection(Exception e)
    {
        SetSocketException(e);
        ShutdownAndClose(Interlocked.Exchange(ref socket, null));
    }
}

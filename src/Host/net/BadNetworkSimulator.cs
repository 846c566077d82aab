namespace ClientNet;

/// <summary>Testing aid on the receive path: cuts each chunk in five and releases one piece per frame after a delay.</summary>
public class BadNetworkSimulator
{
    /// <summary>Stored-preference key of the on/off value (non-zero = on).</summary>
    public const string BAD_NETWORK_SIMULATION = "ZorvelBadNetworkSimulationIsTurnedOn";

    /// <summary>Stored-preference key of the delay between releases, in seconds.</summary>
    public const string BAD_NETWORK_SIMULATION_SPEED = "ZorvelBadNetworkSimulationIsTurnedOnSpeed";

    private const int PIECES = 5;

    /// <summary>Guards the pieces and the timer.</summary>
    public readonly object locker = new();

    /// <summary>Pieces waiting for release, oldest first.</summary>
    public List<Buffer> buffersQueue = new();

    /// <summary>The socket's raw-chunk pool and queue.</summary>
    public Buffers buffersReceived;

    /// <summary>The socket's reassembly.</summary>
    public ProtocolRestructuring protocolRestructuring;

    /// <summary>Seconds accumulated since the last release.</summary>
    public float outputTime;

    /// <summary>The socket's PrintException.</summary>
    public Action<string, Exception> printExceptionCallback;

    /// <summary>The socket's SetSocketException.</summary>
    public Action<Exception> setExceptionCallback;

    /// <summary>Whether chunks go through the simulator; false at creation.</summary>
    public bool isTurnedOn;

    /// <summary>Seconds between releases; 0 at creation.</summary>
    public float delayTime;

    /// <summary>Storage of the waiting pieces, sized to their bytes; bounded like the frames waiting for Update.</summary>
    public FrameBuffers pieces;

    /// <summary>Creates a switched-off simulator over the socket's receive path; its pieces hold at most <paramref name="maxBytes"/> bytes.</summary>
    public BadNetworkSimulator(Buffers buffersReceived, ProtocolRestructuring protocolRestructuring,
        Action<string, Exception> printExceptionCallback, Action<Exception> setExceptionCallback,
        long maxBytes = NetLimits.DEFAULT_RECEIVED_FRAME_BYTES)
    {
        this.buffersReceived = buffersReceived;
        this.protocolRestructuring = protocolRestructuring;
        this.printExceptionCallback = printExceptionCallback;
        this.setExceptionCallback = setExceptionCallback;
        pieces = new FrameBuffers(maxBytes, "The bad network simulator holds more than " + maxBytes
            + " bytes (the server sends faster than it releases them); the connection was closed.", Buffer.BUFFER_SIZE_512K);
    }

    /// <summary>Whether chunks go through the simulator.</summary>
    public bool IsTurnedOn => isTurnedOn;

    /// <summary>Switches on and sets the delay from the two stored preferences.</summary>
    public void ReadPreferences()
    {
        isTurnedOn = NetPreferences.GetInt(BAD_NETWORK_SIMULATION, 0) != 0;
        delayTime = Math.Max(0f, NetPreferences.GetFloat(BAD_NETWORK_SIMULATION_SPEED, 0f));
    }

    /// <summary>Cuts a received chunk into five pieces and queues them; the chunk goes back to the pool.</summary>
    /// <exception cref="NetLimitException">The pieces would pass the bound; the chunk is handed back and nothing is queued.</exception>
    public void Input(Buffer buffer)
    {
        if (!isTurnedOn) return;
        lock (locker)
        {
            Buffers received = buffersReceived;
            FrameBuffers storage = pieces;
            // The arrays are read once: a Destroy racing with this completion drops the fields, not the arrays.
            byte[] source = buffer?.data;
            if (source == null || buffersQueue == null || received == null || storage == null) return;
            int n = Math.Min(buffer.numBytesAvailable, source.Length);
            int q = n / PIECES;
            int queued = buffersQueue.Count;
            try
            {
                for (int i = 0; i < PIECES; i++)
                {
                    int start = i * q;
                    int length = i == PIECES - 1 ? n - start : q;
                    Buffer piece = storage.Get(length);
                    byte[] target = piece?.data;
                    if (target == null) break;
                    System.Buffer.BlockCopy(source, start, target, 0, length);
                    piece.numBytesAvailable = length;
                    piece.holder = BufferHolder.Simulator;
                    buffersQueue.Add(piece);
                }
            }
            catch (NetLimitException)
            {
                // All five or none: a chunk cut short would leave a hole in the stream.
                for (int i = queued; i < buffersQueue.Count; i++) storage.Release(buffersQueue[i]);
                buffersQueue.RemoveRange(queued, buffersQueue.Count - queued);
                throw;
            }
            finally
            {
                received.Release(buffer);
            }
        }
    }

    /// <summary>Once per frame: after the delay, hands the oldest piece to the reassembly on the main thread.</summary>
    public void Output()
    {
        if (!isTurnedOn) return;
        lock (locker)
        {
            Buffers received = buffersReceived;
            ProtocolRestructuring restructuring = protocolRestructuring;
            if (buffersQueue == null || received == null || restructuring == null
                || printExceptionCallback == null || setExceptionCallback == null) return;
            outputTime += NetFrameClock.DeltaTime();
            if (outputTime <= delayTime) return;
            outputTime = 0;
            if (buffersQueue.Count == 0) return;
            Buffer piece = buffersQueue[0];
            buffersQueue.RemoveAt(0);
            // The reassembly takes chunk buffers of the socket's pool; the piece's own storage goes back at once.
            Buffer chunk = received.Get();
            if (chunk?.data != null)
            {
                System.Buffer.BlockCopy(piece.data, 0, chunk.data, 0, piece.numBytesAvailable);
                chunk.numBytesAvailable = piece.numBytesAvailable;
                received.Enqueue(chunk);
            }
            pieces?.Release(piece);
            try
            {
                restructuring.Update();
            }
            catch (Exception e)
            {
                // The reassembly has already handed back the pieces it held.
                printExceptionCallback("Socket protocol restructuring in bad network simulator", e);
                setExceptionCallback(e);
            }
        }
    }

    /// <summary>Drops the references and the pieces' storage.</summary>
    public void Destroy()
    {
        buffersReceived = null;
        protocolRestructuring = null;
        printExceptionCallback = null;
        setExceptionCallback = null;
        lock (locker)
        {
            buffersQueue?.Clear();
            buffersQueue = null;
            // Under the lock: an Input in progress must not see the storage vanish under its copy.
            pieces?.Destroy();
            pieces = null;
        }
    }
}

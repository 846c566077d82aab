namespace ClientNet;

/// <summary>The memory bounds of every connection, read when a socket is created; the host sets them from its settings.</summary>
public static class NetLimits
{
    static NetLimits() => Host.HostState.Join(typeof(NetLimits));

    /// <summary>Default bound on the frames received and not yet taken by Update.</summary>
    public const long DEFAULT_RECEIVED_FRAME_BYTES = 64L << 20;

    /// <summary>Default bound on the frames queued and not yet sent.</summary>
    public const long DEFAULT_UNSENT_FRAME_BYTES = 16L << 20;

    /// <summary>Memory the frames waiting for Update may hold; past it the connection is closed (code -1).</summary>
    public static long ReceivedFrameBytes = DEFAULT_RECEIVED_FRAME_BYTES;

    /// <summary>Memory the frames waiting to be sent may hold; past it the connection is closed (code -1).</summary>
    public static long UnsentFrameBytes = DEFAULT_UNSENT_FRAME_BYTES;

    /// <summary>Sets both bounds; a value below one frame of the largest size is raised to that.</summary>
    public static void Apply(long receivedFrameBytes, long unsentFrameBytes)
    {
        ReceivedFrameBytes = Math.Max(receivedFrameBytes, MinimumBytes);
        UnsentFrameBytes = Math.Max(unsentFrameBytes, MinimumBytes);
    }

    /// <summary>The smallest bound that still lets one frame of the largest size through.</summary>
    public const long MinimumBytes = FrameBuffers.LARGEST_CLASS + FrameBuffers.BUFFER_OVERHEAD;
}

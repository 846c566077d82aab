namespace ClientNet;

/// <summary>The scripts' frame handler "Protocol_Receive"(bytes, length, protocolId); the buffer is reused as soon as the call returns.</summary>
public interface IProtocolReceiver
{
    /// <summary>Called on the main thread with the frame buffer (sized to its class, at least <paramref name="length"/> bytes), the payload length and the protocolId.</summary>
    void Protocol_Receive(byte[] bytes, int length, int protocolId);
}

/// <summary>Where the frame handler comes from: the script host binds its Lua global here.</summary>
public static class ProtocolReceiverHost
{
    /// <summary>Looks up "Protocol_Receive"; null while the script host does not exist or the global is not a function.</summary>
    public static Func<IProtocolReceiver> Lookup;

    static ProtocolReceiverHost() => Host.HostState.Join(typeof(ProtocolReceiverHost));
}

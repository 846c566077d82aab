namespace ClientNet;

/// <summary>A connection's frames would hold more memory than its bound allows; the connection is closed.</summary>
public sealed class NetLimitException : IOException
{
    /// <summary>Creates the error with the message the scripts see.</summary>
    public NetLimitException(string message) : base(message) { }
}

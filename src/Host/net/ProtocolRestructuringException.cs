namespace ClientNet;

/// <summary>A frame-format error recorded by the reassembly; reported to the scripts as code -2.</summary>
public class ProtocolRestructuringException : Exception
{
    /// <summary>Creates the error with its message.</summary>
    public ProtocolRestructuringException(string message) : base(message) { }
}

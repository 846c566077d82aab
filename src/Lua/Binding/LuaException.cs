namespace Lua.Binding;

/// <summary>A Lua error surfaced to the host: the error value as text, the Lua traceback and, for a host exception that passed through Lua, the original as inner exception.</summary>
public sealed class LuaException : Exception
{
    /// <summary>The Lua traceback at the point of the error (may be empty).</summary>
    public string LuaTraceback { get; }

    /// <summary>True when the error began as a host exception thrown inside a Lua→C# call.</summary>
    public bool IsHostException => InnerException != null;

    /// <summary>Creates the exception.</summary>
    public LuaException(string message, string traceback = "", Exception inner = null) : base(message, inner)
    {
        LuaTraceback = traceback ?? "";
    }

    /// <summary>The message followed by the traceback.</summary>
    public override string ToString() => LuaTraceback.Length == 0 ? Message : Message + "\n" + LuaTraceback;
}

namespace Lua.Binding;

/// <summary>Thrown by host functions to raise a plain Lua error (no host-exception record, no exception type in the message).</summary>
public class LuaScriptError : Exception
{
    /// <summary>Creates the error with its Lua message.</summary>
    public LuaScriptError(string message) : base(message) { }
}

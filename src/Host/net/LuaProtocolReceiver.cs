using Lua.Binding;

namespace ClientNet;

/// <summary>The scripts' frame handler "Protocol_Receive"(bytes, length, protocolId) in a Lua state: bytes is a Lua string of exactly the payload.</summary>
/// <remarks>The frame buffer is larger than its payload; only the payload is pushed (copied once, straight into Lua), so
/// <c>bytes:sub(1, length)</c> and <c>bytes</c> are the same string and <c>pb.decode</c> sees no trailing bytes. No host
/// allocation per frame.</remarks>
public sealed class LuaProtocolReceiver : IProtocolReceiver
{
    /// <summary>The Lua global the scripts define.</summary>
    public const string GlobalName = "Protocol_Receive";

    private readonly LuaFunction function;

    /// <summary>Delivers frames to the given Lua function.</summary>
    public LuaProtocolReceiver(LuaFunction function)
    {
        this.function = function ?? throw new ArgumentNullException(nameof(function));
    }

    /// <summary>The receiver over the state's global "Protocol_Receive", or null while the state is closed or the global is not a function.</summary>
    public static LuaProtocolReceiver Bind(LuaState lua)
    {
        if (lua == null || lua.IsClosed) return null;
        object global = lua.GetGlobal(GlobalName);
        if (global is LuaFunction f) return new LuaProtocolReceiver(f);
        (global as IDisposable)?.Dispose();
        return null;
    }

    /// <summary>Calls the Lua function with the first length bytes of the buffer; a Lua error is a <see cref="LuaException"/>.</summary>
    public void Protocol_Receive(byte[] bytes, int length, int protocolId)
        => function.Call(new LuaBytes(bytes, length), length, protocolId);
}

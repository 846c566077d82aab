using BenchmarkDotNet.Attributes;
using ClientNet;
using Lua.Binding;

namespace Net.Bench;

/// <summary>One frame of 100 payload bytes in a 512 KiB frame buffer delivered to the scripts' "Protocol_Receive" (an empty Lua function).</summary>
/// <remarks>Run: <c>dotnet run -c Release --project bench/Net.Bench -- --filter '*ProtocolReceiveBench*'</c>.
/// WholeBuffer is the delivery before (the whole buffer as a Lua string), Payload the <see cref="LuaProtocolReceiver"/>,
/// BareString the floor: the same call given an array of exactly 100 bytes.</remarks>
[MemoryDiagnoser]
public class ProtocolReceiveBench
{
    private const int PayloadBytes = 100;

    private LuaState lua;
    private byte[] frameBuffer;
    private byte[] exact;
    private Action<byte[], int, int> typed;
    private LuaProtocolReceiver receiver;

    [GlobalSetup]
    public void Setup()
    {
        lua = new LuaState();
        lua.DoString("function Protocol_Receive(bytes, length, protocolId) end");
        frameBuffer = new byte[ClientNet.Buffer.BUFFER_SIZE_512K];
        new Random(7).NextBytes(frameBuffer.AsSpan(0, PayloadBytes));
        exact = frameBuffer.AsSpan(0, PayloadBytes).ToArray();
        typed = lua.GetGlobal<Action<byte[], int, int>>("Protocol_Receive");
        receiver = LuaProtocolReceiver.Bind(lua);
    }

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();

    /// <summary>Before: the frame buffer's whole storage reaches Lua.</summary>
    [Benchmark(Baseline = true)]
    public void WholeBuffer() => typed(frameBuffer, PayloadBytes, 1);

    /// <summary>After: exactly the payload reaches Lua.</summary>
    [Benchmark]
    public void Payload() => receiver.Protocol_Receive(frameBuffer, PayloadBytes, 1);

    /// <summary>The floor: a bare call passing a 100-byte string.</summary>
    [Benchmark]
    public void BareString() => typed(exact, PayloadBytes, 1);
}

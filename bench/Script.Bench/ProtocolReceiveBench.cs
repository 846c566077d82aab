using BenchmarkDotNet.Attributes;
using ClientNet;
using Lua.Binding;

namespace Script.Bench;

/// <summary>"Protocol_Receive" for 10,000 frames of 100 bytes delivered in one frame, against 10,000 bare C#→Lua calls passing a 100-byte string.</summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(40)]
public class ProtocolReceiveBench
{
    public const int Frames = 10_000;
    private const string Handler = "n = 0 function Protocol_Receive(bytes, length, id) n = n + length end";

    private LuaState _lua;
    private Action<string, int, int> _bare;
    private string _text;
    private byte[] _payload;
    private FrameBuffers _frames;
    private ProtocolParser _parser;
    private readonly ClientNet.Buffer[] _batch = new ClientNet.Buffer[Frames];

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        _lua.DoString(Handler);
        _bare = _lua.GetGlobal<Action<string, int, int>>("Protocol_Receive");
        _text = new string('x', 100);
        _payload = new byte[100];
        Random.Shared.NextBytes(_payload);
        _frames = new FrameBuffers(64L << 20, "benchmark frames");
        _parser = new ProtocolParser(_frames) { protocolReceive = LuaProtocolReceiver.Bind(_lua) };
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    // What the receive side leaves for one frame: 10,000 complete frames in the queue.
    [IterationSetup(Target = nameof(ProtocolReceive))]
    public void Queue()
    {
        for (int i = 0; i < Frames; i++)
        {
            var b = _frames.Get(_payload.Length);
            _payload.CopyTo(b.data, 0);
            b.numBytesAvailable = _payload.Length;
            b.id = i;
            _batch[i] = b;
        }
        _frames.Enqueue(_batch, Frames);
        Array.Clear(_batch);
    }

    /// <summary>10,000 bare calls of the same Lua function with a 100-byte string.</summary>
    [Benchmark(Baseline = true)]
    public void BareCalls()
    {
        for (int i = 0; i < Frames; i++) _bare(_text, 100, i);
    }

    /// <summary>The frame handler's one-frame delivery of 10,000 queued 100-byte frames.</summary>
    [Benchmark]
    public void ProtocolReceive() => _parser.Update();
}

using BenchmarkDotNet.Attributes;
using Lua.Binding;

namespace Platform.Bench;

/// <summary>
/// EventAnalyticsAPI.Track from Lua with ten properties: what the main thread pays (parse, property map, the event's
/// JSON, one queue-file write); the upload runs on the thread pool against the DevServer's receiver meanwhile.
/// Baseline: a host call from Lua with the same two strings that does nothing. With <see cref="Sending"/> off the
/// events are only saved (the queue is emptied between iterations): the main thread's own cost without the
/// in-process receiver taking CPU from it.
/// </summary>
[MemoryDiagnoser]
public class TrackBench
{
    private BenchWorld _world;
    private LuaState _lua;
    private LuaFunction _track, _encodeAndTrack, _noop;

    [Params(false, true)]
    public bool Sending;

    [GlobalSetup]
    public void Setup()
    {
        _world = new BenchWorld();
        _lua = new LuaState();
        Host.HostLuaClasses.Register(_lua);
        _lua.SetGlobal("receiver", _world.Server.BaseUrl + "analytics/sync");
        _lua.SetGlobal("json", BenchWorld.TenProperties);
        _lua.DoString("CS.EventAnalyticsAPI.Init('bench', receiver, false)");
        if (!Sending) Host.EventAnalyticsAPI.SetTrackStatus(3);
        _track = Load("local A = CS.EventAnalyticsAPI return function() A.Track('purchase', json) end");
        _encodeAndTrack = Load("""
            local A, rj = CS.EventAnalyticsAPI, require 'rapidjson'
            return function()
                A.Track('purchase', rj.encode({ item_id = 'item_2', item_name = 'Red Hare', price = 800, currency = 'gold', count = 1,
                    level = 27, vip = 3, discount = 0.15, first_purchase = true, server = 's1' }))
            end
            """);
        _noop = Load("local G = CS.GameAnalyticsAPI return function() G.RecordInteractiveUI('purchase', json) end");
    }

    private LuaFunction Load(string code) => (LuaFunction)_lua.Load(System.Text.Encoding.UTF8.GetBytes(code), "bench").Call(Array.Empty<object>())[0];

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _world.Dispose();
    }

    private const int CALLS = 1000;

    // A thousand calls per invocation; a held queue is emptied after them (one truncation per thousand events).
    private void Calls(LuaFunction f)
    {
        for (int i = 0; i < CALLS; i++) f.Call(Array.Empty<object>());
        if (!Sending) Host.EventAnalyticsAPI.Client.Queue.Clear();
    }

    /// <summary>A host call with the same arguments that does nothing.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = CALLS)]
    public void NoOpHostCall() => Calls(_noop);

    /// <summary>Track with a ready JSON text.</summary>
    [Benchmark(OperationsPerInvoke = CALLS)]
    public void Track() => Calls(_track);

    /// <summary>The script encodes its table with rapidjson first, then tracks.</summary>
    [Benchmark(OperationsPerInvoke = CALLS)]
    public void EncodeThenTrack() => Calls(_encodeAndTrack);
}

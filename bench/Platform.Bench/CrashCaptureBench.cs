using BenchmarkDotNet.Attributes;

namespace Platform.Bench;

/// <summary>
/// CrashReportAPI.Log on the main thread with the crash-reporting SDK running (its worker stores and sends the report
/// to the DevServer's receiver), against the same call with the SDK off (the log line only).
/// The SDK's queue is emptied before each iteration, so every capture is a real one and none is dropped.
/// </summary>
[MemoryDiagnoser]
public class CrashCaptureBench
{
    private BenchWorld _world;
    private string _header;

    [Params(false, true)]
    public bool SdkOn;

    [GlobalSetup]
    public void Setup()
    {
        _world = new BenchWorld();
        Host.CrashReportAPI.CacheFolder = Path.Combine(_world.Root, "crash-cache");
        Host.CrashReportAPI.Dsn = SdkOn ? _world.Server.CrashDsn : "";
        Host.CrashReportAPI.Init();
        _header = "player-42    1.0.0    7    ";
    }

    [IterationSetup]
    public void Drain() => Host.CrashReportAPI.Flush(TimeSpan.FromSeconds(5));

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>One Lua error report: name, header + message, header + message as stack text.</summary>
    [Benchmark]
    [InvocationCount(100)]
    public void Capture() => Host.CrashReportAPI.Log("LuaException", _header + "LuaScripts/UI/Panel_Debug:18: attempt to index a nil value (local 'general')",
        _header + "LuaScripts/UI/Panel_Debug:18: attempt to index a nil value (local 'general')\nstack traceback:\n\t[C]: in ?");
}

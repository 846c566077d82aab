using BenchmarkDotNet.Attributes;
using Engine.Content;
using Engine.Scene;
using Host;

namespace Script.Bench;

/// <summary>Script host start with 1,000 scripts (3 MB) from content, against reading the same bytes from the bundles alone; both over a fresh content system with the bundles in the cache.</summary>
[MemoryDiagnoser]
public class HostStartBench
{
    private ScriptContent _c;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        HostState.Reset();
        _c = new ScriptContent();
        Console.WriteLine($"// {ScriptContent.ScriptCount} scripts, {_c.TotalBytes / 1024.0 / 1024.0:F2} MB");
    }

    [GlobalCleanup]
    public void Cleanup() => _c.Dispose();

    /// <summary>Every script's bytes from the bundles: one load per script, all at once, released together when all were read.</summary>
    [Benchmark(Baseline = true)]
    public long ReadFromBundles()
    {
        var system = _c.NewSystem();
        var handles = new AsyncOperationHandle<TextAsset>[ScriptContent.ScriptCount];
        long bytes = 0;
        int done = 0;
        for (int i = 0; i < handles.Length; i++)
        {
            handles[i] = system.LoadAssetAsync<TextAsset>(_c.Addresses[i]);
            handles[i].Completed += h =>
            {
                bytes += h.Result.bytes.Length;
                done++;
            };
        }
        ScriptContent.Pump(() => done == handles.Length);
        foreach (var h in handles) system.Release(h);
        return bytes;
    }

    /// <summary>The script host from Init to its complete callback: the state with every class, the scripts in memory, the entry script run.</summary>
    [Benchmark]
    public int StartScriptHost()
    {
        _c.NewSystem();
        var host = new LuaManager();
        bool loaded = false;
        host.Init(() => loaded = true);
        ScriptContent.Pump(() => loaded);
        int n = host.ScriptCount;
        host.Destroy();
        return n;
    }
}

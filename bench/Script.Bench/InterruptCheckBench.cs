using BenchmarkDotNet.Attributes;
using Lua.Binding;

namespace Script.Bench;

/// <summary>What the stuck-script watch costs plain Lua code: a million loop turns on the main thread and in a coroutine, watched (not armed) against not watched.</summary>
public class InterruptCheckBench
{
    private const string Loop = "local s = 0 for i = 1, 1000000 do s = s + i % 7 end return s";
    private const string InCoroutine = "return coroutine.wrap(function() " + Loop + " end)()";
    private LuaState _plain, _watched;
    private LuaFunction _plainLoop, _watchedLoop, _plainCo, _watchedCo;

    [GlobalSetup]
    public void Setup()
    {
        _plain = new LuaState(false);
        _watched = new LuaState(false);
        _watched.Watch(() => LuaInterrupt.Continue, Host.ScriptWatchdog.CheckInstructions);
        _plainLoop = Load(_plain, Loop);
        _watchedLoop = Load(_watched, Loop);
        _plainCo = Load(_plain, InCoroutine);
        _watchedCo = Load(_watched, InCoroutine);
    }

    private static LuaFunction Load(LuaState s, string code) => s.Load(System.Text.Encoding.UTF8.GetBytes(code), "loop");

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Dispose();
        _watched.Dispose();
    }

    /// <summary>Main thread, no watch.</summary>
    [Benchmark(Baseline = true)]
    public object MainThread() => _plainLoop.Call(Array.Empty<object>())[0];

    /// <summary>Main thread of a watched state that is not armed.</summary>
    [Benchmark]
    public object MainThreadWatched() => _watchedLoop.Call(Array.Empty<object>())[0];

    /// <summary>A coroutine, no watch.</summary>
    [Benchmark]
    public object Coroutine() => _plainCo.Call(Array.Empty<object>())[0];

    /// <summary>A coroutine of a watched state (it always carries the count hook).</summary>
    [Benchmark]
    public object CoroutineWatched() => _watchedCo.Call(Array.Empty<object>())[0];
}

/// <summary>Best-of-N timing of the same four cases (the machine may be shared: the best run is the least disturbed).</summary>
public static class InterruptCheckProbe
{
    public static void Run()
    {
        var b = new InterruptCheckBench();
        b.Setup();
        var cases = new (string, Func<object>)[] { ("main thread", b.MainThread), ("main thread, watched", b.MainThreadWatched), ("coroutine", b.Coroutine), ("coroutine, watched", b.CoroutineWatched) };
        var best = new double[cases.Length];
        Array.Fill(best, double.MaxValue);
        for (int round = 0; round < 30; round++)
            for (int i = 0; i < cases.Length; i++)
            {
                var sw = System.Diagnostics.Stopwatch.StartNew();
                cases[i].Item2();
                best[i] = Math.Min(best[i], sw.Elapsed.TotalMilliseconds);
            }
        for (int i = 0; i < cases.Length; i++) Console.WriteLine($"{cases[i].Item1}: best {best[i]:F2} ms ({best[i] / best[i % 2 == 0 ? i : i - 1]:F2}x unwatched)");
        b.Cleanup();
    }
}

using Engine.Scene;
using Host;

namespace Script.Bench;

/// <summary>100 restarts of the script host in one process: managed heap and Lua memory after each cycle against the first cycle's.</summary>
public static class RestartProbe
{
    public const int Cycles = 100;

    public static void Run()
    {
        World.Reset();
        HostState.Reset();
        using var c = new ScriptContent();
        c.NewSystem();
        long firstHeap = 0, firstLua = 0, worstHeap = 0, worstLua = 0;
        for (int i = 0; i < Cycles; i++)
        {
            var host = new LuaManager();
            bool loaded = false;
            host.Init(() => loaded = true);
            ScriptContent.Pump(() => loaded);
            host.Start();
            host.CreateUITable(c.Addresses[1], out var table, out var script);
            host.LuaEnv.DoBytes(script, c.Addresses[1], table);
            long lua = host.LuaEnv.MemoryUsed;
            host.Destroy();
            long heap = Settle();
            if (i == 0) { firstHeap = heap; firstLua = lua; }
            worstHeap = Math.Max(worstHeap, Math.Abs(heap - firstHeap));
            worstLua = Math.Max(worstLua, Math.Abs(lua - firstLua));
            if (i == 0 || i == Cycles - 1) Console.WriteLine($"restart {i + 1}: managed heap {heap / 1024.0:F0} KiB, Lua memory {lua / 1024.0:F0} KiB");
        }
        Console.WriteLine($"restarts: worst managed heap change {100.0 * worstHeap / firstHeap:F2}% of the first cycle's, worst Lua memory change {100.0 * worstLua / firstLua:F2}% (target within 5%)");
    }

    private static long Settle()
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        return GC.GetTotalMemory(true);
    }
}

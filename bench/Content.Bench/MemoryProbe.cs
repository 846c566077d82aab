using Engine.Content;
using Engine.Rendering;

namespace Content.Bench;

/// <summary>Retained memory: per loaded sprite and for an initialised 20,000-entry catalog (managed heap after full collections).</summary>
public static class MemoryProbe
{
    public static void Run()
    {
        var load = new LoadBench();
        load.Setup();
        long before = Settle();
        var s = load.Content;
        var system = s.NewSystem();
        var handles = new List<AsyncOperationHandle<Sprite>>();
        for (int i = 0; i < LoadBench.SpriteCount; i++) handles.Add(system.LoadAssetAsync<Sprite>($"Icons/icon_{i:D4}"));
        s.Pump(() => handles[^1].IsDone);
        long after = Settle();
        Console.WriteLine($"memory: {(after - before) / LoadBench.SpriteCount:N0} bytes per loaded 32x32 sprite (pixels alone 4,096)");
        GC.KeepAlive(handles);
        GC.KeepAlive(system);
        load.Cleanup();

        var init = new InitBench();
        init.Setup();
        var c = init.Content;
        before = Settle();
        var big = c.NewSystem();
        after = Settle();
        Console.WriteLine($"memory: {(after - before) / 1024.0 / 1024.0:F1} MB retained by an initialised {InitBench.EntryCount:N0}-entry catalog ({(after - before) / InitBench.EntryCount:N0} bytes per entry)");
        GC.KeepAlive(big);
        init.Cleanup();
    }

    private static long Settle()
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        return GC.GetTotalMemory(true);
    }
}

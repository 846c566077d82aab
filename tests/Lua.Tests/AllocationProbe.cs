namespace Lua.Tests;

/// <summary>Managed bytes a warm piece of code allocates on this thread.</summary>
public static class AllocationProbe
{
    /// <summary>The least of a few rounds: the runtime's own tiering work can land on this thread once, a per-call allocation shows in every round.</summary>
    public static long Least(Action run, int rounds = 5)
    {
        long least = long.MaxValue;
        for (int round = 0; round < rounds && least != 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}

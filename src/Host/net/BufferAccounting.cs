using Engine.Core;

namespace ClientNet;

/// <summary>Debug accounting of the network pools: reports double returns and leaks with the holder that last had the buffer.</summary>
public static class BufferAccounting
{
    private static readonly object reportsLock = new();
    private static readonly List<string> reports = new();

    /// <summary>Switches leak reporting at pool destruction on (tests turn it on); double returns are always refused.</summary>
    public static volatile bool Enabled;

    static BufferAccounting() => Host.HostState.Join(typeof(BufferAccounting), Clear);

    /// <summary>Number of reports written so far.</summary>
    public static int Count
    {
        get { lock (reportsLock) return reports.Count; }
    }

    /// <summary>A copy of the reports written so far.</summary>
    public static List<string> Snapshot()
    {
        lock (reportsLock) return new List<string>(reports);
    }

    /// <summary>Forgets every report (tests start clean).</summary>
    public static void Clear()
    {
        lock (reportsLock) reports.Clear();
    }

    // Holders that a socket's teardown legitimately drops: the part that holds the buffer is being destroyed with it.
    // A buffer still marked Taken was handed out or dequeued and then given to no one: that is the leak.
    internal static bool HeldByLivePart(BufferHolder holder) => holder != BufferHolder.Taken;

    internal static void ReportDoubleReturn(Buffer buffer)
    {
        Report("[Error] BuffersPool: a buffer was returned twice or to a pool that did not lend it; last holder " + buffer.holder);
    }

    internal static void ReportLeak(Buffer buffer)
    {
        Report("[Error] BuffersPool: a buffer was never returned before the pool was destroyed; last holder " + buffer.holder);
    }

    private static void Report(string text)
    {
        lock (reportsLock) reports.Add(text);
        EngineLog.Post(LogLevel.Error, text);
    }
}

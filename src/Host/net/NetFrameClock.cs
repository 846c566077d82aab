using System.Diagnostics;

namespace ClientNet;

/// <summary>The engine's frame number and frame duration as the network layer reads them; the frame loop binds both.</summary>
public static class NetFrameClock
{
    private static int freeRunningFrame;
    private static long lastTicks = Stopwatch.GetTimestamp();

    /// <summary>The engine's current frame number; until bound, every read is a new frame.</summary>
    public static Func<int> FrameCount = () => Interlocked.Increment(ref freeRunningFrame);

    /// <summary>The current frame's duration in seconds; until bound, the real time since the last read.</summary>
    public static Func<float> DeltaTime = () =>
    {
        long now = Stopwatch.GetTimestamp();
        long before = Interlocked.Exchange(ref lastTicks, now);
        return (float)Stopwatch.GetElapsedTime(before, now).TotalSeconds;
    };
}

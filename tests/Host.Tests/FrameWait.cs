namespace Host.Tests;

/// <summary>Runs frames until a condition holds, bounded by time rather than by frames.</summary>
public static class FrameWait
{
    /// <summary>Steps until done; past the time limit throws, naming what the screen showed and the last logged errors.</summary>
    public static int Until(Func<bool> done, Action step, Func<string> shown, List<string> errors, int timeoutMs, bool yieldNow = false)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        while (!done())
        {
            if (sw.ElapsedMilliseconds > timeoutMs)
            {
                string last;
                lock (errors) last = string.Join(" | ", errors.TakeLast(5));
                throw new TimeoutException($"condition not met after {frames} frames; {shown()}; last errors: {last}");
            }
            step();
            frames++;
            // Lets completion threads (downloads, sockets) run on a loaded machine.
            if (yieldNow && frames % 50 == 0) Thread.Sleep(1);
        }
        return frames;
    }
}

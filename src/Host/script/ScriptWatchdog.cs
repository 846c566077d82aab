using System.Diagnostics;
using Engine.Core;

namespace Host;

/// <summary>
/// Keeps a script stuck in a loop from making the application unkillable. The Lua state asks <see cref="ShouldInterrupt"/>
/// every <see cref="CheckInstructions"/> instructions; while one frame has run for longer than <see cref="StuckSeconds"/>
/// it looks at the window (the frame loop cannot), and once a close or quit was asked any script still running after
/// <see cref="GraceSeconds"/> (at once when it was the stuck one) is stopped with a Lua error.
/// </summary>
public static class ScriptWatchdog
{
    /// <summary>Lua instructions between two checks (a few milliseconds of script time).</summary>
    public const int CheckInstructions = 1_000_000;

    /// <summary>Real seconds one frame may run before the window is looked at from inside the script.</summary>
    public const double StuckSeconds = 0.5;

    /// <summary>Real seconds scripts still get after a quit (their "onDestroy" included).</summary>
    public const double GraceSeconds = 1.0;

    /// <summary>Least real seconds between two looks at the window.</summary>
    private const double PollSeconds = 0.05;

    /// <summary>Looks at the window's events and answers whether it was asked to close; the application sets it to its backend's.</summary>
    public static Func<bool> PollCloseRequest = () => false;

    private static readonly Stopwatch clock = Stopwatch.StartNew();
    private static int watchedFrame = -1;
    private static double frameSeenAt, lastPoll, closeAskedAt = -1;
    private static bool interrupting, hooked;

    static ScriptWatchdog() => HostState.Join(typeof(ScriptWatchdog));

    /// <summary>True once scripts are being stopped (the application is closing).</summary>
    public static bool IsInterrupting => interrupting;

    /// <summary>Installs the check on a new Lua state and listens for the application's quit (once).</summary>
    public static void Watch(Lua.Binding.LuaState lua)
    {
        lua.SetInterruptCheck(ShouldInterrupt, CheckInstructions);
        if (hooked) return;
        hooked = true;
        Application.quitting += OnQuitting;
    }

    private static void OnQuitting()
    {
        if (closeAskedAt < 0) closeAskedAt = clock.Elapsed.TotalSeconds;
    }

    /// <summary>Called from inside running script code: true stops it.</summary>
    public static bool ShouldInterrupt()
    {
        if (interrupting) return true;
        double now = clock.Elapsed.TotalSeconds;
        if (closeAskedAt >= 0)
        {
            if (now - closeAskedAt < GraceSeconds) return false;
            return Interrupt("SCRIPT: a script still ran " + GraceSeconds + " s after the application began to close; it is stopped");
        }
        int frame = Time.frameCount;
        if (frame != watchedFrame)
        {
            watchedFrame = frame;
            frameSeenAt = now;
            return false;
        }
        if (now - frameSeenAt < StuckSeconds || now - lastPoll < PollSeconds) return false;
        lastPoll = now;
        if (!PollCloseRequest()) return false;
        closeAskedAt = now;
        return Interrupt("SCRIPT: the window was closed while a script had run " + (now - frameSeenAt).ToString("F1") + " s in one frame; it is stopped");
    }

    private static bool Interrupt(string why)
    {
        interrupting = true;
        EngineLog.Warning(why);
        return true;
    }
}

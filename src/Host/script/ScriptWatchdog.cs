using System.Diagnostics;
using Engine.Core;
using Lua.Binding;

namespace Host;

/// <summary>
/// Keeps a script stuck in a loop from making the application unkillable. A background thread watches the frame count;
/// once one frame has run for <see cref="StuckSeconds"/> it arms the game's Lua state, whose running script then asks
/// <see cref="Check"/> every <see cref="CheckInstructions"/> instructions until the frame moves on (nothing is asked while
/// frames run, so they pay nothing). While stuck, the check looks at the window, which the frame loop cannot;
/// after a close the running script is stopped, and after a quit any script still running <see cref="GraceSeconds"/>
/// later.
/// </summary>
public static class ScriptWatchdog
{
    /// <summary>Lua instructions between two checks (a few milliseconds of script time).</summary>
    public const int CheckInstructions = 1_000_000;

    /// <summary>Real seconds one frame may run before the state is armed and the window looked at from inside the script.</summary>
    public const double StuckSeconds = 0.5;

    /// <summary>Real seconds scripts still get after a quit (their "onDestroy" included).</summary>
    public const double GraceSeconds = 1.0;

    /// <summary>Least real seconds between two looks at the window, and the watchdog thread's period.</summary>
    private const double PollSeconds = 0.05;

    /// <summary>Looks at the window's events and answers whether it was asked to close; the application sets it to its backend's.</summary>
    public static Func<bool> PollCloseRequest = () => false;

    private static readonly Stopwatch clock = Stopwatch.StartNew();
    private static readonly object gate = new();
    private static int seenFrame = -1;
    private static double seenAt, lastPoll, closeAskedAt = -1;
    private static bool interrupting, armedThisFrame, hooked;
    private static Thread thread;

    static ScriptWatchdog() => HostState.Join(typeof(ScriptWatchdog));

    /// <summary>True once scripts are being stopped (the application is closing).</summary>
    public static bool IsInterrupting => interrupting;

    /// <summary>Watches a new Lua state (the latest one is watched), starts the watchdog thread and listens for the application's quit.</summary>
    public static void Watch(LuaState lua)
    {
        lua.Watch(Check, CheckInstructions);
        if (!hooked)
        {
            hooked = true;
            Application.quitting += OnQuitting;
        }
        if (thread != null) return;
        thread = new Thread(Run) { IsBackground = true, Name = "script watchdog" };
        thread.Start();
    }

    private static void OnQuitting()
    {
        if (closeAskedAt < 0) closeAskedAt = clock.Elapsed.TotalSeconds;
        LuaState.ArmWatched();
    }

    // Only arms: lua_sethook is the one thing that may touch the state from another thread.
    private static void Run()
    {
        while (true)
        {
            Thread.Sleep(TimeSpan.FromSeconds(PollSeconds));
            bool arm;
            lock (gate)
            {
                arm = StuckFor(clock.Elapsed.TotalSeconds) >= StuckSeconds && !armedThisFrame && !interrupting;
                if (arm) armedThisFrame = true;
            }
            if (arm) LuaState.ArmWatched();
        }
    }

    // Seconds the current frame has been running, as far as the watchers have seen; call under the gate.
    private static double StuckFor(double now)
    {
        int frame = Time.frameCount;
        if (frame != seenFrame)
        {
            seenFrame = frame;
            seenAt = now;
            armedThisFrame = false;
        }
        return now - seenAt;
    }

    /// <summary>Asked from inside running script code: stop it, go on, or (nothing stuck) stop asking on the main thread.</summary>
    public static LuaInterrupt Check()
    {
        if (interrupting) return LuaInterrupt.Stop;
        double now = clock.Elapsed.TotalSeconds;
        if (closeAskedAt >= 0)
        {
            if (now - closeAskedAt < GraceSeconds) return LuaInterrupt.Continue;
            return Interrupt("SCRIPT: a script still ran " + GraceSeconds + " s after the application began to close; it is stopped");
        }
        double stuckFor;
        lock (gate) stuckFor = StuckFor(now);
        if (stuckFor < StuckSeconds) return LuaInterrupt.Disarm;
        if (now - lastPoll < PollSeconds) return LuaInterrupt.Continue;
        lastPoll = now;
        if (!PollCloseRequest()) return LuaInterrupt.Continue;
        closeAskedAt = now;
        return Interrupt("SCRIPT: the window was closed while a script had run " + stuckFor.ToString("F1") + " s in one frame; it is stopped");
    }

    private static LuaInterrupt Interrupt(string why)
    {
        interrupting = true;
        EngineLog.Warning(why);
        return LuaInterrupt.Stop;
    }
}

using System.Runtime.InteropServices;

namespace Lua.Binding;

/// <summary>What the watch check answers when a watched state's script code asks it.</summary>
public enum LuaInterrupt
{
    /// <summary>Go on.</summary>
    Continue = 0,

    /// <summary>Stop the running script with <see cref="LuaState.InterruptedMessage"/>.</summary>
    Stop = 1,

    /// <summary>Nothing is stuck any more: the main thread stops asking until it is armed again.</summary>
    Disarm = 2,
}

/// <summary>Stopping script code that does not return (an endless loop while the application closes).</summary>
public sealed unsafe partial class LuaState
{
    private Func<LuaInterrupt> watchCheck;

    /// <summary>The error text a stopped script raises.</summary>
    public const string InterruptedMessage = "script interrupted: the application is closing";

    /// <summary>
    /// Watches this state (one state of the process at a time; the last one asked). Nothing is asked, and scripts run at
    /// full speed, until <see cref="ArmWatched"/> (from any thread: a watchdog that finds a frame stuck); from then on the
    /// running code, on the main thread or in the coroutines being resumed, asks check every instructions Lua instructions
    /// (on the script's thread: it must be quick) until check answers <see cref="LuaInterrupt.Disarm"/>.
    /// <see cref="LuaInterrupt.Stop"/> raises <see cref="InterruptedMessage"/>, and from then on every running thread raises
    /// at every instruction, so pcall cannot keep a script going. coroutine.resume and coroutine.wrap are replaced (same
    /// behaviour) to keep the stack of coroutines being resumed. Lua runs message handlers (xpcall) and finalizers (__gc)
    /// with hooks off: code there is not asked.
    /// </summary>
    public void Watch(Func<LuaInterrupt> check, int instructions)
    {
        CheckOpen();
        watchCheck = check ?? throw new ArgumentNullException(nameof(check));
        delegate* unmanaged<IntPtr, int> hook = &OnWatchHook;
        if (Native.Trampoline.Watch(L, (IntPtr)hook, Math.Max(1, instructions)) != 0)
            throw new InvalidOperationException("the state has no coroutine library to watch");
    }

    /// <summary>From any thread (a watchdog): the watched state's main thread asks its check from now on; false when no state is watched.</summary>
    public static bool ArmWatched() => Native.Trampoline.Arm();

    [UnmanagedCallersOnly]
    private static int OnWatchHook(IntPtr L)
    {
        try { return (int)(FromL(L).watchCheck?.Invoke() ?? LuaInterrupt.Continue); }
        catch (Exception e)
        {
            Console.Error.WriteLine("LUA: interrupt check failed: " + e.Message);
            return 0;
        }
    }
}

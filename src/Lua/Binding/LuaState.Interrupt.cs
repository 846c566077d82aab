using System.Runtime.InteropServices;

namespace Lua.Binding;

/// <summary>Stopping script code that does not return (an endless loop while the application closes).</summary>
public sealed unsafe partial class LuaState
{
    private Func<bool> interruptCheck;

    /// <summary>The error text a stopped script raises.</summary>
    public const string InterruptedMessage = "script interrupted: the application is closing";

    /// <summary>
    /// Every instructions Lua instructions the running script asks check (on this thread, so it must be quick and not use
    /// the state); true stops it with the error <see cref="InterruptedMessage"/>, raised again at every later instruction of
    /// that coroutine so that pcall cannot keep it going. Set it before scripts make coroutines; null removes it.
    /// Lua runs message handlers (xpcall) and finalizers (__gc) with hooks off: code there is not asked.
    /// </summary>
    public void SetInterruptCheck(Func<bool> check, int instructions)
    {
        CheckOpen();
        interruptCheck = check;
        delegate* unmanaged<IntPtr, int> hook = &OnInterruptHook;
        Native.Trampoline.SetInterrupt(L, check == null ? IntPtr.Zero : (IntPtr)hook, Math.Max(1, instructions));
    }

    [UnmanagedCallersOnly]
    private static int OnInterruptHook(IntPtr L)
    {
        try { return FromL(L).interruptCheck?.Invoke() == true ? 1 : 0; }
        catch (Exception e)
        {
            Console.Error.WriteLine("LUA: interrupt check failed: " + e.Message);
            return 0;
        }
    }
}

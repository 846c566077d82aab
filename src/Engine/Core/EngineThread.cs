using System.Diagnostics;

namespace Engine.Core;

/// <summary>
/// The thread the engine runs on: the one that last reset the world or started the frame loop (none before).
/// Scene objects and the content system belong to it; other threads post to the main-thread queue. The check
/// is compiled into debug builds only.
/// </summary>
public static class EngineThread
{
    private static int _id;

    /// <summary>Managed id of the engine's thread (0 before any reset or loop: then every thread passes).</summary>
    public static int Id => Volatile.Read(ref _id);

    /// <summary>True on the engine's thread, or while no thread has claimed it.</summary>
    public static bool IsCurrent
    {
        get
        {
            int id = Volatile.Read(ref _id);
            return id == 0 || id == Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>Makes the calling thread the engine's thread (resetting the world and starting the frame loop do this).</summary>
    public static void Claim() => Volatile.Write(ref _id, Environment.CurrentManagedThreadId);

    /// <summary>Debug builds: throws when the caller is not on the engine's thread; release builds drop the call.</summary>
    [Conditional("DEBUG")]
    public static void Check(string what) => CheckOwner(Id, what);

    /// <summary>Debug builds: throws when the caller is not the owner thread given (0 = no owner yet); release builds drop the call.</summary>
    [Conditional("DEBUG")]
    public static void CheckOwner(int ownerThreadId, string what)
    {
        if (ownerThreadId != 0 && ownerThreadId != Environment.CurrentManagedThreadId) throw WrongThread(ownerThreadId, what);
    }

    private static InvalidOperationException WrongThread(int owner, string what)
    {
        var t = Thread.CurrentThread;
        return new InvalidOperationException(
            $"{what} was used on thread {t.ManagedThreadId}{(t.Name != null ? $" ('{t.Name}')" : "")}, but it belongs to the engine's thread {owner}; " +
            "post the work to the main-thread queue (World.Current.MainThread.Post) instead");
    }
}

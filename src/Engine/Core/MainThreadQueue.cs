using System.Collections.Concurrent;

namespace Engine.Core;

/// <summary>Work posted from other threads, run on the main thread at the start of a frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _drainThread;

    /// <summary>Posts an action from any thread.</summary>
    public void Post(Action action)
    {
        if (action != null) _queue.Enqueue(action);
    }

    /// <summary>Number of actions waiting.</summary>
    public int Pending => _queue.Count;

    /// <summary>Managed id of the thread that runs this queue's work: the last one to drain it (0 before the first drain).</summary>
    public int DrainThread => Volatile.Read(ref _drainThread);

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    public void Drain()
    {
        Volatile.Write(ref _drainThread, Environment.CurrentManagedThreadId);
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { EngineLog.Error($"ENGINE: posted completion failed: {e}"); }
        }
    }
}

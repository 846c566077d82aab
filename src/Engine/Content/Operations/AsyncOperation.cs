using Engine.Core;

namespace Engine.Content;

/// <summary>Where an operation stands.</summary>
public enum AsyncOperationStatus { None, Succeeded, Failed }

/// <summary>Bytes of a download: total to fetch, fetched so far, fraction done.</summary>
public readonly record struct DownloadStatus(long TotalBytes, long DownloadedBytes, bool IsDone)
{
    /// <summary>0..1; 1 when there is nothing to fetch.</summary>
    public float Percent => TotalBytes > 0 ? Math.Clamp((float)((double)DownloadedBytes / TotalBytes), 0f, 1f) : (IsDone ? 1f : 0f);
}

/// <summary>A running or finished content operation; completes on the main thread.</summary>
public abstract class AsyncOperationBase
{
    private Action<AsyncOperationBase> _completed;
    private readonly MainThreadQueue _main;

    /// <summary>Short description for logs.</summary>
    public string DebugName { get; }

    /// <summary>Succeeded or failed once done.</summary>
    public AsyncOperationStatus Status { get; private set; }

    /// <summary>Why it failed, when it failed.</summary>
    public Exception OperationException { get; private set; }

    /// <summary>True once released by its owner; the handle is then invalid.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>True once the operation finished.</summary>
    public bool IsDone => Status != AsyncOperationStatus.None;

    protected AsyncOperationBase(string debugName, MainThreadQueue main)
    {
        DebugName = debugName;
        _main = main;
    }

    /// <summary>Fraction done, 0..1.</summary>
    public virtual float PercentComplete => IsDone ? 1f : 0f;

    /// <summary>Byte counts of downloads done by this operation.</summary>
    public virtual DownloadStatus GetDownloadStatus() => new(0, 0, IsDone);

    /// <summary>The result as an object.</summary>
    public abstract object ResultObject { get; }

    internal void AddCompleted(Action<AsyncOperationBase> a)
    {
        if (a == null) return;
        if (IsDone) { Invoke(a); return; }
        _completed += a;
    }

    internal void RemoveCompleted(Action<AsyncOperationBase> a) => _completed -= a;

    /// <summary>Finishes on the main thread: now when called there, else at the start of the next frame.</summary>
    protected void PostFinish(Action finish) => _main.Post(finish);

    /// <summary>Marks the operation failed and tells the listeners (main thread only).</summary>
    internal void Fail(Exception e)
    {
        if (IsDone) return;
        OperationException = e;
        Status = AsyncOperationStatus.Failed;
        EngineLog.Warning($"CONTENT: {DebugName} failed: {e.Message}");
        Notify();
    }

    /// <summary>Marks the operation succeeded and tells the listeners (main thread only).</summary>
    protected void Succeed()
    {
        if (IsDone) return;
        Status = AsyncOperationStatus.Succeeded;
        Notify();
    }

    /// <summary>Posts a failure to the main thread.</summary>
    internal void PostFail(Exception e) => _main.Post(() => Fail(e));

    private void Notify()
    {
        var list = _completed;
        _completed = null;
        if (list == null) return;
        foreach (Action<AsyncOperationBase> a in list.GetInvocationList()) Invoke(a);
    }

    private void Invoke(Action<AsyncOperationBase> a)
    {
        try { a(this); }
        catch (Exception e) { EngineLog.Error($"CONTENT: completion of {DebugName} failed: {e}"); }
    }

    /// <summary>Gives back what the operation holds (a load, a scene); called once by <see cref="ContentSystem.Release(AsyncOperationHandle)"/>.</summary>
    internal void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        _completed = null;
        try { OnRelease(); }
        catch (Exception e) { EngineLog.Error($"CONTENT: releasing {DebugName} failed: {e}"); }
    }

    /// <summary>What releasing gives back; nothing by default.</summary>
    protected virtual void OnRelease() { }
}

/// <summary>An operation with a typed result.</summary>
public class AsyncOperation<T> : AsyncOperationBase
{
    /// <summary>The result once succeeded; default otherwise.</summary>
    public T Result { get; protected set; }

    public AsyncOperation(string debugName, MainThreadQueue main) : base(debugName, main) { }

    public override object ResultObject => Result;

    /// <summary>Sets the result and succeeds (main thread only).</summary>
    internal void Complete(T result)
    {
        if (IsDone) return;
        Result = result;
        Succeed();
    }

    /// <summary>Posts success with the result to the main thread.</summary>
    internal void PostComplete(T result) => PostFinish(() => Complete(result));
}

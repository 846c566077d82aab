namespace Engine.Content;

/// <summary>The caller's view of an operation: status, result, progress, completion; invalid once released.</summary>
public readonly struct AsyncOperationHandle
{
    internal readonly AsyncOperationBase Op;

    internal AsyncOperationHandle(AsyncOperationBase op) { Op = op; }

    /// <summary>False for a default handle and after release.</summary>
    public bool IsValid() => Op != null && !Op.IsReleased;

    /// <summary>Succeeded, failed, or none while running (none also for an invalid handle).</summary>
    public AsyncOperationStatus Status => IsValid() ? Op.Status : AsyncOperationStatus.None;

    /// <summary>True once finished.</summary>
    public bool IsDone => IsValid() && Op.IsDone;

    /// <summary>The failure, if any.</summary>
    public Exception OperationException => Op?.OperationException;

    /// <summary>Fraction done, 0..1.</summary>
    public float PercentComplete => IsValid() ? Op.PercentComplete : 0f;

    /// <summary>The result as an object.</summary>
    public object Result => IsValid() ? Op.ResultObject : null;

    /// <summary>Byte counts of the downloads of this operation.</summary>
    public DownloadStatus GetDownloadStatus() => IsValid() ? Op.GetDownloadStatus() : default;

    /// <summary>Called on the main thread when done (at once when already done).</summary>
    public event Action<AsyncOperationHandle> Completed
    {
        add { if (value != null) Op?.AddCompleted(o => value(new AsyncOperationHandle(o))); }
        remove { }
    }
}

/// <summary>The typed view of an operation.</summary>
public readonly struct AsyncOperationHandle<T>
{
    internal readonly AsyncOperation<T> Op;

    internal AsyncOperationHandle(AsyncOperation<T> op) { Op = op; }

    /// <summary>False for a default handle and after release.</summary>
    public bool IsValid() => Op != null && !Op.IsReleased;

    /// <summary>Succeeded, failed, or none while running.</summary>
    public AsyncOperationStatus Status => IsValid() ? Op.Status : AsyncOperationStatus.None;

    /// <summary>True once finished.</summary>
    public bool IsDone => IsValid() && Op.IsDone;

    /// <summary>The result once succeeded.</summary>
    public T Result => IsValid() ? Op.Result : default;

    /// <summary>The failure, if any.</summary>
    public Exception OperationException => Op?.OperationException;

    /// <summary>Fraction done, 0..1.</summary>
    public float PercentComplete => IsValid() ? Op.PercentComplete : 0f;

    /// <summary>Byte counts of the downloads of this operation.</summary>
    public DownloadStatus GetDownloadStatus() => IsValid() ? Op.GetDownloadStatus() : default;

    /// <summary>Called on the main thread when done (at once when already done).</summary>
    public event Action<AsyncOperationHandle<T>> Completed
    {
        add { if (value != null) { var op = Op; op?.AddCompleted(_ => value(new AsyncOperationHandle<T>(op))); } }
        remove { }
    }

    /// <summary>The untyped view of the same operation.</summary>
    public static implicit operator AsyncOperationHandle(AsyncOperationHandle<T> h) => new(h.Op);
}

using System.Collections;

namespace Engine.Scene;

/// <summary>A running waiting routine; yield it from another routine to wait for it.</summary>
public sealed class Coroutine
{
    // The running iterator, and the ones waiting for nested iterators to finish (made only when a routine nests).
    internal IEnumerator top;
    internal Stack<IEnumerator> outer;
    internal object waitingOn;
    internal WaitKind waitKind;
    internal double resumeAt;
    internal int parkedFrame;

    /// <summary>The component the routine was started on.</summary>
    public Component Owner { get; }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        top = routine;
    }
}

/// <summary>What a parked routine waits for, sorted out once when it yields.</summary>
internal enum WaitKind { NextFrame, EndOfFrame, ScaledSeconds, RealSeconds, Routine, Condition }

/// <summary>Yield to resume after the frame's drawing.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>A shared instance (it holds no state).</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield to resume after the given scaled seconds.</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Yield to resume after the given real seconds (not affected by the time scale).</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Anything a routine can wait on until it says it is done (downloads, loads).</summary>
public interface IYieldCondition
{
    /// <summary>True while the routine must keep waiting.</summary>
    bool KeepWaiting { get; }
}

/// <summary>Yield to resume once the predicate turns true.</summary>
public sealed class WaitUntil : IYieldCondition
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) { _predicate = predicate; }
    public bool KeepWaiting => !_predicate();
}

using Engine.Scene;

namespace Engine.Tween;

/// <summary>A reference to a tween that notices when the tween was killed and its pooled object reused.</summary>
public readonly struct TweenHandle
{
    private readonly TweenBase _tween;
    private readonly int _generation;

    /// <summary>A handle of the tween as it is now.</summary>
    public TweenHandle(TweenBase tween)
    {
        _tween = tween;
        _generation = tween?.generation ?? 0;
    }

    /// <summary>The tween while it is alive, else null.</summary>
    public TweenBase Tween => _tween != null && _tween.generation == _generation && _tween.active ? _tween : null;

    /// <summary>True while the tween is alive.</summary>
    public bool IsAlive => Tween != null;

    /// <summary>Kills the tween if it is still alive (completing it first when told).</summary>
    public void Kill(bool complete = false) => Tween?.Kill(complete);
}

/// <summary>A wait for routines that ends when a tween completes or is killed.</summary>
internal sealed class TweenCompletionWait : IYieldCondition
{
    private readonly TweenHandle _handle;

    public TweenCompletionWait(TweenHandle handle) { _handle = handle; }

    /// <summary>True while the tween is alive and not complete.</summary>
    public bool KeepWaiting => _handle.Tween is { } t && !t.isComplete;
}

using Engine.Tween;

namespace Host;

/// <summary>
/// A tween or sequence as the scripts hold it. Tweens are pooled and reused once they end, so the scripts keep this
/// reference, which goes dead with its tween instead of reaching the next tween that reuses the object.
/// </summary>
public sealed class TweenRef
{
    private readonly TweenHandle _handle;

    /// <summary>A reference to the tween as it is now.</summary>
    public TweenRef(TweenBase tween) { _handle = tween.Handle; }

    /// <summary>The tween while it is alive, else null.</summary>
    [Lua.Binding.LuaHide]
    public TweenBase Tween => _handle.Tween;

    /// <summary>The sequence while it is alive, else null (also null for a plain tween).</summary>
    [Lua.Binding.LuaHide]
    public Sequence Sequence => _handle.Tween as Sequence;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive() => _handle.IsAlive;

    /// <summary>True while it plays.</summary>
    public bool IsPlaying() => _handle.Tween?.IsPlaying() ?? false;

    /// <summary>Pauses it where it is.</summary>
    public void Pause() => _handle.Tween?.Pause();

    /// <summary>Plays it again after a pause.</summary>
    public void Play() => _handle.Tween?.Play();

    /// <summary>Stops it (completing it first when told); nothing when it already ended.</summary>
    public void Kill(bool complete = false) => _handle.Kill(complete);
}

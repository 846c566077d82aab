using Engine.Core;
using Engine.Scene;

namespace Engine.Tween;

/// <summary>
/// Anything that plays over time: a tween of one value or a sequence. Pooled: once killed, the object goes back to
/// its manager's pool and is handed out again, so code that keeps a tween past its end keeps a <see cref="TweenHandle"/>.
/// </summary>
public abstract class TweenBase
{
    internal TweenManager manager;
    internal int slot = -1;
    internal Sequence sequenceParent;
    internal int poolKind;

    // Settings.
    internal object id, target;
    internal EngineObject targetObject;
    internal double delay, duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal Func<float, float> customEase;
    internal float amplitude = float.NaN, period = float.NaN;
    internal bool autoKill = true, ignoreTimeScale, isRelative, snapping;
    internal float speed = 1f;

    // Playing state. position is the time played, delay excluded.
    internal bool active, isPlaying, isComplete, startupDone, startCalled;
    internal double elapsedDelay, position;
    internal int completedLoops;

    // The loop the last move landed in and its start time.
    private int _loopIndex;
    private double _loopStart, _loopDuration, _inverseDuration;

    // Bumped by every move, so code running callbacks notices when one of them moved the tween itself.
    internal int moveStamp;

    // Callbacks.
    internal Action onStart, onPlay, onPause, onUpdate, onStepComplete, onComplete, onKill, onRewind;

    /// <summary>Bumped each time the pool hands this object out; a <see cref="TweenHandle"/> compares it.</summary>
    public int generation { get; internal set; }

    /// <summary>The id given with SetId (kill and find by id), or null.</summary>
    public object Id => id;

    /// <summary>The object this tween changes (kill and find by target), or null.</summary>
    public object Target => target;

    /// <summary>Playing speed of this tween alone (1 = normal, 0 = frozen).</summary>
    public float timeScale
    {
        get => speed;
        set => speed = float.IsFinite(value) && value >= 0f ? value : speed;
    }

    /// <summary>A reference that notices when this tween was killed and its object reused.</summary>
    public TweenHandle Handle => new(this);

    /// <summary>True until the tween is killed.</summary>
    public bool IsActive() => active;

    /// <summary>True while it plays (inside a sequence: while the sequence plays).</summary>
    public bool IsPlaying() => active && (sequenceParent?.IsPlaying() ?? isPlaying);

    /// <summary>True once it reached its end (and was not killed by that, when auto-kill is off).</summary>
    public bool IsComplete() => active && isComplete;

    /// <summary>True when it is part of a sequence, which then controls it.</summary>
    public bool IsInSequence() => sequenceParent != null;

    /// <summary>Seconds of one loop.</summary>
    public float Duration(bool includeLoops = true) =>
        (float)(includeLoops ? (loops < 0 ? double.PositiveInfinity : duration * loops) : duration);

    /// <summary>Seconds played so far (delay excluded); without loops, the time within the current loop.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        if (includeLoops || duration <= 0) return (float)position;
        Locate(position, out _, out double local, out _);
        return (float)local;
    }

    /// <summary>The delay before it starts, in seconds.</summary>
    public float Delay() => (float)delay;

    /// <summary>Loops played to their end.</summary>
    public int CompletedLoops() => completedLoops;

    /// <summary>Share of the whole tween played, 0..1 (0 for endless loops).</summary>
    public float ElapsedPercentage()
    {
        double full = FullDuration;
        if (double.IsPositiveInfinity(full)) return 0f;
        return full <= 0 ? (isComplete ? 1f : 0f) : (float)Math.Clamp(position / full, 0, 1);
    }

    internal double FullDuration => loops < 0 ? double.PositiveInfinity : duration * loops;

    /// <summary>Starts or resumes playing.</summary>
    public void Play()
    {
        if (!Controllable("Play") || isPlaying || isComplete) return;
        isPlaying = true;
        // Before the first step the step itself says OnPlay.
        if (startCalled) Call(onPlay, "OnPlay");
    }

    /// <summary>Stops playing where it is.</summary>
    public void Pause()
    {
        if (!Controllable("Pause") || !isPlaying) return;
        isPlaying = false;
        Call(onPause, "OnPause");
    }

    /// <summary>Pauses a playing tween, plays a paused one.</summary>
    public void TogglePause()
    {
        if (isPlaying) Pause(); else Play();
    }

    /// <summary>Back to the start (values included; the delay again too when told) and plays.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!Controllable("Restart")) return;
        BackToStart(includeDelay);
        Call(onRewind, "OnRewind");
        if (!active) return;
        isPlaying = true;
        Call(onPlay, "OnPlay");
    }

    /// <summary>Back to the start (values included; the delay again too when told), paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!Controllable("Rewind")) return;
        BackToStart(includeDelay);
        isPlaying = false;
        Call(onRewind, "OnRewind");
    }

    /// <summary>Jumps to the end and runs the completion calls; an endless loop ends at the end of its current loop.</summary>
    public void Complete()
    {
        if (!Controllable("Complete") || isComplete) return;
        elapsedDelay = delay;
        double end = loops < 0 ? (completedLoops + 1) * duration : FullDuration;
        GotoPosition(end, true, true);
        if (active && isComplete && autoKill) manager.KillNow(this);
    }

    /// <summary>Stops at once; with complete, jumps to the end first (running the completion calls).</summary>
    public void Kill(bool complete = false)
    {
        if (!Controllable("Kill")) return;
        if (complete) Complete();
        if (active) manager.KillNow(this);
    }

    /// <summary>Jumps to a time (seconds, loops included, delay skipped); plays from there when told, else pauses.</summary>
    public void Goto(float to, bool andPlay = false)
    {
        if (!Controllable("Goto")) return;
        elapsedDelay = delay;
        double target = float.IsFinite(to) ? Math.Max(0, to) : 0;
        GotoPosition(target, true, false);
        if (!active) return;
        if (isComplete && autoKill) { manager.KillNow(this); return; }
        isPlaying = andPlay && !isComplete;
    }

    /// <summary>A wait for routines that ends when this tween completes or is killed.</summary>
    public IYieldCondition WaitForCompletion() => new TweenCompletionWait(Handle);

    private bool Controllable(string what)
    {
        if (!active) return false;
        if (sequenceParent == null) return true;
        EngineLog.Warning($"TWEEN: {what} on {Describe()} ignored: it is inside a sequence, which controls it");
        return false;
    }

    private void BackToStart(bool includeDelay)
    {
        if (includeDelay) elapsedDelay = 0;
        isComplete = false;
        ResetPlayhead();
    }

    // One frame of play for a tween the manager runs itself (not one inside a sequence).
    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (targetObject is not null && targetObject.IsDestroyed) { manager.KillNow(this); return; }
        double dt = (ignoreTimeScale ? unscaledDelta : scaledDelta) * (double)speed;
        if (!(dt >= 0)) dt = 0;
        if (elapsedDelay < delay)
        {
            elapsedDelay += dt;
            if (elapsedDelay < delay) return;
            dt = elapsedDelay - delay;
            elapsedDelay = delay;
        }
        if (!startCalled)
        {
            startCalled = true;
            Call(onPlay, "OnPlay");
            if (!active) return;
            Call(onStart, "OnStart");
            if (!active || !isPlaying) return;
        }
        double to = position + dt;
        if (StepWithinLoop(to)) return;
        GotoPosition(to, true, false);
        if (active && isComplete && autoKill) manager.KillNow(this);
    }

    /// <summary>Set for tweens whose moves do more than write their value (sequences drive what they hold); fixed per class.</summary>
    internal bool complexMoves;

    // Most frames move a tween on inside the loop of its last move, with no per-move callback: then the value is all
    // that changes (no loop or completion bookkeeping), and this writes it without the general move.
    private bool StepWithinLoop(double to)
    {
        double within = to - _loopStart;
        if (!(within >= 0 && within < _loopDuration) || _loopDuration != duration || onUpdate != null || !startupDone || complexMoves)
            return false;
        moveStamp++;
        position = to;
        float t = (float)(within * _inverseDuration);
        if (IsBackwardLoop(_loopIndex)) t = 1f - t;
        ApplyAt(_loopIndex, t);
        return true;
    }

    /// <summary>Splits a play time into loop index, time within the loop and whether the end is reached.</summary>
    internal void Locate(double to, out int loop, out double local, out bool complete, bool endOfLoop = false)
    {
        if (duration <= 0)
        {
            loop = 0; local = 0; complete = true;
            return;
        }
        double full = FullDuration;
        if (to >= full)
        {
            loop = loops - 1; local = duration; complete = true;
            return;
        }
        complete = false;
        // Play moves on by a frame at a time: most moves stay in the loop of the last one, without a division.
        double within = to - _loopStart;
        if (within >= 0 && within < duration && _loopDuration == duration)
        {
            loop = _loopIndex;
            local = within;
        }
        else
        {
            double q = Math.Floor(to / duration);
            loop = q >= int.MaxValue - 1 ? int.MaxValue - 1 : (int)q;
            local = Math.Clamp(to - q * duration, 0, duration);
            _loopIndex = loop;
            _loopStart = q * duration;
            _loopDuration = duration;
            _inverseDuration = 1.0 / duration;
        }
        // Completing an endless loop lands on a loop boundary: that is the end of the loop before it.
        if (endOfLoop && local == 0 && loop > 0) { loop--; local = duration; }
    }

    /// <summary>True when loop runs backwards (the odd loops of a yoyo).</summary>
    internal bool IsBackwardLoop(int loop) => loopType == LoopType.Yoyo && (loop & 1) == 1;

    /// <summary>The eased share of the change at normalised time t.</summary>
    internal float EaseAt(float t)
    {
        if (ease == Ease.Custom && customEase != null)
        {
            float v = customEase(t);
            return float.IsFinite(v) ? v : t;
        }
        return EaseFunctions.Evaluate(ease, t, amplitude, period);
    }

    /// <summary>Moves the play head to a time and applies the values there; forceComplete ends an endless loop.</summary>
    internal virtual void GotoPosition(double to, bool callbacks, bool forceComplete)
    {
        moveStamp++;
        if (!startupDone)
        {
            startupDone = true;
            Startup();
        }
        Locate(to, out int loop, out double local, out bool complete, forceComplete);
        position = complete && !double.IsPositiveInfinity(FullDuration) ? FullDuration : to;
        complete |= forceComplete;
        // The end is exactly 1, so the end value is written exactly.
        float t = complete || duration <= 0 ? 1f : (float)(local * _inverseDuration);
        if (IsBackwardLoop(loop)) t = 1f - t;
        ApplyAt(loop, t);
        int done = complete ? (loops < 0 ? loop + 1 : Math.Max(loops, 1)) : loop;
        AfterMove(done, complete, callbacks);
    }

    /// <summary>Puts the play head and the values back at the start.</summary>
    internal virtual void ResetPlayhead()
    {
        position = 0;
        completedLoops = 0;
        if (startupDone) ApplyAt(0, 0f);
    }

    /// <summary>Reads what the tween needs from its target when it first moves (start values).</summary>
    internal virtual void Startup() { }

    /// <summary>Writes the value at normalised time t (direction of a yoyo already applied) of the given loop.</summary>
    internal virtual void ApplyAt(int loop, float t) { }

    /// <summary>Bookkeeping after a move: loop counts, completion flag and the per-move callbacks.</summary>
    internal void AfterMove(int completedNow, bool complete, bool callbacks)
    {
        int before = completedLoops;
        completedLoops = completedNow;
        bool wasComplete = isComplete;
        isComplete = complete;
        if (complete) isPlaying = false;
        if (!callbacks) return;
        // Call holds a try block and is never inlined: the per-frame path asks for the callback first.
        int stamp = moveStamp;
        if (onUpdate != null)
        {
            Call(onUpdate, "OnUpdate");
            if (Moved(stamp)) return;
        }
        if (completedNow > before && onStepComplete != null)
        {
            Call(onStepComplete, "OnStepComplete");
            if (Moved(stamp)) return;
        }
        if (complete && !wasComplete) Call(onComplete, "OnComplete");
    }

    /// <summary>True when a callback killed or moved this tween since the stamp was taken (the caller must stop).</summary>
    internal bool Moved(int stamp) => !active || moveStamp != stamp;

    /// <summary>Runs a callback; one that throws is logged and the tween goes on.</summary>
    internal void Call(Action callback, string what)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { EngineLog.Error($"TWEEN: {what} of {Describe()} failed: {e}"); }
    }

    /// <summary>A short description for log lines.</summary>
    internal string Describe()
    {
        string kind = this is Sequence ? "sequence" : "tween";
        string on = target switch
        {
            null => "",
            EngineObject o => $" on '{o.name}' ({o.GetType().Name})",
            _ => $" on {target.GetType().Name}",
        };
        return id != null ? $"{kind} '{id}'{on}" : kind + on;
    }

    /// <summary>Settings and state back to those of a new tween; references are dropped so the pool holds nothing alive.</summary>
    internal virtual void ResetForPool()
    {
        slot = -1; sequenceParent = null;
        id = null; target = null; targetObject = null;
        delay = 0; duration = 0; loops = 1; loopType = LoopType.Restart;
        ease = Ease.Unset; customEase = null; amplitude = float.NaN; period = float.NaN;
        autoKill = true; ignoreTimeScale = false; isRelative = false; snapping = false; speed = 1f;
        active = false; isPlaying = false; isComplete = false; startupDone = false; startCalled = false;
        elapsedDelay = 0; position = 0; completedLoops = 0; _loopIndex = 0; _loopStart = 0; _loopDuration = 0; _inverseDuration = 0;
        onStart = onPlay = onPause = onUpdate = onStepComplete = onComplete = onKill = onRewind = null;
    }

    /// <summary>Called when killed: sequences kill what they hold.</summary>
    internal virtual void OnKilled() { }
}

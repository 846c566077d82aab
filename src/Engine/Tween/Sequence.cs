using Engine.Core;

namespace Engine.Tween;

/// <summary>
/// A timeline of tweens, pauses and callbacks played as one tween. It is built before it first plays; the tweens
/// in it are then driven by it alone. Callbacks run when the play head passes them going forwards (the backward
/// half of a yoyo runs none); an incremental loop plays as a restart.
/// </summary>
public sealed class Sequence : TweenBase
{
    private struct Item
    {
        public double start;
        public TweenBase tween;
        public Action callback;
    }

    /// <summary>Most tweens and callbacks one timeline holds (scripts build timelines; a runaway loop must not fill memory).</summary>
    public const int MaxItems = 10_000;

    /// <summary>Most levels of sequences inside sequences (each level is one more nested call per step).</summary>
    public const int MaxNesting = 32;

    private readonly List<Item> _items = new();
    private int _nesting;
    private double _lastStart;
    private int _loop;
    private double _u;
    private bool _legStart = true;

    /// <summary>Number of tweens and callbacks in the timeline.</summary>
    public int Count => _items.Count;

    /// <summary>Adds a tween after everything in the timeline.</summary>
    public Sequence Append(TweenBase tween) => AddTween(tween, duration, "Append");

    /// <summary>Adds a tween at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(TweenBase tween)
    {
        if (!CanBuild("Prepend") || !CanHold(tween, "Prepend")) return this;
        double span = SpanOf(tween);
        Shift(span);
        Hold(tween, 0, 0);
        return this;
    }

    /// <summary>Adds a tween starting together with the tween added last.</summary>
    public Sequence Join(TweenBase tween) => AddTween(tween, _lastStart, "Join");

    /// <summary>Adds a tween starting at a time (seconds) of the timeline.</summary>
    public Sequence Insert(float atTime, TweenBase tween) => AddTween(tween, TweenManager.Seconds(atTime), "Insert");

    /// <summary>Adds a pause after everything in the timeline.</summary>
    public Sequence AppendInterval(float interval)
    {
        if (CanBuild("AppendInterval")) duration += TweenManager.Seconds(interval);
        return this;
    }

    /// <summary>Adds a pause at the start, moving everything else later.</summary>
    public Sequence PrependInterval(float interval)
    {
        if (CanBuild("PrependInterval")) Shift(TweenManager.Seconds(interval));
        return this;
    }

    /// <summary>Adds a call after everything in the timeline.</summary>
    public Sequence AppendCallback(Action callback) => AddCallback(duration, callback, "AppendCallback");

    /// <summary>Adds a call at the start of the timeline.</summary>
    public Sequence PrependCallback(Action callback)
    {
        if (!CanBuild("PrependCallback") || callback == null) return this;
        _items.Insert(0, new Item { start = 0, callback = callback });
        return this;
    }

    /// <summary>Adds a call at a time (seconds) of the timeline.</summary>
    public Sequence InsertCallback(float atTime, Action callback) => AddCallback(TweenManager.Seconds(atTime), callback, "InsertCallback");

    private static double SpanOf(TweenBase t) => t.delay + t.FullDuration;

    private Sequence AddTween(TweenBase tween, double at, string what)
    {
        if (!CanBuild(what) || !CanHold(tween, what)) return this;
        Hold(tween, at, _items.Count);
        return this;
    }

    private Sequence AddCallback(double at, Action callback, string what)
    {
        if (!CanBuild(what) || callback == null) return this;
        _items.Add(new Item { start = at, callback = callback });
        duration = Math.Max(duration, at);
        return this;
    }

    private void Hold(TweenBase tween, double at, int index)
    {
        manager.Detach(tween);
        tween.sequenceParent = this;
        tween.isPlaying = false;
        _items.Insert(index, new Item { start = at, tween = tween });
        _lastStart = at;
        duration = Math.Max(duration, at + SpanOf(tween));
        if (tween is Sequence inner) _nesting = Math.Max(_nesting, inner._nesting + 1);
    }

    private void Shift(double by)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            item.start += by;
            _items[i] = item;
        }
        _lastStart += by;
        duration += by;
    }

    private bool CanBuild(string what)
    {
        if (!active) return false;
        string why = startCalled || sequenceParent != null ? "a sequence is built before it plays or is put in another sequence"
            : _items.Count >= MaxItems ? $"the sequence already holds {MaxItems} items"
            : null;
        if (why == null) return true;
        EngineLog.Warning($"TWEEN: {what} on {Describe()} ignored: {why}");
        return false;
    }

    private bool CanHold(TweenBase tween, string what)
    {
        string why = tween == null ? "no tween given"
            : !tween.active ? "the tween was killed"
            : tween == this ? "a sequence cannot hold itself"
            : tween.sequenceParent != null ? "the tween is already in a sequence"
            : tween.manager != manager ? "the tween belongs to another world"
            : tween is Sequence inner && inner._nesting + 1 >= MaxNesting ? $"sequences nest at most {MaxNesting} deep"
            : null;
        if (why != null)
        {
            EngineLog.Warning($"TWEEN: {what} on {Describe()} ignored: {why}");
            return false;
        }
        if (tween.loops < 0)
        {
            EngineLog.Warning($"TWEEN: {tween.Describe()} loops endlessly; inside a sequence it plays once");
            tween.loops = 1;
        }
        return true;
    }

    /// <summary>A new empty sequence (made by the manager's pool).</summary>
    public Sequence() { complexMoves = true; }

    internal override void GotoPosition(double to, bool callbacks, bool forceComplete)
    {
        int stamp = ++moveStamp;
        startupDone = true;
        Locate(to, out int loop, out double local, out bool complete, forceComplete);
        position = complete && !double.IsPositiveInfinity(FullDuration) ? FullDuration : to;
        complete |= forceComplete;
        Move(loop, TimelineAt(loop, local), callbacks);
        if (Moved(stamp)) return;
        int done = complete ? (loops < 0 ? loop + 1 : Math.Max(loops, 1)) : loop;
        AfterMove(done, complete, callbacks);
    }

    private double TimelineAt(int loop, double local)
    {
        if (duration <= 0) return 0;
        bool backward = IsBackwardLoop(loop);
        if (ease == Ease.Linear) return backward ? duration - local : local;
        float t = (float)(local / duration);
        if (backward) t = 1f - t;
        return Math.Clamp(EaseAt(t), 0f, 1f) * duration;
    }

    private void Move(int loop, double u, bool callbacks)
    {
        int stamp = moveStamp;
        if (loop < _loop)
        {
            RewindChildren();
            _loop = 0; _u = 0; _legStart = true;
        }
        if (loop > _loop)
        {
            Run(IsBackwardLoop(_loop) ? 0 : duration, callbacks);
            if (Moved(stamp)) return;
            // The loop that ended is reported before the next one runs its callbacks.
            completedLoops = loop;
            if (callbacks) Call(onStepComplete, "OnStepComplete");
            if (Moved(stamp)) return;
            double begin = IsBackwardLoop(loop) ? duration : 0;
            if (loopType == LoopType.Yoyo) Run(begin, false);
            else { RewindChildren(); _u = 0; }
            _loop = loop;
            _legStart = !IsBackwardLoop(loop);
        }
        Run(u, callbacks);
    }

    // Moves the timeline from _u to u: forwards in the order of the items, backwards in reverse.
    private void Run(double u, bool callbacks)
    {
        int stamp = moveStamp;
        double from = _u;
        bool legStart = _legStart;
        _u = u;
        _legStart = false;
        if (u >= from)
        {
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item.callback != null)
                {
                    if (callbacks && (item.start > from || (legStart && item.start == from)) && item.start <= u)
                        Call(item.callback, "callback");
                }
                else MoveChild(item, u, callbacks);
                if (Moved(stamp)) return;
            }
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                var item = _items[i];
                if (item.tween != null) MoveChild(item, u, callbacks);
                if (Moved(stamp)) return;
            }
        }
    }

    private void MoveChild(in Item item, double u, bool callbacks)
    {
        var c = item.tween;
        // A tween whose object is gone stays where it is; the rest of the timeline plays on.
        if (!c.active || (c.targetObject is not null && c.targetObject.IsDestroyed)) return;
        double local = u - item.start - c.delay;
        if (local < 0)
        {
            if (!c.startupDone) return;
            local = 0;
        }
        double full = c.FullDuration;
        if (local > full) local = full;
        if (c.startupDone && local == c.position && (local < full || c.isComplete)) return;
        if (!c.startCalled)
        {
            c.startCalled = true;
            if (callbacks)
            {
                c.Call(c.onPlay, "OnPlay");
                c.Call(c.onStart, "OnStart");
            }
        }
        c.GotoPosition(local, callbacks, false);
    }

    private void RewindChildren()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var c = _items[i].tween;
            if (c == null || !c.active || !c.startupDone) continue;
            if (c.targetObject is not null && c.targetObject.IsDestroyed) continue;
            c.isComplete = false;
            c.ResetPlayhead();
        }
    }

    internal override void ResetPlayhead()
    {
        RewindChildren();
        _loop = 0; _u = 0; _legStart = true;
        position = 0;
        completedLoops = 0;
    }

    internal override void OnKilled()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var c = _items[i].tween;
            if (c != null && c.active) manager.KillNow(c);
        }
    }

    internal override void ResetForPool()
    {
        base.ResetForPool();
        _items.Clear();
        if (_items.Capacity > 256) _items.Capacity = 16;
        _lastStart = 0; _loop = 0; _u = 0; _legStart = true; _nesting = 0;
    }
}

using Engine.Core;

namespace Engine.Tween;

/// <summary>
/// Runs the tweens of one world: creates them from pools, steps them once per frame (scaled or real time), and finds,
/// pauses, completes or kills them by target or id. Killed tweens return to their pool at the start of the next step.
/// </summary>
public sealed class TweenManager
{
    /// <summary>Ease of tweens that set none (sequences default to Linear).</summary>
    public Ease defaultEase = Ease.OutQuad;

    /// <summary>Whether new tweens are killed when they complete.</summary>
    public bool defaultAutoKill = true;

    /// <summary>Speed of every tween of this manager, on top of each tween's own.</summary>
    public float timeScale = 1f;

    /// <summary>Most tweens alive at once (running, paused and inside sequences); more are refused, so a runaway script cannot fill memory.</summary>
    public int maxTweens = 50_000;

    /// <summary>Randomness of shakes (tests may seed it).</summary>
    public Random random = new();

    private TweenBase[] _items = new TweenBase[64];
    private int _count, _holes, _live;
    private bool _passing, _limitLogged;
    private int _cursor;
    private readonly List<TweenBase> _dead = new();
    private Stack<TweenBase>[] _pools = new Stack<TweenBase>[8];

    /// <summary>Tweens the manager steps itself (not counting those inside sequences).</summary>
    public int RunningCount => _count - _holes;

    /// <summary>Tweens alive, those inside sequences included.</summary>
    public int LiveCount => _live;

    /// <summary>Tweens waiting in the pools to be reused.</summary>
    public int PooledCount
    {
        get
        {
            int n = 0;
            foreach (var p in _pools) n += p?.Count ?? 0;
            return n;
        }
    }

    /// <summary>Steps every playing tween by the frame's scaled or real time, as each tween asks.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        Recycle();
        float scale = float.IsFinite(timeScale) && timeScale > 0 ? timeScale : 0f;
        float dt = deltaTime * scale, udt = unscaledDeltaTime * scale;
        // Tweens made during the pass sit beyond n and take their first step next frame.
        int n = _count;
        _passing = true;
        int i = 0;
        while (i < n)
        {
            try { i = Sweep(i, n, dt, udt); }
            catch (Exception e)
            {
                var failed = _items[_cursor];
                i = _cursor + 1;
                if (failed == null) continue;
                EngineLog.Error($"TWEEN: {failed.Describe()} failed and was killed: {e}");
                KillNow(failed);
            }
        }
        _passing = false;
        Compact();
    }

    // The try sits outside the loop so the loop stays tight; after an exception the pass resumes behind the tween that threw.
    private int Sweep(int from, int n, float dt, float udt)
    {
        for (int i = from; i < n; i++)
        {
            var t = _items[i];
            if (t is null || !t.isPlaying) continue;
            _cursor = i;
            t.Advance(dt, udt);
        }
        return n;
    }

    /// <summary>A pooled tween of the given kind, set up and running.</summary>
    internal T Rent<T>(Ease ease) where T : TweenBase, new()
    {
        if (_live >= maxTweens)
        {
            if (!_limitLogged) EngineLog.Error($"TWEEN: {maxTweens} tweens are alive; new ones are refused until some end");
            _limitLogged = true;
            // A tween that is already dead: every call on it does nothing.
            return new T { manager = this, poolKind = -1 };
        }
        _limitLogged = false;
        int kind = PoolKind<T>.Id;
        if (kind >= _pools.Length) Array.Resize(ref _pools, Math.Max(kind + 1, _pools.Length * 2));
        var pool = _pools[kind];
        T t = pool != null && pool.Count > 0 ? (T)pool.Pop() : new T();
        t.poolKind = kind;
        t.manager = this;
        t.generation++;
        t.active = true;
        t.isPlaying = true;
        t.autoKill = defaultAutoKill;
        t.ease = ease == Ease.Unset ? defaultEase : ease;
        _live++;
        Add(t);
        return t;
    }

    private void Add(TweenBase t)
    {
        if (_count == _items.Length)
        {
            if (_holes > 0 && !_passing) Compact();
            if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        }
        t.slot = _count;
        _items[_count++] = t;
    }

    /// <summary>Takes a tween off the list the manager steps (it joins a sequence).</summary>
    internal void Detach(TweenBase t)
    {
        if (t.slot < 0) return;
        _items[t.slot] = null;
        t.slot = -1;
        _holes++;
    }

    /// <summary>Kills a tween now: off the list, its kill callback, and back to the pool at the next step.</summary>
    internal void KillNow(TweenBase t)
    {
        if (!t.active) return;
        t.active = false;
        t.isPlaying = false;
        Detach(t);
        t.Call(t.onKill, "OnKill");
        t.OnKilled();
        if (t.poolKind >= 0) _dead.Add(t);
        _live--;
    }

    private void Recycle()
    {
        if (_dead.Count == 0) return;
        foreach (var t in _dead)
        {
            int kind = t.poolKind;
            t.ResetForPool();
            t.manager = null;
            (_pools[kind] ??= new Stack<TweenBase>()).Push(t);
        }
        _dead.Clear();
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var t = _items[r];
            if (t == null) continue;
            _items[w] = t;
            t.slot = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    /// <summary>
    /// Kills the given tween or sequence, or every running tween whose target or id is the given object (completing
    /// them first when told); returns how many.
    /// </summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        if (targetOrId is TweenBase one)
        {
            if (!one.active || one.manager != this) return 0;
            one.Kill(complete);
            return 1;
        }
        return ForEach(targetOrId, complete ? static t => t.Kill(true) : static t => t.Kill());
    }

    /// <summary>Sends every running tween of the target or id to its end; returns how many.</summary>
    public int Complete(object targetOrId) => ForEach(targetOrId, static t => t.Complete());

    /// <summary>Pauses every tween of the target or id; returns how many.</summary>
    public int Pause(object targetOrId) => ForEach(targetOrId, static t => t.Pause());

    /// <summary>Plays every paused tween of the target or id; returns how many.</summary>
    public int Play(object targetOrId) => ForEach(targetOrId, static t => t.Play());

    /// <summary>Restarts every tween of the target or id; returns how many.</summary>
    public int Restart(object targetOrId) => ForEach(targetOrId, static t => t.Restart());

    /// <summary>Rewinds every tween of the target or id; returns how many.</summary>
    public int Rewind(object targetOrId) => ForEach(targetOrId, static t => t.Rewind());

    /// <summary>Kills every tween of this manager (completing them first when told); returns how many.</summary>
    public int KillAll(bool complete = false) =>
        ForEach(null, complete ? static t => t.Kill(true) : static t => t.Kill(), all: true);

    /// <summary>True when a tween of the target or id is alive (and playing, unless paused ones count too).</summary>
    public bool IsTweening(object targetOrId, bool alsoPaused = false)
    {
        if (targetOrId == null) return false;
        for (int i = 0; i < _count; i++)
        {
            var t = _items[i];
            if (t != null && t.active && Matches(t, targetOrId) && (alsoPaused || t.isPlaying)) return true;
        }
        return false;
    }

    /// <summary>Adds the running tweens of the target or id to a list; returns how many.</summary>
    public int TweensOf(object targetOrId, List<TweenBase> into)
    {
        if (targetOrId == null || into == null) return 0;
        int found = 0;
        for (int i = 0; i < _count; i++)
        {
            var t = _items[i];
            if (t != null && t.active && Matches(t, targetOrId)) { into.Add(t); found++; }
        }
        return found;
    }

    private static bool Matches(TweenBase t, object targetOrId) =>
        ReferenceEquals(t.target, targetOrId) || (t.id != null && t.id.Equals(targetOrId));

    // Snapshot first: the action runs callbacks, which may make or kill tweens, or call here again (hence a stack of lists).
    private int ForEach(object targetOrId, Action<TweenBase> action, bool all = false)
    {
        if (targetOrId == null && !all) return 0;
        var picked = _scratch.Count > 0 ? _scratch.Pop() : new List<(TweenBase tween, int generation)>();
        for (int i = 0; i < _count; i++)
        {
            var t = _items[i];
            if (t != null && t.active && (all || Matches(t, targetOrId))) picked.Add((t, t.generation));
        }
        int n = picked.Count;
        try
        {
            foreach (var (t, gen) in picked)
                if (t.active && t.generation == gen) action(t);
        }
        finally
        {
            picked.Clear();
            if (picked.Capacity > 4096) picked.Capacity = 64;
            _scratch.Push(picked);
        }
        return n;
    }

    private readonly Stack<List<(TweenBase tween, int generation)>> _scratch = new();

    /// <summary>A new value tween on a target reached through static accessors.</summary>
    internal Tweener<T> NewTweener<T, TMath>(object target, TweenGetter<T> get, TweenSetter<T> set, T end, float duration)
        where T : struct where TMath : struct, ITweenMath<T>
    {
        var t = Rent<ValueTweener<T, TMath>>(Ease.Unset);
        t.access.target = target;
        t.access.get = get;
        t.access.set = set;
        t.target = target;
        t.targetObject = target as Scene.EngineObject;
        t.endSetting = end;
        t.duration = Seconds(duration);
        return t;
    }

    /// <summary>A new value tween through the caller's getter and setter.</summary>
    internal Tweener<T> NewTweener<T, TMath>(Func<T> get, Action<T> set, T end, float duration)
        where T : struct where TMath : struct, ITweenMath<T>
    {
        var t = Rent<ValueTweener<T, TMath>>(Ease.Unset);
        t.access.userGet = get;
        t.access.userSet = set;
        t.endSetting = end;
        t.duration = Seconds(duration);
        return t;
    }

    /// <summary>A new empty sequence.</summary>
    public Sequence NewSequence() => Rent<Sequence>(Ease.Linear);

    /// <summary>Longest duration or delay a tween takes (longer ones are cut to it): the sums of a timeline stay finite.</summary>
    public const double MaxSeconds = 1e9;

    /// <summary>A duration or delay made safe: not a number or negative is 0, huge is cut to the maximum.</summary>
    internal static double Seconds(float s) => s > 0 ? Math.Min(s, MaxSeconds) : 0;

    private static class PoolKind<T>
    {
        public static readonly int Id = Interlocked.Increment(ref _next) - 1;
    }

    private static int _next;
}

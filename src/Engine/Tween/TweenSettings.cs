using Engine.Core;
using Engine.Scene;

namespace Engine.Tween;

/// <summary>Chained settings and callbacks of tweens and sequences; each returns the tween it was given.</summary>
public static class TweenSettings
{
    /// <summary>Starts the tween so many seconds later.</summary>
    public static T SetDelay<T>(this T t, float delay) where T : TweenBase
    {
        if (Settable(t, "SetDelay")) t.delay = TweenManager.Seconds(delay);
        return t;
    }

    /// <summary>Plays the tween loops times (-1: endlessly) of the given kind.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : TweenBase
    {
        if (!Settable(t, "SetLoops")) return t;
        t.loops = loops < 0 ? -1 : Math.Max(loops, 1);
        t.loopType = loopType;
        return t;
    }

    /// <summary>A named easing curve; amplitude and period tune Back, Elastic and Flash (NaN: their defaults).</summary>
    public static T SetEase<T>(this T t, Ease ease, float amplitude = float.NaN, float period = float.NaN) where T : TweenBase
    {
        if (!Alive(t)) return t;
        t.ease = ease == Ease.Unset ? t.manager.defaultEase : ease == Ease.Custom && t.customEase == null ? Ease.Linear : ease;
        t.amplitude = amplitude;
        t.period = period;
        return t;
    }

    /// <summary>A custom easing curve over normalised time (the animation clips' keyframe curve).</summary>
    public static T SetEase<T>(this T t, Animation.AnimationCurve curve) where T : TweenBase
    {
        if (!Alive(t) || curve == null) return t;
        t.customEase = curve.Evaluate;
        t.ease = Ease.Custom;
        return t;
    }

    /// <summary>A custom easing function from normalised time to the share of the change.</summary>
    public static T SetEase<T>(this T t, Func<float, float> ease) where T : TweenBase
    {
        if (!Alive(t) || ease == null) return t;
        t.customEase = ease;
        t.ease = Ease.Custom;
        return t;
    }

    /// <summary>An id to find or kill the tween by.</summary>
    public static T SetId<T>(this T t, object id) where T : TweenBase
    {
        if (Alive(t)) t.id = id;
        return t;
    }

    /// <summary>The target to find or kill the tween by; a destroyed engine object stops the tween.</summary>
    public static T SetTarget<T>(this T t, object target) where T : TweenBase
    {
        if (!Alive(t)) return t;
        t.target = target;
        t.targetObject = target as EngineObject;
        return t;
    }

    /// <summary>Whether it is killed on completion (off: it stays, completed, for Restart or Rewind, until killed).</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : TweenBase
    {
        if (Alive(t)) t.autoKill = autoKill;
        return t;
    }

    /// <summary>The end value counts as a change from the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : TweenBase
    {
        if (Alive(t) && !t.startupDone) t.isRelative = relative;
        return t;
    }

    /// <summary>Plays in real time, ignoring the time scale (true), or in game time (false).</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : TweenBase
    {
        if (Alive(t)) t.ignoreTimeScale = ignoreTimeScale;
        return t;
    }

    /// <summary>Rounds the values to whole units.</summary>
    public static T SetSnapping<T>(this T t, bool snapping = true) where T : TweenBase
    {
        if (Alive(t)) t.snapping = snapping;
        return t;
    }

    /// <summary>Playing speed of this tween (1 = normal).</summary>
    public static T SetSpeed<T>(this T t, float speed) where T : TweenBase
    {
        if (Alive(t)) t.timeScale = speed;
        return t;
    }

    /// <summary>Called when the tween first starts moving, after its delay.</summary>
    public static T OnStart<T>(this T t, Action callback) where T : TweenBase
    {
        if (Alive(t)) t.onStart = callback;
        return t;
    }

    /// <summary>Called each time the tween starts or resumes playing.</summary>
    public static T OnPlay<T>(this T t, Action callback) where T : TweenBase
    {
        if (Alive(t)) t.onPlay = callback;
        return t;
    }

    /// <summary>Called when the tween is paused.</summary>
    public static T OnPause<T>(this T t, Action callback) where T : TweenBase
    {
        if (Alive(t)) t.onPause = callback;
        return t;
    }

    /// <summary>Called after every move of the tween.</summary>
    public static T OnUpdate<T>(this T t, Action callback) where T : TweenBase
    {
        if (Alive(t)) t.onUpdate = callback;
        return t;
    }

    /// <summary>Called at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T t, Action callback) where T : TweenBase
    {
        if (Alive(t)) t.onStepComplete = callback;
        return t;
    }

    /// <summary>Called when the tween reaches its end.</summary>
    public static T OnComplete<T>(this T t, Action callback) where T : TweenBase
    {
        if (Alive(t)) t.onComplete = callback;
        return t;
    }

    /// <summary>Called when the tween is killed (also after completing, when it is killed then).</summary>
    public static T OnKill<T>(this T t, Action callback) where T : TweenBase
    {
        if (Alive(t)) t.onKill = callback;
        return t;
    }

    /// <summary>Called when the tween is rewound or restarted.</summary>
    public static T OnRewind<T>(this T t, Action callback) where T : TweenBase
    {
        if (Alive(t)) t.onRewind = callback;
        return t;
    }

    private static bool Alive(TweenBase t) => t is not null && t.active;

    // Timing settings of a tween inside a sequence would move it out of the place the sequence gave it.
    private static bool Settable(TweenBase t, string what)
    {
        if (!Alive(t)) return false;
        if (t.sequenceParent == null) return true;
        EngineLog.Warning($"TWEEN: {what} on {t.Describe()} ignored: it is inside a sequence");
        return false;
    }
}

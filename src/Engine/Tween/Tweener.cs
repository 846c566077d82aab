using Engine.Scene;

namespace Engine.Tween;

/// <summary>Reads the tweened value from its target (a static lambda, so making a tween allocates no closure).</summary>
public delegate T TweenGetter<T>(object target);

/// <summary>Writes the tweened value to its target.</summary>
public delegate void TweenSetter<T>(object target, T value);

/// <summary>How a tween reaches its value: a target with static accessors, or a getter and setter of the caller's.</summary>
internal struct TweenAccess<T>
{
    public object target;
    public TweenGetter<T> get;
    public TweenSetter<T> set;
    public Func<T> userGet;
    public Action<T> userSet;

    public readonly T Get() => get != null ? get(target) : userGet != null ? userGet() : default;

    public readonly void Set(T value)
    {
        if (set != null) set(target, value);
        else userSet?.Invoke(value);
    }

    public void Clear() => this = default;
}

/// <summary>A tween of one value of type T from a start value to an end value.</summary>
public abstract class Tweener<T> : TweenBase where T : struct
{
    internal TweenAccess<T> access;
    internal T startValue, endValue, endSetting;
    internal bool hasFixedStart;

    /// <summary>The value at the start (known once the tween started, or after From).</summary>
    public T StartValue => startValue;

    /// <summary>The value at the end (relative ends are resolved when the tween starts).</summary>
    public T EndValue => startupDone ? endValue : endSetting;

    /// <summary>Plays from the end value to the current value instead; the target jumps to the end value at once.</summary>
    public Tweener<T> From(bool relative = false)
    {
        if (!CanChangeStart("From")) return this;
        T current = access.Get();
        startValue = relative ? AddTo(current, endSetting) : endSetting;
        endValue = current;
        startupDone = true;
        isRelative = false;
        access.Set(startValue);
        return this;
    }

    /// <summary>Plays from the given value to the end value; the target jumps there at once unless told not to.</summary>
    public Tweener<T> From(T fromValue, bool setImmediately = true)
    {
        if (!CanChangeStart("From")) return this;
        startValue = fromValue;
        hasFixedStart = true;
        if (setImmediately) access.Set(fromValue);
        return this;
    }

    private bool CanChangeStart(string what)
    {
        if (!active) return false;
        if (!startupDone && position == 0) return true;
        Engine.Core.EngineLog.Warning($"TWEEN: {what} on {Describe()} ignored: it has already started");
        return false;
    }

    internal abstract T AddTo(T value, T delta);

    internal override void ResetForPool()
    {
        base.ResetForPool();
        access.Clear();
        startValue = endValue = endSetting = default;
        hasFixedStart = false;
    }
}

/// <summary>A tween of one value, with the arithmetic of TMath.</summary>
internal sealed class ValueTweener<T, TMath> : Tweener<T> where T : struct where TMath : struct, ITweenMath<T>
{
    internal override T AddTo(T value, T delta) => TMath.Add(value, delta);

    // The start value is read when the tween first moves, so a delayed tween starts from where the target is then.
    internal override void Startup()
    {
        if (!hasFixedStart) startValue = access.Get();
        endValue = isRelative ? TMath.Add(startValue, endSetting) : endSetting;
    }

    internal override void ApplyAt(int loop, float t)
    {
        float e = EaseAt(t);
        T v = loopType == LoopType.Incremental && loop > 0
            ? TMath.Lerp(startValue, endValue, loop + e)
            : TMath.Lerp(startValue, endValue, e);
        if (snapping) v = TMath.Snap(v);
        access.Set(v);
    }
}

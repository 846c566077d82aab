using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.Tween;
using Engine.Ui;

namespace Host;

/// <summary>
/// The scripts' small set of UI animations (slide in, move, fade, turn, stretch, shake) and sequences of them, over
/// the engine's tweens. Holds no state: every operation hands back the tween or sequence it made.
/// </summary>
public class TweenHelper : Singleton<TweenHelper>
{
    private static readonly Vector3 EnterFrom = new(-800f, 0f, 0f);

    /// <summary>A new empty sequence.</summary>
    public TweenRef CreateSequence() => new(Tweens.Sequence());

    /// <summary>Appends a pause of interval seconds.</summary>
    public TweenRef AppendInterval(TweenRef sequence, float interval)
    {
        sequence?.Sequence?.AppendInterval(interval);
        return sequence;
    }

    /// <summary>Appends a tween after everything in the sequence.</summary>
    public TweenRef Append(TweenRef sequence, TweenRef tweener)
    {
        if (sequence?.Sequence is { } s && tweener?.Tween is { } t) s.Append(t);
        return sequence;
    }

    /// <summary>Adds a tween that runs together with the last appended one.</summary>
    public TweenRef Join(TweenRef sequence, TweenRef tweener)
    {
        if (sequence?.Sequence is { } s && tweener?.Tween is { } t) s.Join(t);
        return sequence;
    }

    /// <summary>Appends a call of callback.</summary>
    public TweenRef AppendCallback(TweenRef sequence, Action callback)
    {
        if (callback != null) sequence?.Sequence?.AppendCallback(callback);
        return sequence;
    }

    /// <summary>Starts or resumes the sequence.</summary>
    public TweenRef Play(TweenRef sequence)
    {
        sequence?.Tween?.Play();
        return sequence;
    }

    /// <summary>Slides in from the left: the rectangle jumps to (−800, 0, 0) and moves to (0, 0, 0) in time seconds.</summary>
    public TweenRef EnterWindows(GameObject obj, float time, Action func = null) => MovePos(obj, EnterFrom, Vector3.Zero, time, func);

    /// <summary>Puts the rectangle's local position at startPos and moves it to endPos in time seconds.</summary>
    public TweenRef MovePos(GameObject obj, Vector3 startPos, Vector3 endPos, float time, Action func = null)
    {
        var t = Placement(obj);
        if (t == null) return null;
        t.localPosition = startPos;
        return Started(t.TweenLocalPosition(endPos, time), func);
    }

    /// <summary>Puts the rectangle's anchored position at startPos and moves it to endPos in time seconds.</summary>
    public TweenRef MoveAnchoredPosition(GameObject obj, Vector2 startPos, Vector2 endPos, float time, Action func = null)
    {
        if (Placement(obj) is not RectTransform rect) return null;
        rect.anchoredPosition = startPos;
        return Started(rect.TweenAnchoredPosition(endPos, time), func);
    }

    /// <summary>Fades the object's image in (type 1: from invisible to opaque) or out (type 2: to invisible) over time seconds.</summary>
    public TweenRef DoFade(GameObject obj, int type, float time, Action func = null)
    {
        if (type != 1 && type != 2)
        {
            EngineLog.Error("Invalid fade type: " + type);
            return null;
        }
        var image = EngineObject.IsNone(obj) ? null : obj.GetComponent<Image>();
        if (image == null) return null;
        if (type == 1)
        {
            var c = image.color;
            c.a = 0f;
            image.color = c;
        }
        return Started(image.TweenAlpha(type == 1 ? 1f : 0f, time), func);
    }

    /// <summary>Turns the placement to (0, endValue, 0) degrees the shortest way; rewinds and plays at once when restart.</summary>
    public TweenRef DORotateY(GameObject obj, float endValue, float duration, Action func = null, bool restart = false)
    {
        var t = Placement(obj);
        if (t == null) return null;
        return Made(t.TweenRotation(new Vector3(0f, endValue, 0f), duration), func, restart);
    }

    /// <summary>Stretches the placement's x scale to endValue; rewinds and plays at once when restart.</summary>
    public TweenRef DoScaleX(GameObject obj, float endValue, float duration, Action func = null, bool restart = false)
    {
        var t = Placement(obj);
        if (t == null) return null;
        return Made(t.TweenScaleX(endValue, duration), func, restart);
    }

    /// <summary>Starts the tween delay seconds later.</summary>
    public TweenRef SetDelay(TweenRef tweener, float delay)
    {
        tweener?.Tween?.SetDelay(delay);
        return tweener;
    }

    /// <summary>Calls func when the tween completes (replacing an earlier completion call).</summary>
    public TweenRef OnComplete(TweenRef tweener, Action func)
    {
        tweener?.Tween?.OnComplete(func);
        return tweener;
    }

    /// <summary>Shakes the rectangle's local position in all directions; with a callback it ends back where it began.</summary>
    public TweenRef DoShakeUI(GameObject uiObj, float duration, float strength, int vibrato, int randomness, bool fadeOut, Action callback = null) =>
        Shake(uiObj, duration, new Vector3(strength), vibrato, randomness, fadeOut, callback);

    /// <summary>Shakes the rectangle's local position along x only.</summary>
    public TweenRef DoShakeUIHorizontal(GameObject uiObj, float duration, float strength, int vibrato, int randomness, bool fadeOut, Action callback = null) =>
        Shake(uiObj, duration, new Vector3(strength, 0f, 0f), vibrato, randomness, fadeOut, callback);

    /// <summary>Shakes the rectangle's local position along y only.</summary>
    public TweenRef DoShakeUIVertical(GameObject uiObj, float duration, float strength, int vibrato, int randomness, bool fadeOut, Action callback = null) =>
        Shake(uiObj, duration, new Vector3(0f, strength, 0f), vibrato, randomness, fadeOut, callback);

    /// <summary>Stops every tween of the object's rectangle where it is, without completion calls.</summary>
    public void CancelShakeUI(GameObject uiObj)
    {
        if (Placement(uiObj) is RectTransform rect) Tweens.Kill(rect);
    }

    /// <summary>Stops one tween or sequence, or every tween whose target is the given object (completing them first when told).</summary>
    public void Kill(object target, bool complete = false)
    {
        if (target == null) return;
        try
        {
            switch (target)
            {
                case TweenRef one:
                    one.Kill(complete);
                    break;
                case TweenBase tween:
                    Tweens.Kill(tween, complete);
                    break;
                case EngineObject engineObject:
                    Tweens.Kill(engineObject, complete);
                    break;
                default:
                    EngineLog.Warning("类型不支持: " + target.GetType().Name);
                    break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Error("Error: " + e.Message);
        }
    }

    private static TweenRef Shake(GameObject uiObj, float duration, Vector3 strength, int vibrato, int randomness, bool fadeOut, Action callback)
    {
        if (Placement(uiObj) is not RectTransform rect) return null;
        var before = rect.localPosition;
        // Whole-unit positions exactly when fadeOut is asked for; the shake itself always fades.
        var shake = rect.ShakeLocalPosition(duration, strength, vibrato, randomness, snapping: fadeOut);
        if (callback != null)
            shake.OnComplete(() =>
            {
                if (!EngineObject.IsNone(rect)) rect.localPosition = before;
                callback();
            });
        return new TweenRef(shake);
    }

    // Move, slide and fade: rewound to the start at once (delay included), then the completion call.
    private static TweenRef Started(TweenBase tween, Action func)
    {
        tween.Restart();
        if (func != null) tween.OnComplete(func);
        return new TweenRef(tween);
    }

    private static TweenRef Made(TweenBase tween, Action func, bool restart)
    {
        if (restart) tween.Restart();
        if (func != null) tween.OnComplete(func);
        return new TweenRef(tween);
    }

    private static Transform Placement(GameObject obj) => EngineObject.IsNone(obj) ? null : obj.transform;
}

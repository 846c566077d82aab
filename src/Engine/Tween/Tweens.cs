using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.Tween;

/// <summary>Making and controlling tweens of the current world: generic value tweens, sequences, kill and find by target or id.</summary>
public static class Tweens
{
    /// <summary>The current world's tween manager.</summary>
    public static TweenManager Manager => World.Current.Tweens;

    /// <summary>Tweens a float from what the getter gives to end.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Manager.NewTweener<float, FloatMath>(getter, setter, end, duration);

    /// <summary>Tweens a 2D vector from what the getter gives to end.</summary>
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Manager.NewTweener<Vector2, Vector2Math>(getter, setter, end, duration);

    /// <summary>Tweens a 3D vector from what the getter gives to end.</summary>
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Manager.NewTweener<Vector3, Vector3Math>(getter, setter, end, duration);

    /// <summary>Tweens a colour from what the getter gives to end.</summary>
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Manager.NewTweener<Color, ColorMath>(getter, setter, end, duration);

    /// <summary>Turns a rotation the shortest way from what the getter gives to end.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Manager.NewTweener<Quaternion, QuaternionMath>(getter, setter, end, duration);

    /// <summary>Runs a float from one value to another, handing each value to onValue (no target).</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> onValue) =>
        Manager.NewTweener<float, FloatMath>(null, onValue, to, duration).From(from, false);

    /// <summary>Runs a 2D vector from one value to another, handing each value to onValue.</summary>
    public static Tweener<Vector2> Value(Vector2 from, Vector2 to, float duration, Action<Vector2> onValue) =>
        Manager.NewTweener<Vector2, Vector2Math>(null, onValue, to, duration).From(from, false);

    /// <summary>Runs a 3D vector from one value to another, handing each value to onValue.</summary>
    public static Tweener<Vector3> Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onValue) =>
        Manager.NewTweener<Vector3, Vector3Math>(null, onValue, to, duration).From(from, false);

    /// <summary>Runs a colour from one value to another, handing each value to onValue.</summary>
    public static Tweener<Color> Value(Color from, Color to, float duration, Action<Color> onValue) =>
        Manager.NewTweener<Color, ColorMath>(null, onValue, to, duration).From(from, false);

    /// <summary>A tween that changes nothing and calls back after the delay (a timer that tweens can be sequenced with).</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool ignoreTimeScale = false) =>
        Manager.NewSequence().AppendInterval(delay).AppendCallback(callback).SetUpdate(ignoreTimeScale);

    /// <summary>A new empty sequence.</summary>
    public static Sequence Sequence() => Manager.NewSequence();

    /// <summary>Kills a tween or sequence, or the tweens of a target or id (completing them first when told); returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => Manager.Kill(targetOrId, complete);

    /// <summary>Sends the tweens of a target or id to their end; returns how many.</summary>
    public static int Complete(object targetOrId) => Manager.Complete(targetOrId);

    /// <summary>Pauses the tweens of a target or id; returns how many.</summary>
    public static int Pause(object targetOrId) => Manager.Pause(targetOrId);

    /// <summary>Plays the tweens of a target or id; returns how many.</summary>
    public static int Play(object targetOrId) => Manager.Play(targetOrId);

    /// <summary>Restarts the tweens of a target or id; returns how many.</summary>
    public static int Restart(object targetOrId) => Manager.Restart(targetOrId);

    /// <summary>Rewinds the tweens of a target or id; returns how many.</summary>
    public static int Rewind(object targetOrId) => Manager.Rewind(targetOrId);

    /// <summary>Kills every tween (completing them first when told); returns how many.</summary>
    public static int KillAll(bool complete = false) => Manager.KillAll(complete);

    /// <summary>True when the target or id has a playing tween (or a paused one, when told).</summary>
    public static bool IsTweening(object targetOrId, bool alsoPaused = false) => Manager.IsTweening(targetOrId, alsoPaused);
}

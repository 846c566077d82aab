using System.Numerics;
using Engine.Scene;

namespace Engine.Tween;

/// <summary>Tweens of a placement: position, local position, scale and rotation, and their shakes and punches. The placement is the target.</summary>
public static class TransformTweens
{
    private static Tweener<Vector3> V3(Transform t, TweenGetter<Vector3> get, TweenSetter<Vector3> set, Vector3 end, float duration, bool snapping = false) =>
        Tweens.Manager.NewTweener<Vector3, Vector3Math>(t, get, set, end, duration).SetSnapping(snapping);

    private static Tweener<float> F(Transform t, TweenGetter<float> get, TweenSetter<float> set, float end, float duration, bool snapping = false) =>
        Tweens.Manager.NewTweener<float, FloatMath>(t, get, set, end, duration).SetSnapping(snapping);

    private static Transform T(object o) => (Transform)o;

    /// <summary>Moves the world position to end.</summary>
    public static Tweener<Vector3> TweenPosition(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        V3(t, static o => T(o).position, static (o, v) => T(o).position = v, end, duration, snapping);

    /// <summary>Moves the world position's x to end.</summary>
    public static Tweener<float> TweenPositionX(this Transform t, float end, float duration, bool snapping = false) =>
        F(t, static o => T(o).position.X, static (o, v) => { var p = T(o).position; p.X = v; T(o).position = p; }, end, duration, snapping);

    /// <summary>Moves the world position's y to end.</summary>
    public static Tweener<float> TweenPositionY(this Transform t, float end, float duration, bool snapping = false) =>
        F(t, static o => T(o).position.Y, static (o, v) => { var p = T(o).position; p.Y = v; T(o).position = p; }, end, duration, snapping);

    /// <summary>Moves the world position's z to end.</summary>
    public static Tweener<float> TweenPositionZ(this Transform t, float end, float duration, bool snapping = false) =>
        F(t, static o => T(o).position.Z, static (o, v) => { var p = T(o).position; p.Z = v; T(o).position = p; }, end, duration, snapping);

    /// <summary>Moves the local position to end.</summary>
    public static Tweener<Vector3> TweenLocalPosition(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        V3(t, static o => T(o).localPosition, static (o, v) => T(o).localPosition = v, end, duration, snapping);

    /// <summary>Moves the local position's x to end.</summary>
    public static Tweener<float> TweenLocalPositionX(this Transform t, float end, float duration, bool snapping = false) =>
        F(t, static o => T(o).localPosition.X, static (o, v) => { var p = T(o).localPosition; p.X = v; T(o).localPosition = p; }, end, duration, snapping);

    /// <summary>Moves the local position's y to end.</summary>
    public static Tweener<float> TweenLocalPositionY(this Transform t, float end, float duration, bool snapping = false) =>
        F(t, static o => T(o).localPosition.Y, static (o, v) => { var p = T(o).localPosition; p.Y = v; T(o).localPosition = p; }, end, duration, snapping);

    /// <summary>Moves the local position's z to end.</summary>
    public static Tweener<float> TweenLocalPositionZ(this Transform t, float end, float duration, bool snapping = false) =>
        F(t, static o => T(o).localPosition.Z, static (o, v) => { var p = T(o).localPosition; p.Z = v; T(o).localPosition = p; }, end, duration, snapping);

    /// <summary>Scales to end.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        V3(t, static o => T(o).localScale, static (o, v) => T(o).localScale = v, end, duration);

    /// <summary>Scales all three axes to end.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    /// <summary>Scales x to end.</summary>
    public static Tweener<float> TweenScaleX(this Transform t, float end, float duration) =>
        F(t, static o => T(o).localScale.X, static (o, v) => { var s = T(o).localScale; s.X = v; T(o).localScale = s; }, end, duration);

    /// <summary>Scales y to end.</summary>
    public static Tweener<float> TweenScaleY(this Transform t, float end, float duration) =>
        F(t, static o => T(o).localScale.Y, static (o, v) => { var s = T(o).localScale; s.Y = v; T(o).localScale = s; }, end, duration);

    /// <summary>Scales z to end.</summary>
    public static Tweener<float> TweenScaleZ(this Transform t, float end, float duration) =>
        F(t, static o => T(o).localScale.Z, static (o, v) => { var s = T(o).localScale; s.Z = v; T(o).localScale = s; }, end, duration);

    /// <summary>Turns the world rotation to the Euler angles (degrees) the shortest way.</summary>
    public static Tweener<Quaternion> TweenRotation(this Transform t, Vector3 endEuler, float duration) =>
        t.TweenRotation(Euler(endEuler), duration);

    /// <summary>Turns the world rotation to end the shortest way.</summary>
    public static Tweener<Quaternion> TweenRotation(this Transform t, Quaternion end, float duration) =>
        Tweens.Manager.NewTweener<Quaternion, QuaternionMath>(t, static o => T(o).rotation, static (o, v) => T(o).rotation = v, end, duration);

    /// <summary>Turns the local rotation to the Euler angles (degrees): the shortest way, or through the angles as given (full turns too).</summary>
    public static TweenBase TweenLocalRotation(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
    {
        if (mode == RotateMode.FastBeyond360)
            return V3(t, static o => T(o).localEulerAngles, static (o, v) => T(o).localEulerAngles = v, endEuler, duration);
        return Tweens.Manager.NewTweener<Quaternion, QuaternionMath>(t, static o => T(o).localRotation, static (o, v) => T(o).localRotation = v, Euler(endEuler), duration);
    }

    /// <summary>The rotation of Euler angles in degrees, in the placement's order (z, then x, then y).</summary>
    public static Quaternion Euler(Vector3 degrees)
    {
        const float rad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * rad, degrees.X * rad, degrees.Z * rad);
    }

    /// <summary>Shakes the world position around where it is, ending there.</summary>
    public static TweenBase ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true) =>
        Shake(t, static o => T(o).position, static (o, v) => T(o).position = v, duration, strength, vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the local position around where it is, ending there.</summary>
    public static TweenBase ShakeLocalPosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true) =>
        Shake(t, static o => T(o).localPosition, static (o, v) => T(o).localPosition = v, duration, strength, vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the scale around what it is, ending there.</summary>
    public static TweenBase ShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        Shake(t, static o => T(o).localScale, static (o, v) => T(o).localScale = v, duration, strength, vibrato, randomness, false, fadeOut);

    /// <summary>Shakes the local rotation (Euler degrees) around what it is, ending there.</summary>
    public static TweenBase ShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        Shake(t, static o => T(o).localEulerAngles, static (o, v) => T(o).localEulerAngles = v, duration, strength, vibrato, randomness, false, fadeOut);

    /// <summary>Punches the local position along punch and swings back to where it was.</summary>
    public static TweenBase PunchLocalPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1, bool snapping = false) =>
        Punch(t, static o => T(o).localPosition, static (o, v) => T(o).localPosition = v, punch, duration, vibrato, elasticity, snapping);

    /// <summary>Punches the scale by punch and swings back to what it was.</summary>
    public static TweenBase PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        Punch(t, static o => T(o).localScale, static (o, v) => T(o).localScale = v, punch, duration, vibrato, elasticity, false);

    /// <summary>Punches the local rotation by punch (Euler degrees) and swings back.</summary>
    public static TweenBase PunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        Punch(t, static o => T(o).localEulerAngles, static (o, v) => T(o).localEulerAngles = v, punch, duration, vibrato, elasticity, false);

    /// <summary>A shake of a vector value of a target through static accessors.</summary>
    internal static TweenBase Shake(object target, TweenGetter<Vector3> get, TweenSetter<Vector3> set, float duration, Vector3 strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        var s = NewShake(target, get, set, duration, strength, vibrato, snapping);
        s.randomness = float.IsFinite(randomness) ? randomness : 90f;
        s.fadeOut = fadeOut;
        return s;
    }

    /// <summary>A punch of a vector value of a target through static accessors.</summary>
    internal static TweenBase Punch(object target, TweenGetter<Vector3> get, TweenSetter<Vector3> set, Vector3 punch, float duration, int vibrato, float elasticity, bool snapping)
    {
        var s = NewShake(target, get, set, duration, punch, vibrato, snapping);
        s.isPunch = true;
        s.elasticity = float.IsFinite(elasticity) ? elasticity : 1f;
        return s;
    }

    private static ShakeTweener NewShake(object target, TweenGetter<Vector3> get, TweenSetter<Vector3> set, float duration, Vector3 strength, int vibrato, bool snapping)
    {
        var s = Tweens.Manager.Rent<ShakeTweener>(Ease.Linear);
        s.access.target = target;
        s.access.get = get;
        s.access.set = set;
        s.target = target;
        s.targetObject = target as EngineObject;
        s.duration = TweenManager.Seconds(duration);
        s.strength = Finite(strength);
        s.vibrato = Math.Max(vibrato, 1);
        s.snapping = snapping;
        return s;
    }

    private static Vector3 Finite(Vector3 v) =>
        new(float.IsFinite(v.X) ? v.X : 0f, float.IsFinite(v.Y) ? v.Y : 0f, float.IsFinite(v.Z) ? v.Z : 0f);
}

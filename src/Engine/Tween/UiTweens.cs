using System.Numerics;
using Engine.Core;
using Engine.Ui;

namespace Engine.Tween;

/// <summary>Tweens of UI: rectangle positions and sizes, graphic colours and fades, canvas-group fades, scroll positions. The component is the target.</summary>
public static class UiTweens
{
    private static RectTransform R(object o) => (RectTransform)o;
    private static Graphic G(object o) => (Graphic)o;

    private static Tweener<float> F(object target, TweenGetter<float> get, TweenSetter<float> set, float end, float duration, bool snapping = false) =>
        Tweens.Manager.NewTweener<float, FloatMath>(target, get, set, end, duration).SetSnapping(snapping);

    private static Tweener<Vector2> V2(object target, TweenGetter<Vector2> get, TweenSetter<Vector2> set, Vector2 end, float duration, bool snapping = false) =>
        Tweens.Manager.NewTweener<Vector2, Vector2Math>(target, get, set, end, duration).SetSnapping(snapping);

    /// <summary>Moves the anchored position to end.</summary>
    public static Tweener<Vector2> TweenAnchoredPosition(this RectTransform t, Vector2 end, float duration, bool snapping = false) =>
        V2(t, static o => R(o).anchoredPosition, static (o, v) => R(o).anchoredPosition = v, end, duration, snapping);

    /// <summary>Moves the anchored position's x to end.</summary>
    public static Tweener<float> TweenAnchoredPositionX(this RectTransform t, float end, float duration, bool snapping = false) =>
        F(t, static o => R(o).anchoredPosition.X, static (o, v) => { var p = R(o).anchoredPosition; p.X = v; R(o).anchoredPosition = p; }, end, duration, snapping);

    /// <summary>Moves the anchored position's y to end.</summary>
    public static Tweener<float> TweenAnchoredPositionY(this RectTransform t, float end, float duration, bool snapping = false) =>
        F(t, static o => R(o).anchoredPosition.Y, static (o, v) => { var p = R(o).anchoredPosition; p.Y = v; R(o).anchoredPosition = p; }, end, duration, snapping);

    /// <summary>Changes the size delta to end.</summary>
    public static Tweener<Vector2> TweenSizeDelta(this RectTransform t, Vector2 end, float duration, bool snapping = false) =>
        V2(t, static o => R(o).sizeDelta, static (o, v) => R(o).sizeDelta = v, end, duration, snapping);

    /// <summary>Shakes the anchored position around where it is, ending there.</summary>
    public static TweenBase ShakeAnchoredPosition(this RectTransform t, float duration, Vector2 strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true) =>
        TransformTweens.Shake(t, static o => Flat(R(o).anchoredPosition), static (o, v) => R(o).anchoredPosition = new Vector2(v.X, v.Y),
            duration, Flat(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>Punches the anchored position along punch and swings back to where it was.</summary>
    public static TweenBase PunchAnchoredPosition(this RectTransform t, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1, bool snapping = false) =>
        TransformTweens.Punch(t, static o => Flat(R(o).anchoredPosition), static (o, v) => R(o).anchoredPosition = new Vector2(v.X, v.Y),
            Flat(punch), duration, vibrato, elasticity, snapping);

    private static Vector3 Flat(Vector2 v) => new(v.X, v.Y, 0f);

    /// <summary>Changes the graphic's colour to end.</summary>
    public static Tweener<Color> TweenColor(this Graphic g, Color end, float duration) =>
        Tweens.Manager.NewTweener<Color, ColorMath>(g, static o => G(o).color, static (o, v) => G(o).color = v, end, duration);

    /// <summary>Fades the graphic's opacity to end (red, green and blue stay).</summary>
    public static Tweener<float> TweenAlpha(this Graphic g, float end, float duration) =>
        F(g, static o => G(o).color.a, static (o, v) => { var c = G(o).color; c.a = v; G(o).color = c; }, end, duration);

    /// <summary>Fades the canvas group's opacity to end.</summary>
    public static Tweener<float> TweenAlpha(this CanvasGroup g, float end, float duration) =>
        F(g, static o => ((CanvasGroup)o).alpha, static (o, v) => ((CanvasGroup)o).alpha = v, end, duration);

    /// <summary>Scrolls to the normalised horizontal position end (0 = left, 1 = right).</summary>
    public static Tweener<float> TweenHorizontalNormalizedPosition(this ScrollRect s, float end, float duration, bool snapping = false) =>
        F(s, static o => ((ScrollRect)o).horizontalNormalizedPosition, static (o, v) => ((ScrollRect)o).horizontalNormalizedPosition = v, end, duration, snapping);

    /// <summary>Scrolls to the normalised vertical position end (0 = bottom, 1 = top).</summary>
    public static Tweener<float> TweenVerticalNormalizedPosition(this ScrollRect s, float end, float duration, bool snapping = false) =>
        F(s, static o => ((ScrollRect)o).verticalNormalizedPosition, static (o, v) => ((ScrollRect)o).verticalNormalizedPosition = v, end, duration, snapping);
}

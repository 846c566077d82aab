namespace Engine.Tween;

/// <summary>The named easing curves as functions of normalised time (0 at the start, 1 at the end).</summary>
public static class EaseFunctions
{
    /// <summary>Default overshoot of the Back curves.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Default number of blinks of the Flash curves (odd, so they end at the end value).</summary>
    public const int DefaultFlashes = 3;

    private const float HalfPi = MathF.PI / 2f, TwoPi = MathF.PI * 2f;

    /// <summary>
    /// The eased share of the change at normalised time t. amplitude is the Back overshoot, the Elastic amplitude
    /// or the Flash blink count (NaN: the curve's default); period is the Elastic period or the Flash damping (-1..1; NaN or 0: default).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float amplitude = float.NaN, float period = float.NaN)
    {
        if (!(t > 0f)) t = 0f;
        else if (t >= 1f) t = 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow2(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow3(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow3(-2f * t + 2f) / 2f;
            case Ease.InQuart: return Pow2(t * t);
            case Ease.OutQuart: return 1f - Pow2(Pow2(1f - t));
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow2(t * t) : 1f - Pow2(Pow2(-2f * t + 2f)) / 2f;
            case Ease.InQuint: return Pow2(t * t) * t;
            case Ease.OutQuint: return 1f - Pow2(Pow2(1f - t)) * (1f - t);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow2(t * t) * t : 1f - Pow2(Pow2(-2f * t + 2f)) * (-2f * t + 2f) / 2f;
            case Ease.InExpo: return t == 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t == 0f || t == 1f) return t;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - Pow2(t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f ? (1f - MathF.Sqrt(1f - Pow2(2f * t))) / 2f : (MathF.Sqrt(1f - Pow2(-2f * t + 2f)) + 1f) / 2f;
            case Ease.InElastic: return InElastic(t, amplitude, period, 0.3f);
            case Ease.OutElastic: return 1f - InElastic(1f - t, amplitude, period, 0.3f);
            case Ease.InOutElastic:
                return t < 0.5f ? InElastic(2f * t, amplitude, period, 0.45f) / 2f : 1f - InElastic(2f - 2f * t, amplitude, period, 0.45f) / 2f;
            case Ease.InBack: return InBack(t, Overshoot(amplitude));
            case Ease.OutBack: return 1f - InBack(1f - t, Overshoot(amplitude));
            case Ease.InOutBack:
            {
                float s = Overshoot(amplitude) * 1.525f;
                return t < 0.5f ? InBack(2f * t, s) / 2f : 1f - InBack(2f - 2f * t, s) / 2f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.Flash: return Flash(t, amplitude, period);
            case Ease.InFlash: return Flash(t * t, amplitude, period);
            case Ease.OutFlash: return Flash(1f - (1f - t) * (1f - t), amplitude, period);
            case Ease.InOutFlash: return Flash(Evaluate(Ease.InOutQuad, t), amplitude, period);
            default: return 1f - (1f - t) * (1f - t);
        }
    }

    private static float Pow2(float x) => x * x;
    private static float Pow3(float x) => x * x * x;

    private static float Overshoot(float amplitude) => float.IsFinite(amplitude) ? amplitude : DefaultOvershoot;

    private static float InBack(float t, float s) => t * t * ((s + 1f) * t - s);

    // Penner's elastic: an amplitude below 1 is raised to 1, which keeps the curve starting and ending in place.
    private static float InElastic(float t, float amplitude, float period, float defaultPeriod)
    {
        if (t == 0f || t == 1f) return t;
        float p = float.IsFinite(period) && period > 0f ? period : defaultPeriod;
        float a = float.IsFinite(amplitude) ? amplitude : 1f;
        float s;
        if (a < 1f) { a = 1f; s = p / 4f; }
        else s = p / TwoPi * MathF.Asin(1f / a);
        float u = t - 1f;
        return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / p));
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    // Each blink is one straight leg between start and end. Damping pulls the blinks towards a straight run from
    // the start to the final value: period > 0 calms them towards the end, period < 0 lets them grow from the start.
    private static float Flash(float t, float amplitude, float period)
    {
        int blinks = float.IsFinite(amplitude) ? (int)MathF.Round(Math.Clamp(amplitude, 1f, 1_000_000f)) : DefaultFlashes;
        float legs = t * blinks;
        int leg = Math.Min((int)legs, blinks);
        float within = legs - leg;
        float raw = (leg & 1) == 0 ? within : 1f - within;
        if (!float.IsFinite(period) || period == 0f) return raw;
        float baseline = (blinks & 1) == 1 ? t : 0f;
        float strength = Math.Min(MathF.Abs(period), 1f) * 4f;
        float damp = period > 0f ? MathF.Pow(1f - t, strength) : MathF.Pow(t, strength);
        return baseline + (raw - baseline) * damp;
    }
}

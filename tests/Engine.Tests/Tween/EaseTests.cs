using Engine.Tween;
using Xunit;

namespace Engine.Tests.Tween;

public class EaseTests
{
    public static TheoryData<Ease, float, float> KnownPoints => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InSine, 0.5f, 1f - MathF.Cos(MathF.PI / 4f) },
        { Ease.OutSine, 0.5f, MathF.Sin(MathF.PI / 4f) },
        { Ease.InOutSine, 0.25f, (1f - MathF.Cos(MathF.PI / 4f)) / 2f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InQuart, 0.5f, 0.0625f },
        { Ease.OutQuart, 0.5f, 0.9375f },
        { Ease.InOutQuart, 0.25f, 0.03125f },
        { Ease.InQuint, 0.5f, 0.03125f },
        { Ease.OutQuint, 0.5f, 0.96875f },
        { Ease.InOutQuint, 0.75f, 1f - 0.015625f },
        { Ease.InExpo, 0.5f, 0.03125f },
        { Ease.OutExpo, 0.5f, 0.96875f },
        { Ease.InOutExpo, 0.25f, 0.015625f },
        { Ease.InCirc, 0.5f, 1f - MathF.Sqrt(0.75f) },
        { Ease.OutCirc, 0.5f, MathF.Sqrt(0.75f) },
        { Ease.InOutCirc, 0.25f, (1f - MathF.Sqrt(0.75f)) / 2f },
        { Ease.InBack, 0.5f, -0.0876975f },
        { Ease.OutBack, 0.5f, 1.0876975f },
        { Ease.InOutBack, 0.5f, 0.5f },
        { Ease.InBounce, 0.5f, 0.234375f },
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.OutBounce, 0.2f, 0.3025f },
        { Ease.InOutBounce, 0.25f, 0.1171875f },
        { Ease.InElastic, 0.5f, -0.015625f },
        { Ease.OutElastic, 0.5f, 1.015625f },
        { Ease.InOutElastic, 0.5f, 0.5f },
        { Ease.Flash, 0.5f, 0.5f },
        { Ease.Flash, 1f / 3f, 1f },
        { Ease.Flash, 0.5f / 3f, 0.5f },
        { Ease.InFlash, 0.5f, 0.75f },
        { Ease.OutFlash, 0.5f, 0.25f },
    };

    [Theory]
    [MemberData(nameof(KnownPoints))]
    public void Curve_has_its_known_value(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);
    }

    [Fact]
    public void Every_named_curve_starts_at_0_and_ends_at_1_and_clamps_time()
    {
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            if (e is Ease.Unset or Ease.Custom) continue;
            Assert.Equal(0f, EaseFunctions.Evaluate(e, 0f), 5);
            Assert.Equal(1f, EaseFunctions.Evaluate(e, 1f), 5);
            Assert.Equal(EaseFunctions.Evaluate(e, 1f), EaseFunctions.Evaluate(e, 7f));
            Assert.Equal(EaseFunctions.Evaluate(e, 0f), EaseFunctions.Evaluate(e, float.NaN));
        }
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0f)]
    [InlineData(5f, 1f)]
    public void Flash_ends_on_the_end_for_an_odd_count_and_on_the_start_for_an_even_one(float blinks, float end)
    {
        Assert.Equal(end, EaseFunctions.Evaluate(Ease.Flash, 1f, blinks));
        Assert.Equal(end, EaseFunctions.Evaluate(Ease.Flash, 1f, blinks, 1f));
    }

    [Fact]
    public void Damped_flash_stays_between_start_and_end_and_calms_down()
    {
        float early = 0, late = 0;
        for (int i = 0; i <= 100; i++)
        {
            float t = i / 100f;
            float v = EaseFunctions.Evaluate(Ease.Flash, t, 9, 1f);
            Assert.InRange(v, 0f, 1f);
            float swing = MathF.Abs(v - t);
            if (t < 0.3f) early = MathF.Max(early, swing);
            if (t > 0.7f) late = MathF.Max(late, swing);
        }
        Assert.True(late < early / 4, $"late swing {late} not much smaller than early {early}");
    }

    [Fact]
    public void Back_overshoot_and_elastic_amplitude_change_the_curve()
    {
        Assert.True(EaseFunctions.Evaluate(Ease.OutBack, 0.6f, 4f) > EaseFunctions.Evaluate(Ease.OutBack, 0.6f));
        Assert.NotEqual(EaseFunctions.Evaluate(Ease.OutElastic, 0.3f, 2f, 0.5f), EaseFunctions.Evaluate(Ease.OutElastic, 0.3f));
    }

    [Fact]
    public void Custom_curve_through_keys()
    {
        var line = Engine.Animation.AnimationCurve.Linear((0f, 0f), (0.5f, 1f), (1f, 0.5f));
        Assert.Equal(0.5f, line.Evaluate(0.25f), 5);
        Assert.Equal(1f, line.Evaluate(0.5f), 5);
        Assert.Equal(0.75f, line.Evaluate(0.75f), 5);
        Assert.Equal(0f, line.Evaluate(-3f));
        Assert.Equal(0.5f, line.Evaluate(9f));
        var smooth = new Engine.Animation.AnimationCurve(new[] { new Engine.Animation.Keyframe(0, 0), new Engine.Animation.Keyframe(1, 1) });
        Assert.Equal(0.5f, smooth.Evaluate(0.5f), 5);
        Assert.True(smooth.Evaluate(0.1f) < 0.1f, "flat tangents start slowly");
    }

    [Fact]
    public void Custom_curve_refuses_bad_keys()
    {
        Assert.Throws<ArgumentException>(() => new Engine.Animation.AnimationCurve(Array.Empty<Engine.Animation.Keyframe>()));
        Assert.Throws<ArgumentException>(() => new Engine.Animation.AnimationCurve(new[] { new Engine.Animation.Keyframe(0, float.NaN) }));
        Assert.Throws<ArgumentException>(() => new Engine.Animation.AnimationCurve(new Engine.Animation.Keyframe[Engine.Animation.AnimationCurve.MaxKeys + 1]));
    }
}

using System.Numerics;
using Engine.Scene;
using Engine.Tween;
using Engine.Ui;
using Xunit;

namespace Engine.Tests.Tween;

public class ShakeTests : TweenTestBase
{
    public static TheoryData<Vector3, bool> Strengths => new()
    {
        { new Vector3(20, 20, 20), true },
        { new Vector3(20, 20, 20), false },
        { new Vector3(30, 0, 0), true },
        { new Vector3(0, 12, 0), false },
    };

    [Theory]
    [MemberData(nameof(Strengths))]
    public void Shake_stays_within_its_strength_and_ends_exactly_where_it_began(Vector3 strength, bool fadeOut)
    {
        tweens.random = new Random(7);
        var start = new Vector3(100.25f, -40.5f, 3f);
        var t = Obj("a", start);
        var seen = new List<Vector3>();
        t.ShakeLocalPosition(1f, strength, vibrato: 20, randomness: 90, fadeOut: fadeOut).OnUpdate(() => seen.Add(t.localPosition));
        Frames(10);
        Assert.Equal(start, t.localPosition);
        Assert.Equal(10, seen.Count);
        bool moved = false;
        foreach (var p in seen)
        {
            var d = p - start;
            Assert.InRange(MathF.Abs(d.X), 0f, strength.X + 1e-3f);
            Assert.InRange(MathF.Abs(d.Y), 0f, strength.Y + 1e-3f);
            Assert.InRange(MathF.Abs(d.Z), 0f, strength.Z + 1e-3f);
            moved |= d.Length() > 0.5f;
        }
        Assert.True(moved, "the shake moved the object");
    }

    [Fact]
    public void Shake_of_an_anchored_position_keeps_z_and_snaps_while_moving()
    {
        var go = new GameObject("r", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.anchoredPosition = new Vector2(10.5f, 20.5f);
        var seen = new List<Vector2>();
        rt.ShakeAnchoredPosition(0.5f, new Vector2(8, 8), snapping: true).OnUpdate(() => seen.Add(rt.anchoredPosition));
        Frames(5);
        Assert.Equal(new Vector2(10.5f, 20.5f), rt.anchoredPosition);
        foreach (var p in seen[..^1]) Assert.Equal(p, new Vector2(MathF.Round(p.X), MathF.Round(p.Y)));
    }

    [Fact]
    public void Punch_swings_along_its_direction_and_comes_back()
    {
        var t = Obj("a");
        float most = 0, least = 0;
        t.PunchScale(new Vector3(0.5f, 0.5f, 0), 1f, vibrato: 6, elasticity: 0.5f).OnUpdate(() =>
        {
            most = MathF.Max(most, t.localScale.X - 1);
            least = MathF.Min(least, t.localScale.X - 1);
            Assert.Equal(1f, t.localScale.Z);
        });
        Frames(10);
        Assert.Equal(Vector3.One, t.localScale);
        Assert.InRange(most, 0.1f, 0.5f);
        Assert.InRange(least, -0.25f, -0.01f);
    }

    [Fact]
    public void Killing_a_shake_leaves_the_object_where_the_shake_had_it()
    {
        var t = Obj("a");
        var shake = t.ShakeLocalPosition(1f, new Vector3(10, 10, 0), fadeOut: false);
        Frames(3);
        var mid = t.localPosition;
        Tweens.Kill(t);
        Frames(3);
        Assert.Equal(mid, t.localPosition);
        Assert.False(shake.IsActive());
    }

    [Fact]
    public void Shake_rotation_returns_to_its_start_rotation()
    {
        var t = Obj("a");
        t.localEulerAngles = new Vector3(0, 30, 0);
        var start = t.localRotation;
        t.ShakeRotation(0.5f, new Vector3(0, 0, 15));
        Frames(5);
        Assert.True(MathF.Abs(Quaternion.Dot(start, t.localRotation)) > 0.99999f);
    }

    [Fact]
    public void Huge_vibrato_and_duration_are_bounded()
    {
        var t = Obj("a");
        var shake = t.ShakeLocalPosition(1e30f, new Vector3(float.NaN, 5, 0), vibrato: int.MaxValue, randomness: float.NaN);
        Frames(2);
        Assert.True(shake.IsPlaying());
        Assert.True(float.IsFinite(t.localPosition.X) && t.localPosition.X == 0f);
        shake.Complete();
        Assert.Equal(Vector3.Zero, t.localPosition);
    }
}

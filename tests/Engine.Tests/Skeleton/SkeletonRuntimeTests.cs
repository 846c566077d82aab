using Engine.Skeleton;
using Xunit;
using static Engine.Tests.Skeleton.SkeletonFixtures;

namespace Engine.Tests.Skeleton;

public class SkeletonRuntimeTests : Support.EngineTest
{
    private const string Swing = """
        "swing": { "bones": { "upper": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } },
                   "events": [ { "time": 0, "name": "hit" }, { "time": 0.5, "name": "hit", "int": 2 } ] },
        "lift": { "bones": { "upper": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 0, "y": 10 } ] } } },
        "hold": { "bones": { "upper": { "rotate": [ { "time": 0, "angle": 0, "curve": "stepped" }, { "time": 1, "angle": 90 } ] } } },
        "ease": { "bones": { "upper": { "rotate": [ { "time": 0, "angle": 0, "curve": [0.5, 0, 0.5, 1] }, { "time": 1, "angle": 100 } ] } } },
        "turn": { "bones": { "upper": { "rotate": [ { "time": 0, "angle": 170 }, { "time": 1, "angle": -170 } ] } } },
        "look": { "slots": { "s1": { "attachment": [ { "time": 0.5, "name": "a2" } ], "color": [ { "time": 0, "color": "ffffffff" }, { "time": 1, "color": "00000000" } ] } },
                  "drawOrder": [ { "time": 0.5, "order": [ "s2", "s1" ] } ],
                  "bones": { "lower": { "scale": [ { "time": 0, "x": 2, "y": 2 } ], "shear": [ { "time": 0, "x": 10, "y": 0 } ] } } }
        """;

    private static (Engine.Skeleton.Skeleton sk, AnimationState st) Make()
    {
        var data = ArmWith(Swing);
        return (new Engine.Skeleton.Skeleton(data), new AnimationState(data));
    }

    private static void Step(Engine.Skeleton.Skeleton sk, AnimationState st, float dt)
    {
        st.Update(dt);
        st.Apply(sk);
        sk.UpdateWorldTransform();
    }

    [Fact]
    public void A_child_bone_follows_its_rotated_parent()
    {
        var (sk, _) = Make();
        sk.bones[1].rotation = 90;
        sk.UpdateWorldTransform();
        var lower = sk.FindBone("lower");
        Assert.Equal(10, lower.worldX, 3);
        Assert.Equal(20, lower.worldY, 3);
        sk.scaleX = -1;
        sk.UpdateWorldTransform();
        Assert.Equal(-10, lower.worldX, 3);
    }

    [Theory]
    [InlineData("swing", 0.5f, 45f)]
    [InlineData("hold", 0.99f, 0f)]
    [InlineData("hold", 1f, 90f)]
    [InlineData("ease", 0.5f, 50f)]
    [InlineData("turn", 0.5f, 180f)]
    public void Rotation_keys_follow_their_curve(string anim, float at, float expected)
    {
        var (sk, st) = Make();
        st.SetAnimation(0, anim, false);
        Step(sk, st, at);
        Assert.Equal(expected, Angles.Wrap(sk.bones[1].rotation - expected) + expected, 2);
    }

    [Fact]
    public void A_Bezier_ease_starts_and_ends_slower_than_linear()
    {
        var c = new Curves(1);
        c.SetBezier(0, 0.5f, 0, 0.5f, 1);
        Assert.True(c.Percent(0, 0.1f) < 0.1f);
        Assert.True(c.Percent(0, 0.9f) > 0.9f);
        Assert.Equal(0.5f, c.Percent(0, 0.5f), 3);
    }

    [Fact]
    public void Looping_wraps_and_fires_each_event_once_per_cycle_with_completions()
    {
        var (sk, st) = Make();
        var fired = new List<string>();
        int completes = 0;
        st.Event += (e, ev) => fired.Add($"{ev.data.name}{ev.intValue}@{e.trackTime:0.0}");
        st.Complete += _ => completes++;
        st.SetAnimation(0, "swing", true);
        for (int i = 0; i < 20; i++) Step(sk, st, 0.125f);
        Assert.Equal(new[] { "hit7@0.1", "hit2@0.5", "hit7@1.0", "hit2@1.5", "hit7@2.0", "hit2@2.5" }, fired);
        Assert.Equal(2, completes);
        Assert.Equal(45, sk.bones[1].rotation, 2);
    }

    [Fact]
    public void A_non_looping_animation_holds_its_last_pose_and_completes_once()
    {
        var (sk, st) = Make();
        int completes = 0;
        st.Complete += _ => completes++;
        var e = st.SetAnimation(0, "swing", false);
        for (int i = 0; i < 30; i++) Step(sk, st, 0.1f);
        Assert.True(e.IsComplete);
        Assert.Equal(1, completes);
        Assert.Equal(90, sk.bones[1].rotation, 2);
    }

    [Fact]
    public void A_new_animation_blends_in_over_the_mix_time()
    {
        var (sk, st) = Make();
        st.data.defaultMix = 0.4f;
        st.SetAnimation(0, "hold", true);
        Step(sk, st, 0.1f);
        st.SetAnimation(0, "lift", true);
        Step(sk, st, 0.2f);
        Assert.Equal(1, sk.bones[1].y, 2); // half way from the old pose (0) to lift at 0.2 s (2)
        Assert.NotNull(st.GetCurrent(0).mixingFrom);
        Step(sk, st, 0.3f);
        Assert.Null(st.GetCurrent(0).mixingFrom);
        Assert.Equal(5, sk.bones[1].y, 2);
    }

    [Fact]
    public void A_higher_track_poses_over_a_lower_one_by_its_alpha()
    {
        var (sk, st) = Make();
        st.SetAnimation(0, "swing", false);
        var top = st.SetAnimation(1, "ease", false);
        top.alpha = 0.5f;
        Step(sk, st, 1f);
        Assert.Equal(95, sk.bones[1].rotation, 2);
    }

    [Fact]
    public void Slot_timelines_change_attachment_colour_and_draw_order_and_setup_comes_back()
    {
        var (sk, st) = Make();
        st.SetAnimation(0, "look", false);
        Step(sk, st, 0.25f);
        Assert.Equal("a", sk.slots[0].attachment.name);
        Assert.Equal(0.75f, sk.slots[0].color.a, 3);
        Step(sk, st, 0.5f);
        Assert.Equal("a2", sk.slots[0].attachment.name);
        Assert.Equal(new[] { "s2", "s1" }, sk.drawOrder.Select(s => s.data.name));
        Assert.Equal(2, sk.bones[2].scaleX);
        Assert.Equal(10, sk.bones[2].shearX);
        st.ClearTracks();
        Step(sk, st, 0.1f);
        Assert.Equal("a", sk.slots[0].attachment.name);
        Assert.Equal(new[] { "s1", "s2" }, sk.drawOrder.Select(s => s.data.name));
    }

    [Fact]
    public void Queued_animations_follow_and_bad_requests_are_refused()
    {
        var (sk, st) = Make();
        st.SetAnimation(0, "swing", false);
        st.AddAnimation(0, "lift", false, 0);
        for (int i = 0; i < 11; i++) Step(sk, st, 0.1f);
        Assert.Equal("lift", st.GetCurrent(0).Name);
        Assert.Null(st.SetAnimation(0, "nope", true));
        Assert.Null(st.SetAnimation(-1, "swing", true));
        Assert.Null(st.SetAnimation(int.MaxValue, "swing", true));
        st.Update(float.NaN);
        Assert.Equal("lift", st.GetCurrent(0).Name);
        var e = st.GetCurrent(0);
        e.timeScale = float.PositiveInfinity;
        e.alpha = float.NaN;
        Step(sk, st, 0.1f);
        Assert.True(float.IsFinite(e.trackTime));
        Assert.True(float.IsFinite(sk.bones[1].y));
        int queued = 0;
        while (st.AddAnimation(0, "swing", true, 0) != null && queued < 1000) queued++;
        Assert.Equal(AnimationState.MaxQueued, queued);
    }

    [Fact]
    public void A_raising_listener_is_logged_and_the_state_goes_on()
    {
        var (sk, st) = Make();
        st.Event += (_, _) => throw new InvalidOperationException("listener broke");
        st.SetAnimation(0, "swing", true);
        Step(sk, st, 0.6f);
        Assert.Contains(errors, l => l.Contains("listener broke"));
        Assert.Equal(54, sk.bones[1].rotation, 2);
    }
}

using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.Tests.Support;
using Engine.Tween;
using Xunit;

namespace Engine.Tests.Tween;

public class TweenPlayTests : TweenTestBase
{
    [Fact]
    public void Move_reaches_its_end_after_its_duration_and_is_killed_then()
    {
        var t = Obj("a");
        var tw = t.TweenLocalPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(Note("done")).OnKill(Note("killed"));
        Frames(5);
        Near(new Vector3(5, 0, 0), t.localPosition);
        Assert.True(tw.IsPlaying());
        Frames(5);
        Assert.Equal(new Vector3(10, 0, 0), t.localPosition);
        Assert.Equal(new[] { "done", "killed" }, log);
        Assert.False(tw.IsActive());
        Assert.Equal(0, tweens.RunningCount);
    }

    [Fact]
    public void Tweens_step_after_updates_and_routines_and_before_late_updates()
    {
        var p = new GameObject("p").AddComponent<Probe>();
        Probe.Take();
        Tweens.Value(0f, 1f, 1f, _ => Probe.Journal.Add("tween"));
        Frames();
        Assert.Equal(new[] { "p.Start", "p.Update", "tween", "p.LateUpdate" }, Probe.Take());
    }

    [Fact]
    public void Default_ease_is_out_quad()
    {
        var t = Obj("a");
        t.TweenLocalPositionX(100f, 1f);
        Frames(5);
        Near(75f, t.localPosition.X, 0.01f);
    }

    [Fact]
    public void Delay_holds_the_start_and_reads_the_start_value_when_it_ends()
    {
        var t = Obj("a");
        t.TweenLocalPositionX(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(Note("start"));
        Frames(3);
        Assert.Equal(0f, t.localPosition.X);
        t.localPosition = new Vector3(4, 0, 0);
        Frames(2);
        Assert.Equal(new[] { "start" }, log);
        Frames(5);
        Near(4f + 6f * 0.5f, t.localPosition.X);
        Frames(5);
        Assert.Equal(10f, t.localPosition.X);
    }

    public static TheoryData<LoopType, int, float, float> LoopCases => new()
    {
        // loop type, loops, seconds played, expected x (0 -> 10 over 1 s, linear)
        { LoopType.Restart, 3, 1.5f, 5f },
        { LoopType.Restart, 3, 3f, 10f },
        { LoopType.Yoyo, 3, 1.2f, 8f },
        { LoopType.Yoyo, 2, 2f, 0f },
        { LoopType.Yoyo, 3, 3f, 10f },
        { LoopType.Incremental, 3, 1.5f, 15f },
        { LoopType.Incremental, 3, 3f, 30f },
        { LoopType.Incremental, -1, 5.5f, 55f },
        { LoopType.Yoyo, -1, 7.3f, 7f },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_repeat_as_their_type_says(LoopType type, int loops, float seconds, float x)
    {
        var t = Obj("a");
        t.TweenLocalPositionX(10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        Frames((int)MathF.Round(seconds / Step));
        Near(x, t.localPosition.X, 0.01f);
    }

    [Fact]
    public void Each_loop_end_is_reported_then_the_completion()
    {
        var t = Obj("a");
        var tw = t.TweenLocalPositionX(10f, 0.5f).SetLoops(3, LoopType.Yoyo).OnStepComplete(Note("step")).OnComplete(Note("done"));
        Frames(15);
        Assert.Equal(new[] { "step", "step", "step", "done" }, log);
        Assert.Equal(10f, t.localPosition.X);
        Assert.False(tw.IsActive());
    }

    [Fact]
    public void Relative_end_adds_to_the_start()
    {
        var t = Obj("a", new Vector3(3, 4, 0));
        t.TweenLocalPosition(new Vector3(10, 0, 0), 1f).SetRelative();
        Frames(10);
        Assert.Equal(new Vector3(13, 4, 0), t.localPosition);
    }

    [Fact]
    public void From_jumps_to_the_given_value_and_plays_back_to_the_current_one()
    {
        var t = Obj("a", new Vector3(5, 0, 0));
        t.TweenLocalPositionX(20f, 1f).SetEase(Ease.Linear).From();
        Assert.Equal(20f, t.localPosition.X);
        Frames(5);
        Near(12.5f, t.localPosition.X);
        Frames(5);
        Assert.Equal(5f, t.localPosition.X);

        var r = Obj("b", new Vector3(5, 0, 0));
        r.TweenLocalPositionX(20f, 1f).From(relative: true);
        Assert.Equal(25f, r.localPosition.X);
        Frames(10);
        Assert.Equal(5f, r.localPosition.X);

        var v = Obj("c", new Vector3(5, 0, 0));
        v.TweenLocalPositionX(20f, 1f).SetEase(Ease.Linear).From(-10f);
        Assert.Equal(-10f, v.localPosition.X);
        Frames(5);
        Near(5f, v.localPosition.X);
    }

    [Fact]
    public void Kill_without_complete_leaves_the_value_where_it_is_and_calls_no_completion()
    {
        var t = Obj("a");
        var tw = t.TweenLocalPositionX(10f, 1f).SetEase(Ease.Linear).OnComplete(Note("done")).OnKill(Note("killed"));
        Frames(3);
        tw.Kill();
        Near(3f, t.localPosition.X);
        Frames(10);
        Near(3f, t.localPosition.X);
        Assert.Equal(new[] { "killed" }, log);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_runs_the_completion()
    {
        var t = Obj("a");
        var tw = t.TweenLocalPositionX(10f, 1f).SetLoops(3, LoopType.Yoyo).OnComplete(Note("done")).OnKill(Note("killed"));
        Frames(3);
        tw.Kill(complete: true);
        Assert.Equal(10f, t.localPosition.X);
        Assert.Equal(new[] { "done", "killed" }, log);
        Assert.False(tw.IsActive());
    }

    [Fact]
    public void Complete_of_an_endless_loop_ends_its_current_loop()
    {
        var t = Obj("a");
        var tw = t.TweenLocalPositionX(10f, 1f).SetLoops(-1, LoopType.Incremental).OnComplete(Note("done"));
        Frames(15);
        tw.Complete();
        Assert.Equal(20f, t.localPosition.X);
        Assert.Equal(new[] { "done" }, log);
        Assert.False(tw.IsActive());
    }

    [Fact]
    public void Kill_by_target_and_by_id_with_and_without_complete()
    {
        var a = Obj("a");
        var b = Obj("b");
        a.TweenLocalPositionX(10f, 1f).OnComplete(Note("a-x"));
        a.TweenScale(2f, 1f).OnComplete(Note("a-scale"));
        b.TweenLocalPositionX(10f, 1f).SetId("group").OnComplete(Note("b"));
        Tweens.Value(0f, 1f, 1f, _ => { }).SetId("group").OnComplete(Note("value"));
        Frames(2);

        Assert.Equal(0, Tweens.Kill(a.gameObject));
        Assert.Equal(2, Tweens.Kill(a, complete: true));
        Assert.Equal(new[] { "a-x", "a-scale" }, log);
        Assert.Equal(10f, a.localPosition.X);
        Assert.Equal(new Vector3(2), a.localScale);

        Assert.True(Tweens.IsTweening("group"));
        Assert.Equal(2, Tweens.Kill("group"));
        Assert.Equal(2, log.Count);
        Assert.False(Tweens.IsTweening("group"));
        Assert.False(Tweens.IsTweening(b));
        Assert.Equal(0, tweens.RunningCount);
    }

    [Fact]
    public void Kill_given_the_tween_itself_stops_that_one()
    {
        var a = Obj("a");
        var one = a.TweenLocalPositionX(10f, 1f);
        var other = a.TweenScale(3f, 1f);
        Assert.Equal(1, Tweens.Kill(one));
        Assert.False(one.IsActive());
        Assert.True(other.IsActive());
    }

    [Fact]
    public void Pause_play_restart_and_rewind()
    {
        var t = Obj("a");
        var tw = t.TweenLocalPositionX(10f, 1f).SetEase(Ease.Linear).SetDelay(0.2f).OnPause(Note("pause")).OnPlay(Note("play")).OnRewind(Note("rewind"));
        Frames(4);
        Near(2f, t.localPosition.X);
        tw.Pause();
        Assert.False(tw.IsPlaying());
        Frames(3);
        Near(2f, t.localPosition.X);
        tw.Play();
        Frames(1);
        Near(3f, t.localPosition.X);

        tw.Restart();
        Assert.Equal(0f, t.localPosition.X);
        Frames(2);
        Near(0f, t.localPosition.X);
        Frames(1);
        Near(1f, t.localPosition.X);

        tw.Rewind(includeDelay: false);
        Assert.Equal(0f, t.localPosition.X);
        Assert.False(tw.IsPlaying());
        Frames(3);
        Assert.Equal(0f, t.localPosition.X);
        tw.Play();
        Frames(1);
        Near(1f, t.localPosition.X);
        Assert.Equal(new[] { "play", "pause", "play", "rewind", "play", "rewind", "play" }, log);
    }

    [Fact]
    public void Without_auto_kill_a_completed_tween_stays_and_can_restart()
    {
        var t = Obj("a");
        var tw = t.TweenLocalPositionX(10f, 0.5f).SetAutoKill(false).OnComplete(Note("done"));
        Frames(6);
        Assert.True(tw.IsActive());
        Assert.True(tw.IsComplete());
        Assert.False(tw.IsPlaying());
        tw.Restart();
        Assert.Equal(0f, t.localPosition.X);
        Frames(5);
        Assert.Equal(10f, t.localPosition.X);
        Assert.Equal(new[] { "done", "done" }, log);
        tw.Kill();
        Assert.False(tw.IsActive());
    }

    [Fact]
    public void Goto_jumps_and_pauses_or_plays()
    {
        var t = Obj("a");
        var tw = t.TweenLocalPositionX(10f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        tw.Goto(1.25f);
        Near(7.5f, t.localPosition.X);
        Assert.False(tw.IsPlaying());
        Assert.Equal(1, tw.CompletedLoops());
        tw.Goto(0.5f, andPlay: true);
        Near(5f, t.localPosition.X);
        Frames(1);
        Near(6f, t.localPosition.X);
    }

    [Fact]
    public void Speed_scales_one_tween()
    {
        var a = Obj("a");
        var b = Obj("b");
        a.TweenLocalPositionX(10f, 1f).SetEase(Ease.Linear).SetSpeed(2f);
        b.TweenLocalPositionX(10f, 1f).SetEase(Ease.Linear).SetSpeed(0.5f);
        Frames(4);
        Near(8f, a.localPosition.X);
        Near(2f, b.localPosition.X);
    }

    [Fact]
    public void Time_scale_slows_game_time_tweens_but_not_real_time_ones()
    {
        var scaled = Obj("scaled");
        var real = Obj("real");
        scaled.TweenLocalPositionX(10f, 1f).SetEase(Ease.Linear);
        real.TweenLocalPositionX(10f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.timeScale = 0.5f;
        Frames(4);
        Near(2f, scaled.localPosition.X);
        Near(4f, real.localPosition.X);
        Time.timeScale = 0f;
        Frames(2);
        Near(2f, scaled.localPosition.X);
        Near(6f, real.localPosition.X);
    }

    [Fact]
    public void Colour_quaternion_and_generic_tweens()
    {
        var c = Color.black;
        Tweens.To(() => c, v => c = v, Color.white, 1f).SetEase(Ease.Linear);
        var t = Obj("a");
        t.localEulerAngles = new Vector3(40, 0, 0);
        t.TweenRotation(new Vector3(0, 90, 0), 1f);
        Vector2 v2 = default;
        Tweens.Value(new Vector2(0, 0), new Vector2(4, 8), 1f, v => v2 = v).SetEase(Ease.Linear);
        Frames(5);
        Near(0.5f, c.r);
        Near(new Vector3(2, 4, 0), new Vector3(v2, 0));
        Frames(5);
        Assert.Equal(Color.white, c);
        var e = t.localEulerAngles;
        Near(0f, e.X < 180 ? e.X : e.X - 360, 0.01f);
        Near(90f, e.Y, 0.01f);
        Near(0f, e.Z < 180 ? e.Z : e.Z - 360, 0.01f);
    }

    [Fact]
    public void Local_rotation_beyond_360_turns_fully()
    {
        var t = Obj("a");
        int turnsBack = 0;
        float last = 0;
        t.TweenLocalRotation(new Vector3(0, 0, 720), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear).OnUpdate(() =>
        {
            float z = t.localEulerAngles.Z;
            if (z < last) turnsBack++;
            last = z;
        });
        Frames(3);
        Near(216f, t.localEulerAngles.Z, 0.05f);
        Frames(7);
        Assert.True(MathF.Abs(Quaternion.Dot(t.localRotation, Quaternion.Identity)) > 0.9999f);
        Assert.True(turnsBack >= 1, "the angle wrapped past 360 at least once");
    }

    [Fact]
    public void Snapping_rounds_to_whole_units()
    {
        var t = Obj("a");
        t.TweenLocalPosition(new Vector3(10, 3, 0), 1f, snapping: true).SetEase(Ease.Linear);
        Frames(3);
        Assert.Equal(new Vector3(3, 1, 0), t.localPosition);
    }

    [Fact]
    public void Custom_ease_curve_and_function()
    {
        var a = Obj("a");
        var b = Obj("b");
        a.TweenLocalPositionX(10f, 1f).SetEase(Engine.Animation.AnimationCurve.Linear((0f, 0f), (0.5f, 1f), (1f, 1f)));
        b.TweenLocalPositionX(10f, 1f).SetEase(static t => t * t * t);
        Frames(3);
        Near(6f, a.localPosition.X);
        Near(0.27f, b.localPosition.X);
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween()
    {
        var t = Obj("a");
        var runner = new GameObject("runner").AddComponent<Probe>();
        var tw = t.TweenLocalPositionX(10f, 0.5f);
        runner.StartCoroutine(Wait(tw));
        Frames(4);
        Assert.Empty(log);
        Frames(3);
        Assert.Equal(new[] { "waited" }, log);
    }

    private System.Collections.IEnumerator Wait(TweenBase tw)
    {
        yield return tw.WaitForCompletion();
        log.Add("waited");
    }

    [Fact]
    public void Zero_duration_tween_completes_on_its_first_step()
    {
        var t = Obj("a");
        t.TweenLocalPositionX(10f, 0f).SetLoops(-1).OnComplete(Note("done"));
        Frames(1);
        Assert.Equal(10f, t.localPosition.X);
        Assert.Equal(new[] { "done" }, log);
        Assert.Equal(0, tweens.RunningCount);
    }
}

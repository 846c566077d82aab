using System.Numerics;
using Engine.Scene;
using Engine.Tween;
using Xunit;

namespace Engine.Tests.Tween;

public class TweenSafetyTests : TweenTestBase
{
    [Fact]
    public void A_tween_whose_target_is_destroyed_stops_quietly()
    {
        var t = Obj("a");
        var tw = t.TweenLocalPositionX(10f, 1f).OnComplete(Note("done")).OnKill(Note("killed"));
        Frames(2);
        EngineObject.Destroy(t.gameObject);
        Frames(3);
        Assert.False(tw.IsActive());
        Assert.Equal(new[] { "killed" }, log);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_destroyed_target_inside_a_sequence_is_skipped_and_the_rest_plays_on()
    {
        var gone = Obj("gone");
        var stays = Obj("stays");
        Tweens.Sequence()
            .Append(gone.TweenLocalPositionX(10f, 0.5f))
            .Join(stays.TweenLocalPositionX(10f, 0.5f))
            .AppendCallback(Note("cb"))
            .OnComplete(Note("done"));
        Frames(2);
        EngineObject.DestroyImmediate(gone.gameObject);
        Frames(4);
        Assert.Equal(10f, stays.localPosition.X);
        Assert.Equal(new[] { "cb", "done" }, log);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_tweens_go_on()
    {
        var a = Obj("a");
        var b = Obj("b");
        a.TweenLocalPositionX(10f, 0.3f).OnComplete(() => throw new InvalidOperationException("boom")).OnKill(Note("a killed"));
        a.TweenScale(2f, 0.25f).OnUpdate(() => throw new InvalidOperationException("every frame"));
        b.TweenLocalPositionX(10f, 0.3f).OnComplete(Note("b done"));
        Frames(4);
        Assert.Equal(10f, a.localPosition.X);
        Assert.Equal(new Vector3(2), a.localScale);
        Assert.Equal(10f, b.localPosition.X);
        Assert.Equal(new[] { "a killed", "b done" }, log);
        Assert.Contains(errors, e => e.Contains("OnComplete") && e.Contains("boom") && e.Contains("'a'"));
        Assert.Equal(3, errors.Count(e => e.Contains("every frame")));
        Assert.Equal(0, tweens.RunningCount);
    }

    [Fact]
    public void A_throwing_setter_or_ease_kills_only_its_tween()
    {
        var b = Obj("b");
        int calls = 0;
        Tweens.To(() => 0f, _ => { if (++calls == 2) throw new InvalidOperationException("setter"); }, 1f, 1f).OnKill(Note("setter killed"));
        Tweens.Value(0f, 1f, 1f, _ => { }).SetEase(_ => throw new ArithmeticException("ease")).OnKill(Note("ease killed"));
        b.TweenLocalPositionX(10f, 0.5f);
        Frames(5);
        Assert.Equal(10f, b.localPosition.X);
        Assert.Equal(new[] { "ease killed", "setter killed" }, log);
        Assert.Contains(errors, e => e.Contains("failed and was killed") && e.Contains("setter"));
        Assert.Contains(errors, e => e.Contains("failed and was killed") && e.Contains("ease"));
    }

    [Fact]
    public void Callbacks_may_kill_complete_and_create_tweens_while_the_pass_runs()
    {
        var a = Obj("a");
        var b = Obj("b");
        TweenBase second = null;
        var first = a.TweenLocalPositionX(10f, 1f).SetEase(Ease.Linear).OnUpdate(() =>
        {
            if (a.localPosition.X < 2f) return;
            second?.Kill();
            Tweens.Kill(a);
            log.Add("next");
            b.TweenLocalPositionX(5f, 0.2f).OnComplete(Note("made in a callback"));
        });
        second = b.TweenScale(4f, 1f);
        Frames(2);
        Assert.False(first.IsActive());
        Assert.False(second.IsActive());
        Assert.Equal(new[] { "next" }, log);
        Frames(2);
        Assert.Equal(5f, b.localPosition.X);
        Assert.Equal(new[] { "next", "made in a callback" }, log);
    }

    [Fact]
    public void Completing_itself_from_its_own_update_ends_once()
    {
        var a = Obj("a");
        TweenBase tw = null;
        tw = a.TweenLocalPositionX(10f, 1f).OnUpdate(() => tw.Complete()).OnComplete(Note("done")).OnKill(Note("killed"));
        Frames(3);
        Assert.Equal(10f, a.localPosition.X);
        Assert.Equal(new[] { "done", "killed" }, log);
    }

    [Fact]
    public void A_sequence_callback_that_completes_its_sequence_does_not_run_the_rest_twice()
    {
        var a = Obj("a");
        Sequence s = null;
        s = Tweens.Sequence()
            .AppendCallback(() => { log.Add("first"); s.Complete(); })
            .Append(a.TweenLocalPositionX(10f, 1f).OnComplete(Note("moved")))
            .AppendCallback(Note("last"))
            .OnComplete(Note("done"));
        Frames(2);
        Assert.Equal(new[] { "first", "moved", "last", "done" }, log);
        Assert.Equal(10f, a.localPosition.X);
    }

    [Fact]
    public void Killed_tweens_are_reused_and_a_handle_notices()
    {
        var a = Obj("a");
        var first = a.TweenLocalPositionX(10f, 1f);
        var handle = first.Handle;
        first.Kill();
        Assert.False(handle.IsAlive);
        Frames(1);
        var second = a.TweenLocalPositionX(5f, 1f);
        Assert.Same(first, second);
        Assert.False(handle.IsAlive);
        handle.Kill();
        Assert.True(second.IsActive());
        Assert.True(second.Handle.IsAlive);
    }

    [Fact]
    public void A_killed_tween_ignores_every_call()
    {
        var a = Obj("a");
        var tw = a.TweenLocalPositionX(10f, 1f);
        tw.Kill();
        tw.SetDelay(1).SetLoops(3).OnComplete(Note("done")).From();
        tw.Play();
        tw.Restart();
        tw.Complete();
        tw.Goto(0.5f);
        Frames(3);
        Assert.Equal(0f, a.localPosition.X);
        Assert.Empty(log);
    }

    [Fact]
    public void Tweens_beyond_the_limit_are_refused_without_breaking_callers()
    {
        tweens.maxTweens = 3;
        var a = Obj("a");
        for (int i = 0; i < 3; i++) a.TweenLocalPositionX(10f, 1f);
        var refused = a.TweenScale(2f, 1f).OnComplete(Note("never"));
        var seq = Tweens.Sequence().Append(refused).AppendCallback(Note("never"));
        Assert.False(refused.IsActive());
        Assert.False(seq.IsActive());
        Assert.Single(errors);
        Frames(12);
        Assert.Equal(Vector3.One, a.localScale);
        Assert.Empty(log);
        Assert.True(a.TweenScale(2f, 1f).IsActive());
    }

    [Fact]
    public void Hostile_numbers_are_made_safe()
    {
        var a = Obj("a");
        var tw = a.TweenLocalPositionX(10f, float.NaN).SetDelay(float.NegativeInfinity).SetSpeed(float.NaN).SetLoops(int.MinValue);
        Assert.Equal(0f, tw.Duration(false));
        Assert.Equal(0f, tw.Delay());
        Assert.Equal(1f, tw.timeScale);
        var slow = a.TweenScale(2f, float.PositiveInfinity);
        var seq = Tweens.Sequence().Append(Tweens.Value(0f, 1f, 1e38f, _ => { })).AppendInterval(float.MaxValue);
        Frames(3);
        Assert.Equal(10f, a.localPosition.X);
        Assert.True(slow.IsPlaying());
        Assert.True(float.IsFinite(seq.Duration()));
        Assert.True(float.IsFinite(a.localScale.X));
        Assert.Empty(errors);
    }

    [Fact]
    public void Sequences_nest_only_so_deep_and_hold_only_so_much()
    {
        var inner = Tweens.Sequence().AppendCallback(Note("deepest"));
        int refused = 0;
        for (int i = 0; i < 100; i++)
        {
            var outer = Tweens.Sequence().Append(inner);
            if (outer.Count == 0) { refused++; outer.Kill(); continue; }
            inner = outer;
        }
        Assert.Equal(100 - (Sequence.MaxNesting - 1), refused);
        Frames(1);
        Assert.Equal(new[] { "deepest" }, log);

        var big = Tweens.Sequence();
        for (int i = 0; i < Sequence.MaxItems + 5; i++) big.AppendCallback(() => { });
        Assert.Equal(Sequence.MaxItems, big.Count);
        Assert.Contains(warnings, w => w.Contains("holds"));
    }
}

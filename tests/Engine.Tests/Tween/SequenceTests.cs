using System.Numerics;
using Engine.Core;
using Engine.Tween;
using Xunit;

namespace Engine.Tests.Tween;

public class SequenceTests : TweenTestBase
{
    [Fact]
    public void Append_join_interval_and_callbacks_run_in_timeline_order()
    {
        var a = Obj("a");
        var b = Obj("b");
        var s = Tweens.Sequence()
            .AppendCallback(Note("begin"))
            .Append(a.TweenLocalPositionX(10f, 0.5f).SetEase(Ease.Linear).OnComplete(Note("a done")))
            .Join(b.TweenLocalPositionX(5f, 1f).SetEase(Ease.Linear).OnComplete(Note("b done")))
            .AppendInterval(0.5f)
            .AppendCallback(Note("after pause"))
            .Append(a.TweenLocalPositionX(0f, 0.5f).SetEase(Ease.Linear))
            .OnComplete(Note("sequence done"));
        Assert.Equal(2.0f, s.Duration());

        Frames(3);
        Near(6f, a.localPosition.X);
        Near(1.5f, b.localPosition.X);
        Assert.Equal(new[] { "begin" }, log);
        Frames(7);
        Assert.Equal(new[] { "begin", "a done", "b done" }, log);
        Frames(5);
        Assert.Equal(new[] { "begin", "a done", "b done", "after pause" }, log);
        Near(10f, a.localPosition.X, 0.2f);
        Frames(5);
        Assert.Equal(0f, a.localPosition.X);
        Assert.Equal(5f, b.localPosition.X);
        Assert.Equal("sequence done", log[^1]);
        Assert.False(s.IsActive());
        Assert.Equal(0, tweens.LiveCount);
    }

    [Fact]
    public void A_tween_in_a_sequence_starts_from_where_the_tween_before_it_left_the_target()
    {
        var a = Obj("a");
        Tweens.Sequence()
            .Append(a.TweenLocalPositionX(10f, 0.5f).SetEase(Ease.Linear))
            .Append(a.TweenLocalPositionX(5f, 0.5f).SetRelative().SetEase(Ease.Linear));
        Frames(8);
        Near(13f, a.localPosition.X);
        Frames(2);
        Assert.Equal(15f, a.localPosition.X);
    }

    [Fact]
    public void Insert_and_prepend_place_by_time()
    {
        var s = Tweens.Sequence()
            .InsertCallback(0.3f, Note("at 0.3"))
            .Insert(0.1f, Tweens.Value(0f, 1f, 0.1f, _ => { }).OnComplete(Note("value at 0.2")))
            .PrependInterval(0.2f)
            .PrependCallback(Note("first"))
            .AppendCallback(Note("last"));
        Assert.Equal(0.5f, s.Duration(), 4);
        Frames(6);
        Assert.Equal(new[] { "first", "value at 0.2", "at 0.3", "last" }, log);
    }

    [Fact]
    public void One_big_step_runs_every_callback_in_order()
    {
        Time.fixedStep = 10f;
        Time.maximumDeltaTime = 10f;
        Tweens.Sequence()
            .AppendCallback(Note("1"))
            .Append(Tweens.Value(0f, 1f, 1f, _ => { }).OnComplete(Note("2")))
            .AppendCallback(Note("3"))
            .AppendInterval(1f)
            .AppendCallback(Note("4"));
        Frames(1);
        Assert.Equal(new[] { "1", "2", "3", "4" }, log);
    }

    [Fact]
    public void Looping_sequence_restarts_and_replays_its_callbacks()
    {
        var a = Obj("a");
        Tweens.Sequence()
            .AppendCallback(Note("go"))
            .Append(a.TweenLocalPositionX(10f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(3)
            .OnStepComplete(Note("loop"))
            .OnComplete(Note("done"));
        Frames(7);
        Near(4f, a.localPosition.X);
        Frames(8);
        Assert.Equal(10f, a.localPosition.X);
        Assert.Equal(new[] { "go", "loop", "go", "loop", "go", "loop", "done" }, log);
    }

    [Fact]
    public void Yoyo_sequence_plays_its_timeline_backwards_without_callbacks()
    {
        var a = Obj("a");
        var b = Obj("b");
        Tweens.Sequence()
            .Append(a.TweenLocalPositionX(10f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(Note("middle"))
            .Append(b.TweenLocalPositionX(10f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        Frames(10);
        Assert.Equal(10f, a.localPosition.X);
        Assert.Equal(10f, b.localPosition.X);
        Frames(3);
        Near(10f, a.localPosition.X);
        Near(4f, b.localPosition.X);
        Frames(7);
        Assert.Equal(0f, a.localPosition.X);
        Assert.Equal(0f, b.localPosition.X);
        Assert.Equal(new[] { "middle" }, log);
    }

    [Fact]
    public void Kill_with_complete_finishes_the_whole_timeline()
    {
        var a = Obj("a");
        var s = Tweens.Sequence()
            .Append(a.TweenLocalPositionX(10f, 1f))
            .AppendCallback(Note("cb"))
            .Append(a.TweenScale(2f, 1f).OnComplete(Note("scaled")))
            .OnComplete(Note("done"))
            .OnKill(Note("killed"));
        Frames(2);
        s.Kill(complete: true);
        Assert.Equal(10f, a.localPosition.X);
        Assert.Equal(new Vector3(2), a.localScale);
        Assert.Equal(new[] { "cb", "scaled", "done", "killed" }, log);
        Assert.Equal(0, tweens.LiveCount);
    }

    [Fact]
    public void Kill_without_complete_stops_everything_where_it_is()
    {
        var a = Obj("a");
        var s = Tweens.Sequence()
            .Append(a.TweenLocalPositionX(10f, 1f).SetEase(Ease.Linear))
            .AppendCallback(Note("cb"))
            .OnComplete(Note("done"));
        Frames(3);
        s.Kill();
        Frames(20);
        Near(3f, a.localPosition.X);
        Assert.Empty(log);
        Assert.Equal(0, tweens.LiveCount);
    }

    [Fact]
    public void Nested_sequences_play_inside_their_parent()
    {
        var a = Obj("a");
        var inner = Tweens.Sequence()
            .Append(a.TweenLocalPositionX(10f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(Note("inner"));
        Tweens.Sequence()
            .AppendInterval(0.5f)
            .Append(inner)
            .AppendCallback(Note("outer"));
        Frames(7);
        Near(4f, a.localPosition.X);
        Frames(4);
        Assert.Equal(new[] { "inner", "outer" }, log);
    }

    [Fact]
    public void Tweens_in_a_sequence_are_controlled_through_it()
    {
        var a = Obj("a");
        var child = a.TweenLocalPositionX(10f, 1f);
        var s = Tweens.Sequence().Append(child);
        child.Kill();
        child.Pause();
        Assert.True(child.IsActive());
        Assert.Equal(0, Tweens.Kill(a));
        Assert.Contains(warnings, w => w.Contains("inside a sequence"));
        Assert.Same(s, s.Append(child));
        Assert.Equal(1, s.Count);
        Frames(10);
        Assert.Equal(10f, a.localPosition.X);
    }

    [Fact]
    public void A_sequence_is_built_before_it_plays_and_holds_no_bad_tweens()
    {
        var s = Tweens.Sequence().AppendInterval(1f);
        var dead = Tweens.Value(0f, 1f, 1f, _ => { });
        dead.Kill();
        s.Append(null).Append(dead).Append(s);
        Assert.Equal(0, s.Count);
        var endless = Tweens.Value(0f, 1f, 0.5f, _ => { }).SetLoops(-1);
        s.Append(endless);
        Assert.Equal(1.5f, s.Duration());
        Frames(1);
        s.Append(Tweens.Value(0f, 1f, 1f, _ => { }));
        Assert.Equal(1, s.Count);
        Assert.Equal(5, warnings.Count);
    }

    [Fact]
    public void Restart_replays_the_sequence_from_its_start()
    {
        var a = Obj("a");
        var s = Tweens.Sequence()
            .AppendCallback(Note("go"))
            .Append(a.TweenLocalPositionX(10f, 1f).SetEase(Ease.Linear))
            .SetAutoKill(false);
        Frames(12);
        Assert.True(s.IsComplete());
        s.Restart();
        Assert.Equal(0f, a.localPosition.X);
        Frames(5);
        Near(5f, a.localPosition.X);
        Assert.Equal(new[] { "go", "go" }, log);
    }

    [Fact]
    public void Delayed_call_runs_once_after_its_delay()
    {
        Tweens.DelayedCall(0.3f, Note("called"));
        Frames(2);
        Assert.Empty(log);
        Frames(2);
        Assert.Equal(new[] { "called" }, log);
        Frames(5);
        Assert.Single(log);
    }

    [Fact]
    public void An_eased_sequence_bends_its_whole_timeline()
    {
        var a = Obj("a");
        Tweens.Sequence()
            .Append(a.TweenLocalPositionX(10f, 1f).SetEase(Ease.Linear))
            .SetEase(Ease.InQuad);
        Frames(5);
        Near(2.5f, a.localPosition.X);
        Frames(5);
        Assert.Equal(10f, a.localPosition.X);
    }
}

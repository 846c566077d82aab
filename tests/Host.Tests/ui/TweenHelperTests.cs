using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.Tween;
using Engine.Ui;
using Xunit;

namespace Host.Tests.ui;

public sealed class TweenHelperTests : IDisposable
{
    private readonly HostWorld _w = new();
    private readonly List<string> _calls = new();
    private static TweenHelper H => TweenHelper.Instance;

    public void Dispose() => _w.Dispose();

    private static GameObject Ui(string name, Vector3 at = default)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.localPosition = at;
        return go;
    }

    private Action Note(string word) => () => _calls.Add(word);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void EnterWindows_jumps_left_even_from_the_origin_and_slides_back_then_calls_back()
    {
        var panel = Ui("panel");
        var tween = H.EnterWindows(panel, 1f, Note("entered"));
        Near(new Vector3(-800, 0, 0), panel.transform.localPosition);
        _w.Frames(5);
        Assert.InRange(panel.transform.localPosition.X, -799f, -1f);
        _w.Frames(6);
        Near(Vector3.Zero, panel.transform.localPosition);
        Assert.Equal(new[] { "entered" }, _calls);
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void MovePos_and_MoveAnchoredPosition_start_where_told_and_end_on_the_end_value()
    {
        var a = Ui("a", new Vector3(5, 5, 5));
        var b = Ui("b");
        H.MovePos(a, new Vector3(1, 2, 3), new Vector3(10, 20, 30), 0.5f);
        H.MoveAnchoredPosition(b, new Vector2(-4, -4), new Vector2(8, 16), 0.5f, Note("b"));
        Near(new Vector3(1, 2, 3), a.transform.localPosition);
        Assert.Equal(new Vector2(-4, -4), ((RectTransform)b.transform).anchoredPosition);
        _w.Frames(6);
        Near(new Vector3(10, 20, 30), a.transform.localPosition);
        Assert.Equal(new Vector2(8, 16), ((RectTransform)b.transform).anchoredPosition);
        Assert.Equal(new[] { "b" }, _calls);
    }

    [Fact]
    public void DoFade_in_makes_an_opaque_image_invisible_at_once_and_fades_it_back_and_out_fades_to_nothing()
    {
        var go = Ui("img");
        var image = go.AddComponent<Image>();
        image.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        H.DoFade(go, 1, 1f, Note("in"));
        Assert.Equal(0f, image.color.a);
        Assert.Equal(0.4f, image.color.g);
        _w.Frames(11);
        Assert.Equal(1f, image.color.a);
        H.DoFade(go, 2, 0.5f);
        _w.Frames(6);
        Assert.Equal(0f, image.color.a);
        Assert.Equal(new[] { "in" }, _calls);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-1)]
    public void DoFade_with_another_type_logs_changes_nothing_and_returns_none(int type)
    {
        var go = Ui("img");
        var image = go.AddComponent<Image>();
        Assert.Null(H.DoFade(go, type, 1f));
        Assert.Equal(1f, image.color.a);
        Assert.Contains("Invalid fade type: " + type, _w.At(LogLevel.Error));
    }

    [Fact]
    public void DORotateY_turns_the_x_and_z_tilt_back_to_zero_and_DoScaleX_stretches_x_only()
    {
        var go = Ui("card");
        go.transform.localEulerAngles = new Vector3(30, 0, 0);
        go.transform.localScale = new Vector3(1, 2, 3);
        H.DORotateY(go, 90, 1f, Note("turned"), false);
        H.DoScaleX(go, 0f, 1f, null, true);
        _w.Frames(11);
        Near(new Vector3(0, 90, 0), go.transform.localEulerAngles, 0.05f);
        Near(new Vector3(0, 2, 3), go.transform.localScale);
        Assert.Equal(new[] { "turned" }, _calls);
    }

    [Fact]
    public void A_shake_with_a_callback_ends_exactly_where_it_began_and_a_cancelled_one_calls_nothing()
    {
        var go = Ui("warning", new Vector3(12.25f, -3.5f, 0));
        Assert.NotNull(H.DoShakeUI(go, 0.5f, 20f, 10, 90, false, Note("shaken")));
        _w.Frames(2);
        Assert.NotEqual(new Vector3(12.25f, -3.5f, 0), go.transform.localPosition);
        _w.Frames(5);
        Assert.Equal(new Vector3(12.25f, -3.5f, 0), go.transform.localPosition);
        Assert.Equal(new[] { "shaken" }, _calls);

        H.DoShakeUIHorizontal(go, 1f, 30f, 10, 90, true, Note("never"));
        _w.Frames(2);
        var moved = go.transform.localPosition;
        // Snapped to whole units; a horizontal shake moves y by no more than the rounding.
        Assert.True(MathF.Abs(moved.Y + 3.5f) <= 0.5f, $"y {moved.Y}");
        Assert.Equal(MathF.Round(moved.X), moved.X);
        Assert.Equal(MathF.Round(moved.Y), moved.Y);
        H.CancelShakeUI(go);
        _w.Frames(12);
        Assert.Equal(moved, go.transform.localPosition);
        Assert.Equal(new[] { "shaken" }, _calls);
    }

    [Fact]
    public void Shakes_of_a_missing_object_or_one_without_a_rectangle_return_none()
    {
        Assert.Null(H.DoShakeUI(null, 1, 1, 10, 90, false, null));
        Assert.Null(H.DoShakeUIVertical(new GameObject("plain"), 1, 1, 10, 90, false, null));
        var gone = Ui("gone");
        EngineObject.DestroyImmediate(gone);
        Assert.Null(H.DoShakeUIHorizontal(gone, 1, 1, 10, 90, false, null));
        H.CancelShakeUI(gone);
    }

    [Fact]
    public void Kill_by_the_scene_object_stops_nothing_by_the_placement_stops_all_with_or_without_completion()
    {
        var go = Ui("panel");
        H.MovePos(go, Vector3.Zero, new Vector3(100, 0, 0), 1f, Note("moved"));
        H.DoScaleX(go, 2f, 1f, Note("scaled"), false);
        H.Kill(go, true);
        Assert.Empty(_calls);
        H.Kill(go.transform, true);
        Assert.Equal(new[] { "moved", "scaled" }, _calls);
        Near(new Vector3(100, 0, 0), go.transform.localPosition);

        H.MovePos(go, Vector3.Zero, new Vector3(50, 0, 0), 1f, Note("again"));
        _w.Frames(2);
        H.Kill(go.transform, false);
        var at = go.transform.localPosition;
        _w.Frames(10);
        Assert.Equal(at, go.transform.localPosition);
        Assert.Equal(2, _calls.Count);
    }

    [Fact]
    public void Kill_of_one_tween_or_a_sequence_and_of_an_unsupported_value()
    {
        var go = Ui("panel");
        var tween = H.DoScaleX(go, 3f, 1f, Note("scaled"), false);
        H.Kill(tween, true);
        Assert.Equal(new[] { "scaled" }, _calls);
        H.Kill(null, true);
        H.Kill("a text", false);
        H.Kill(42L, false);
        Assert.Contains("类型不支持: String", _w.At(LogLevel.Warning));
        Assert.Contains("类型不支持: Int64", _w.At(LogLevel.Warning));
    }

    [Fact]
    public void A_sequence_runs_appended_and_joined_tweens_pauses_and_callbacks_in_order()
    {
        var a = Ui("a");
        var b = Ui("b");
        var s = H.CreateSequence();
        H.Append(s, H.DoScaleX(a, 2f, 0.5f, Note("a scaled"), false));
        H.Join(s, H.DoScaleX(b, 4f, 0.5f, null, false));
        H.AppendInterval(s, 0.5f);
        H.AppendCallback(s, Note("after pause"));
        H.Play(s);
        _w.Frames(6);
        Assert.Equal(2f, a.transform.localScale.X, 3);
        Assert.Equal(4f, b.transform.localScale.X, 3);
        Assert.Equal(new[] { "a scaled" }, _calls);
        _w.Frames(6);
        Assert.Equal(new[] { "a scaled", "after pause" }, _calls);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void SetDelay_postpones_and_OnComplete_registers_the_call()
    {
        var go = Ui("a");
        var tween = H.OnComplete(H.SetDelay(H.DoScaleX(go, 2f, 0.2f, null, false), 0.5f), Note("done"));
        _w.Frames(4);
        Assert.Equal(1f, go.transform.localScale.X);
        _w.Frames(5);
        Assert.Equal(2f, go.transform.localScale.X);
        Assert.Equal(new[] { "done" }, _calls);
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_stops_quietly_without_its_completion_call()
    {
        var go = Ui("doomed");
        var tween = H.MovePos(go, Vector3.Zero, Vector3.One, 0.5f, Note("never"));
        var fade = go.AddComponent<Image>();
        H.DoFade(go, 1, 0.5f, Note("never either"));
        _w.Frames(2);
        EngineObject.Destroy(go);
        _w.Frames(10);
        Assert.Empty(_calls);
        Assert.False(tween.IsActive());
        Assert.Empty(_w.At(LogLevel.Error));
        Assert.True(fade.IsDestroyed);
    }

    [Fact]
    public void Killing_a_tween_from_its_own_completion_call_is_safe_and_a_dead_reference_does_not_reach_a_reused_tween()
    {
        var go = Ui("a");
        TweenRef tween = null;
        tween = H.DoScaleX(go, 2f, 0.2f, () => { H.Kill(tween, true); H.Kill(go.transform, true); _calls.Add("done"); }, false);
        _w.Frames(4);
        Assert.Equal(new[] { "done" }, _calls);
        // The pooled tween object is reused by the next tween; the old reference stays dead.
        var next = H.DoScaleX(go, 5f, 1f, null, false);
        H.Kill(tween, true);
        tween.Kill();
        Assert.True(next.IsActive());
        Assert.Empty(_w.At(LogLevel.Error));
    }
}

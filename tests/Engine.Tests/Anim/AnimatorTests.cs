using Engine.Animation;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Anim;

public class AnimatorTests : AnimTestBase
{
    private Animator Make(out GameObject go, AnimatorController controller)
    {
        go = new GameObject("Lamp");
        var a = go.AddComponent<Animator>();
        a.controller = controller;
        // The controller arrives after enabling (as a template or a script sets it): the first frame picks the default.
        return a;
    }

    private AnimatorController Controller() => new()
    {
        defaultState = "grow",
        states = new[]
        {
            new AnimatorControllerState { name = "grow", clip = Ramp("once", "grow"), next = "idle" },
            new AnimatorControllerState { name = "idle", clip = Clip("""{ "wrapMode": "loop", "curves": [ { "property": "localPosition.y", "keys": [[0, 0], [1, 1]] } ] }""", "idle") },
            new AnimatorControllerState { name = "fast", clip = Ramp("clamp", "fast"), speed = 2 },
        },
    };

    [Fact]
    public void An_animator_plays_its_default_state_switches_on_play_and_hands_over_to_the_next_state()
    {
        var a = Make(out var go, Controller());
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal("grow", a.currentState);
        Frames(4);
        Assert.Equal(0.3f, go.transform.localPosition.X, 3);
        Frames(10);
        Assert.Equal("idle", a.currentState);
        Assert.Equal(1f, go.transform.localPosition.X, 3);
        Assert.True(a.Play("fast"));
        Frames(3);
        Assert.Equal(0.4f, go.transform.localPosition.X, 3);
        Assert.False(a.Play("none"));
        Assert.True(a.IsInState("fast"));
    }

    [Fact]
    public void The_animator_speed_scales_every_state_and_switching_it_off_freezes_the_pose()
    {
        var a = Make(out var go, Controller());
        a.Play("idle");
        a.speed = 0.5f;
        Frames(5);
        Assert.Equal(0.2f, go.transform.localPosition.Y, 3);
        a.enabled = false;
        Frames(5);
        Assert.Equal(0.2f, go.transform.localPosition.Y, 3);
        a.enabled = true;
        a.speed = float.NaN;
        Frames(2);
        Assert.Equal(0.2f, go.transform.localPosition.Y, 3);
        a.speed = -1;
        Frames(2);
        Assert.Equal(0.0f, go.transform.localPosition.Y, 3);
    }

    [Fact]
    public void An_animator_without_a_controller_does_nothing()
    {
        var go = new GameObject("Empty");
        var a = go.AddComponent<Animator>();
        Assert.False(a.Play("x"));
        Frames(2);
        Assert.Equal("", a.currentState);
        Assert.Empty(errors);
    }
}

using System.Numerics;
using Engine.Input;
using Engine.Tests.Support;
using Xunit;
using In = Engine.Input.Input;

namespace Engine.Tests.Input;

public class GestureTests : EngineTest
{
    private readonly PanGesture _pan = new();
    private readonly PinchGesture _pinch = new();
    private readonly GestureGroup _group = new() { allowSimultaneous = true };
    private readonly List<string> _heard = new();

    public GestureTests()
    {
        _group.Add(_pan);
        _group.Add(_pinch);
        _pan.StateChanged += g => _heard.Add($"pan {g.state} {_pan.deltaPosition.X:0.#},{_pan.deltaPosition.Y:0.#}");
        _pinch.StateChanged += g => _heard.Add($"pinch {g.state} {_pinch.deltaScale:0.###}");
    }

    // One frame: input read, then the recognisers.
    private void Step()
    {
        In.Feed(default);
        _group.Update();
    }

    private static void Fingers(params (int id, float x, float y)[] fingers)
    {
        foreach (var (id, x, y) in fingers) InputSimulation.SetTouch(id, new Vector2(x, y));
    }

    [Fact]
    public void Simulated_fingers_are_touches_that_begin_move_and_end_once()
    {
        Fingers((1, 10, 10), (2, 50, 10));
        In.Feed(default);
        Assert.Equal(2, In.touchCount);
        Assert.Equal(TouchPhase.Began, In.GetTouch(1).phase);
        Fingers((2, 60, 10));
        In.Feed(default);
        Assert.Equal(TouchPhase.Stationary, In.GetTouch(0).phase);
        Assert.Equal(new Vector2(10, 0), In.GetTouch(1).deltaPosition);
        Assert.Equal(TouchPhase.Moved, In.GetTouch(1).phase);
        InputSimulation.ReleaseTouch(1);
        In.Feed(default);
        Assert.Equal(TouchPhase.Ended, In.GetTouch(0).phase);
        In.Feed(default);
        Assert.Equal(1, In.touchCount);
        Assert.Equal(2, In.GetTouch(0).fingerId);
        In.multiTouchEnabled = false;
        try { Assert.Equal(1, In.touchCount); }
        finally { In.multiTouchEnabled = true; }
        Assert.Throws<ArgumentOutOfRangeException>(() => InputSimulation.SetTouch(0, Vector2.Zero));
    }

    [Fact]
    public void Two_fingers_moving_together_pan_with_deltas_and_one_finger_does_not()
    {
        Fingers((1, 100, 100));
        for (int i = 1; i <= 5; i++) { Fingers((1, 100 + i * 10, 100)); Step(); }
        Assert.Empty(_heard);
        InputSimulation.Stop();
        Step();

        Fingers((1, 100, 100), (2, 200, 100));
        Step();
        Fingers((1, 110, 105), (2, 210, 105));
        Step();
        Fingers((1, 130, 105), (2, 230, 105));
        Step();
        InputSimulation.ReleaseTouch(1);
        InputSimulation.ReleaseTouch(2);
        Step();
        Step();
        Assert.Equal(new[] { "pan Began 10,5", "pan Changed 20,0", "pan Ended 0,0" }, _heard);
    }

    [Fact]
    public void Two_fingers_spreading_pinch_with_the_factor_since_the_last_step()
    {
        Fingers((1, 100, 100), (2, 200, 100));
        Step();
        Fingers((1, 50, 100), (2, 250, 100));
        Step();
        Fingers((1, 0, 100), (2, 300, 100));
        Step();
        Assert.Equal(new[] { "pinch Began 2", "pinch Changed 1.5" }, _heard);
    }

    [Fact]
    public void The_wheel_pinches_by_notches_and_ends_on_a_still_frame()
    {
        InputSimulation.Scroll(new Vector2(0, 1));
        Step();
        InputSimulation.Scroll(new Vector2(0, -2));
        Step();
        Step();
        InputSimulation.Scroll(new Vector2(0, 1e9f));
        Step();
        Assert.Equal(new[] { "pinch Began 1.1", "pinch Changed 0.826", "pinch Ended 1", "pinch Began 2.594" }, _heard);
    }

    [Fact]
    public void Ctrl_drag_pinches_and_Shift_drag_pans_on_the_desktop()
    {
        InputSimulation.SetKey(KeyCode.LeftControl, true);
        InputSimulation.MovePointer(new Vector2(300, 300));
        InputSimulation.SetButton(0, true);
        Step();
        InputSimulation.MovePointer(new Vector2(300, 290));
        Step();
        InputSimulation.MovePointer(new Vector2(300, 280));
        Step();
        InputSimulation.SetButton(0, false);
        Step();
        InputSimulation.SetKey(KeyCode.LeftControl, false);
        Assert.Equal(new[] { "pinch Began 1.105", "pinch Changed 1.105", "pinch Ended 1" }, _heard);
        _heard.Clear();

        InputSimulation.SetKey(KeyCode.LeftShift, true);
        InputSimulation.SetButton(0, true);
        Step();
        InputSimulation.MovePointer(new Vector2(320, 280));
        Step();
        InputSimulation.SetButton(0, false);
        Step();
        Assert.Equal(new[] { "pan Began 20,0", "pan Ended 0,0" }, _heard);
    }

    [Fact]
    public void Cancelling_ends_a_gesture_in_progress_and_a_disabled_recogniser_stays_quiet()
    {
        Fingers((1, 100, 100), (2, 200, 100));
        Step();
        Fingers((1, 120, 100), (2, 220, 100));
        Step();
        _group.CancelAll();
        _pan.enabled = false;
        Fingers((1, 160, 100), (2, 260, 100));
        Step();
        Step();
        Assert.Equal(new[] { "pan Began 20,0", "pan Ended 0,0" }, _heard);
        Assert.Equal(GestureState.Possible, _pan.state);
    }

    [Fact]
    public void Without_simultaneous_recognition_the_first_gesture_holds_the_input()
    {
        _group.allowSimultaneous = false;
        Fingers((1, 100, 100), (2, 200, 100));
        Step();
        // Both move right and spread: the pan is recognised first and the pinch waits.
        Fingers((1, 110, 100), (2, 230, 100));
        Step();
        Fingers((1, 120, 100), (2, 260, 100));
        Step();
        Assert.All(_heard, h => Assert.StartsWith("pan", h));
        Assert.NotEmpty(_heard);
    }
}

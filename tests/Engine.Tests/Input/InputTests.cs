using System.Numerics;
using Engine.Input;
using Engine.Tests.Support;
using Xunit;
using In = Engine.Input.Input;

namespace Engine.Tests.Input;

public class InputTests : EngineTest
{
    private static bool[] Keys(params KeyCode[] held)
    {
        var k = new bool[(int)KeyCode.Count];
        foreach (var h in held) k[(int)h] = true;
        return k;
    }

    [Fact]
    public void Key_goes_down_stays_held_and_comes_up_one_frame_each()
    {
        var states = new List<(bool down, bool held, bool up)>();
        foreach (var frame in new[] { Keys(KeyCode.Escape), Keys(KeyCode.Escape), Keys(), Keys() })
        {
            In.Feed(new InputFrame { KeysHeld = frame });
            states.Add((In.GetKeyDown(KeyCode.Escape), In.GetKey(KeyCode.Escape), In.GetKeyUp(KeyCode.Escape)));
        }
        Assert.Equal(new[] { (true, true, false), (false, true, false), (false, false, true), (false, false, false) }, states);
    }

    [Fact]
    public void Key_pressed_and_released_within_one_frame_still_counts_as_down()
    {
        In.Feed(new InputFrame { KeysPressed = new[] { KeyCode.Escape }, Typed = "é" });
        Assert.True(In.GetKeyDown(KeyCode.Escape));
        Assert.False(In.GetKey(KeyCode.Escape));
        Assert.Equal("é", In.inputString);
        In.Feed(default);
        Assert.False(In.GetKeyDown(KeyCode.Escape));
        Assert.Equal("", In.inputString);
    }

    [Fact]
    public void Short_arrays_and_unknown_key_codes_are_tolerated()
    {
        In.Feed(new InputFrame { KeysHeld = new[] { false, true }, KeysPressed = new[] { (KeyCode)999 }, MouseButtons = new[] { true } });
        Assert.True(In.GetKey((KeyCode)1));
        Assert.False(In.GetKey(KeyCode.Z));
        Assert.False(In.GetKeyDown((KeyCode)999));
        Assert.False(In.GetKey((KeyCode)(-1)));
        Assert.True(In.GetMouseButton(0));
        Assert.False(In.GetMouseButton(1));
    }

    [Fact]
    public void Mouse_press_is_simulated_as_a_touch_through_its_phases()
    {
        var phases = new List<TouchPhase>();
        var frames = new[]
        {
            (new Vector2(10, 10), true), (new Vector2(10, 10), true), (new Vector2(15, 12), true), (new Vector2(15, 12), false),
        };
        foreach (var (pos, held) in frames)
        {
            In.Feed(new InputFrame { MousePosition = pos, MouseButtons = new[] { held, false, false } });
            Assert.Equal(1, In.touchCount);
            phases.Add(In.GetTouch(0).phase);
        }
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, phases);
        In.Feed(new InputFrame { MousePosition = new Vector2(15, 12) });
        Assert.Equal(0, In.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => In.GetTouch(0));
        Assert.False(In.GetMouseButton(7));
    }

    [Fact]
    public void Input_read_at_the_start_of_a_frame_is_what_updates_see()
    {
        var seen = new List<bool>();
        var p = new Engine.Scene.GameObject("p").AddComponent<Probe>();
        p.onUpdate = _ => seen.Add(In.GetKeyDown(KeyCode.Space));
        backend.NextInput = new InputFrame { KeysHeld = Keys(KeyCode.Space) };
        Frames(2);
        Assert.Equal(new[] { true, false }, seen);
    }
}

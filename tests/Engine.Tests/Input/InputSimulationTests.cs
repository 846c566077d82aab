using System.Numerics;
using Engine.Input;
using Engine.Tests.Support;
using Xunit;
using In = Engine.Input.Input;

namespace Engine.Tests.Input;

public class InputSimulationTests : EngineTest
{
    private static readonly InputFrame RealMouse = new() { MousePosition = new Vector2(5, 5), MouseButtons = new[] { true, false, false } };

    [Fact]
    public void The_simulated_pointer_replaces_the_real_mouse_and_makes_a_touch()
    {
        InputSimulation.MovePointer(new Vector2(100, 200));
        In.Feed(RealMouse);
        Assert.Equal(new Vector2(100, 200), In.mousePosition);
        Assert.False(In.GetMouseButton(0));
        Assert.Equal(0, In.touchCount);

        InputSimulation.SetButton(0, true);
        In.Feed(RealMouse);
        Assert.True(In.GetMouseButtonDown(0));
        Assert.Equal(TouchPhase.Began, In.GetTouch(0).phase);
        InputSimulation.MovePointer(new Vector2(110, 200));
        In.Feed(RealMouse);
        Assert.Equal(TouchPhase.Moved, In.GetTouch(0).phase);
        Assert.Equal(new Vector2(10, 0), In.mouseDelta);
        InputSimulation.SetButton(0, false);
        In.Feed(RealMouse);
        Assert.True(In.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, In.GetTouch(0).phase);

        // Stopped, the real mouse is back.
        InputSimulation.Stop();
        In.Feed(RealMouse);
        Assert.Equal(new Vector2(5, 5), In.mousePosition);
        Assert.True(In.GetMouseButton(0));
    }

    [Fact]
    public void Simulated_keys_add_to_real_ones_and_typing_and_wheel_arrive_once()
    {
        InputSimulation.SetKey(KeyCode.LeftControl, true);
        InputSimulation.Type("中文");
        InputSimulation.Scroll(new Vector2(0, 2));
        var real = new bool[(int)KeyCode.Count];
        real[(int)KeyCode.A] = true;
        In.Feed(new InputFrame { KeysHeld = real, Typed = "x", Scroll = new Vector2(0, 1) });
        Assert.True(In.GetKeyDown(KeyCode.LeftControl));
        Assert.True(In.GetKeyDown(KeyCode.A));
        Assert.Equal("x中文", In.inputString);
        Assert.Equal(new Vector2(0, 3), In.mouseScrollDelta);

        In.Feed(default);
        Assert.True(In.GetKey(KeyCode.LeftControl));
        Assert.False(In.GetKey(KeyCode.A));
        Assert.Equal("", In.inputString);
        Assert.Equal(Vector2.Zero, In.mouseScrollDelta);
        InputSimulation.SetKey(KeyCode.LeftControl, false);
        In.Feed(default);
        Assert.True(In.GetKeyUp(KeyCode.LeftControl));
    }

    [Fact]
    public void Bad_keys_and_buttons_are_refused_and_a_reset_stops_the_simulation()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => InputSimulation.SetKey(KeyCode.None, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => InputSimulation.SetKey(KeyCode.Count, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => InputSimulation.SetButton(3, true));
        InputSimulation.SetKey(KeyCode.Escape, true);
        In.Reset();
        Assert.False(InputSimulation.active);
        In.Feed(default);
        Assert.False(In.GetKey(KeyCode.Escape));
    }
}

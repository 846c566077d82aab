using System.Numerics;
using Engine.Input;
using Engine.Ui;
using Xunit;
using In = Engine.Input.Input;

namespace Engine.Tests.Ui;

/// <summary>A click shorter than one frame (press and release between two reads) must not be lost.</summary>
public class QuickClickTests : UiTestBase
{
    [Fact]
    public void Press_and_release_within_a_frame_is_down_and_up_in_that_frame_only()
    {
        In.Feed(new InputFrame { MouseButtons = new bool[3], MousePressed = new[] { true, false, false } });
        Assert.True(In.GetMouseButtonDown(0));
        Assert.True(In.GetMouseButtonUp(0));
        Assert.False(In.GetMouseButton(0));
        Assert.Equal(0, In.touchCount);
        In.Feed(new InputFrame { MouseButtons = new bool[3] });
        Assert.False(In.GetMouseButtonDown(0));
        Assert.False(In.GetMouseButtonUp(0));
    }

    [Fact]
    public void A_button_hears_a_click_shorter_than_a_frame()
    {
        var rt = Box(root, "Button", Vector2.Zero, new Vector2(200, 80));
        var button = rt.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Frames(1);
        backend.NextInput = new InputFrame { MousePosition = new Vector2(640, 360), MouseButtons = new bool[3], MousePressed = new[] { true, false, false } };
        Frames(1);
        backend.NextInput = new InputFrame { MousePosition = new Vector2(640, 360), MouseButtons = new bool[3] };
        Frames(1);
        Assert.Equal(1, clicks);
    }
}

using System.Numerics;
using Engine.Ui;
using Xunit;

namespace Engine.Tests.Ui.Controls;

public class ScrollbarTests : ControlsTestBase
{
    // A 200x20 bar at the centre; its handle fills a sliding area the size of the bar.
    private Scrollbar Make(Scrollbar.Direction dir, float size = 0.25f)
    {
        bool vertical = dir >= Scrollbar.Direction.BottomToTop;
        var rt = Box(canvas, "Bar", Vector2.Zero, vertical ? new Vector2(20, 200) : new Vector2(200, 20));
        var bar = rt.gameObject.AddComponent<Scrollbar>();
        bar.handleRect = Stretch(Stretch(rt, "Sliding Area"), "Handle", true);
        bar.direction = dir;
        bar.size = size;
        return bar;
    }

    public static TheoryData<Scrollbar.Direction, float, float, float> Handles => new()
    {
        // direction, value, expected handle anchor min and max along the axis (size 0.25)
        { Scrollbar.Direction.LeftToRight, 0, 0, 0.25f },
        { Scrollbar.Direction.LeftToRight, 1, 0.75f, 1 },
        { Scrollbar.Direction.RightToLeft, 0, 0.75f, 1 },
        { Scrollbar.Direction.BottomToTop, 0.5f, 0.375f, 0.625f },
        { Scrollbar.Direction.TopToBottom, 1, 0, 0.25f },
    };

    [Theory, MemberData(nameof(Handles))]
    public void Value_places_the_handle(Scrollbar.Direction dir, float value, float min, float max)
    {
        var bar = Make(dir);
        bar.value = value;
        bool vertical = dir >= Scrollbar.Direction.BottomToTop;
        Assert.Equal(min, vertical ? bar.handleRect.anchorMin.Y : bar.handleRect.anchorMin.X, 4);
        Assert.Equal(max, vertical ? bar.handleRect.anchorMax.Y : bar.handleRect.anchorMax.X, 4);
    }

    [Theory]
    [InlineData(0, 0.3f, 0.3f)]
    [InlineData(5, 0.3f, 0.25f)]
    [InlineData(5, 0.4f, 0.5f)]
    [InlineData(0, 7f, 1f)]
    [InlineData(0, float.NaN, 0f)]
    public void Steps_clamping_and_nan(int steps, float set, float expected)
    {
        var bar = Make(Scrollbar.Direction.LeftToRight);
        bar.numberOfSteps = steps;
        bar.value = set;
        Assert.Equal(expected, bar.value, 4);
    }

    [Fact]
    public void Drag_moves_the_handle_and_track_clicks_page()
    {
        var bar = Make(Scrollbar.Direction.LeftToRight);
        var heard = new List<float>();
        bar.onValueChanged.AddListener(heard.Add);
        // The handle covers x -100..-50; drag it by 75 of the 150 free units.
        Drag(new Vector2(-75, 0), new Vector2(0, 0));
        Assert.Equal(0.5f, bar.value, 2);
        Assert.NotEmpty(heard);
        // A press right of the handle pages by one handle length.
        Frames(5);
        Click(new Vector2(90, 0));
        Assert.Equal(0.75f, bar.value, 2);
    }
}

using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using Xunit;

namespace Engine.Tests.Ui.Controls;

public class SliderTests : ControlsTestBase
{
    private readonly List<float> _values = new();

    // A 200x20 slider at the canvas centre: track from x -100 to 100.
    private Slider Make(Slider.Direction dir = Slider.Direction.LeftToRight, float min = 0, float max = 100)
    {
        bool vertical = dir >= Slider.Direction.BottomToTop;
        var root = Box(canvas, "Slider", Vector2.Zero, vertical ? new Vector2(20, 200) : new Vector2(200, 20));
        var s = root.gameObject.AddComponent<Slider>();
        var fill = Stretch(Stretch(root, "Fill Area"), "Fill", true);
        var handle = Box(Stretch(root, "Handle Slide Area"), "Handle", Vector2.Zero, new Vector2(20, 20));
        s.fillRect = fill;
        s.handleRect = handle;
        s.direction = dir;
        s.minValue = min;
        s.maxValue = max;
        s.onValueChanged.AddListener(_values.Add);
        return s;
    }

    public static TheoryData<Slider.Direction, float, float, float> Displays => new()
    {
        // direction, value (0..100), expected fill anchor min and max along the slider's axis
        { Slider.Direction.LeftToRight, 25, 0, 0.25f },
        { Slider.Direction.RightToLeft, 25, 0.75f, 1 },
        { Slider.Direction.BottomToTop, 60, 0, 0.6f },
        { Slider.Direction.TopToBottom, 60, 0.4f, 1 },
    };

    [Theory, MemberData(nameof(Displays))]
    public void Value_moves_fill_and_handle(Slider.Direction dir, float value, float fillMin, float fillMax)
    {
        var s = Make(dir);
        s.value = value;
        int axis = dir >= Slider.Direction.BottomToTop ? 1 : 0;
        float Along(Vector2 v) => axis == 0 ? v.X : v.Y;
        Assert.Equal(fillMin, Along(s.fillRect.anchorMin), 4);
        Assert.Equal(fillMax, Along(s.fillRect.anchorMax), 4);
        float handleAt = dir is Slider.Direction.RightToLeft or Slider.Direction.TopToBottom ? 1 - value / 100 : value / 100;
        Assert.Equal(handleAt, Along(s.handleRect.anchorMin), 4);
        Assert.Equal(value / 100, s.normalizedValue, 4);
    }

    [Theory]
    [InlineData(0, 10, false, 15, 10)]
    [InlineData(0, 10, false, -3, 0)]
    [InlineData(0, 10, true, 4.6f, 5)]
    [InlineData(10, 0, false, 4, 4)]
    [InlineData(5, 5, false, 7, 5)]
    public void Value_is_kept_in_range(float min, float max, bool whole, float set, float expected)
    {
        var s = Make(min: min, max: max);
        s.wholeNumbers = whole;
        s.value = set;
        Assert.Equal(expected, s.value, 4);
    }

    [Fact]
    public void Listeners_hear_changes_only_and_not_silent_sets()
    {
        var s = Make();
        s.value = 10;
        s.value = 10;
        s.SetValueWithoutNotify(20);
        s.normalizedValue = 0.5f;
        Assert.Equal(new[] { 10f, 50f }, _values);
    }

    [Fact]
    public void NaN_is_refused_with_one_warning()
    {
        var s = Make();
        s.value = 30;
        s.value = float.NaN;
        s.value = float.NaN;
        s.normalizedValue = float.NaN;
        Assert.Equal(0, s.value);
        Assert.Single(warnings);
        s.value = 30;
        s.maxValue = float.NaN;
        Assert.Equal(100, s.maxValue);
    }

    [Fact]
    public void Click_on_the_track_jumps_and_drag_follows_the_pointer()
    {
        var s = Make();
        Click(new Vector2(-50, 0));
        Assert.Equal(25, s.value, 1);
        Drag(new Vector2(-50, 0), new Vector2(150, 5));
        Assert.Equal(100, s.value, 1);
        Assert.Equal(s.gameObject, events.currentSelectedGameObject);
    }

    [Fact]
    public void Grabbing_the_handle_keeps_the_grab_offset()
    {
        var s = Make();
        s.value = 50;
        // Grab 5 units right of the handle's centre, move 20 right: the value moves by 20 of 200.
        Drag(new Vector2(5, 0), new Vector2(25, 0));
        Assert.Equal(60, s.value, 1);
    }

    [Fact]
    public void Vertical_drag_and_not_interactable()
    {
        var s = Make(Slider.Direction.BottomToTop);
        Drag(new Vector2(0, -100), new Vector2(0, 50));
        Assert.Equal(75, s.value, 1);
        s.interactable = false;
        Drag(new Vector2(0, 50), new Vector2(0, -100));
        Assert.Equal(75, s.value, 1);
    }

    [Fact]
    public void Slider_destroyed_by_its_own_listener_is_safe()
    {
        var s = Make();
        s.onValueChanged.AddListener(_ => EngineObject.Destroy(s.gameObject));
        Drag(new Vector2(-50, 0), new Vector2(50, 0));
        Frames(2);
        Assert.True(s == null);
        Assert.Empty(errors);
    }

    [Fact]
    public void Zero_sized_slider_does_not_move_or_throw()
    {
        var s = Make();
        s.GetComponent<RectTransform>().sizeDelta = Vector2.Zero;
        s.value = 40;
        Drag(new Vector2(0, 0), new Vector2(50, 0));
        Assert.Equal(40, s.value, 1);
        Assert.Empty(errors);
    }
}

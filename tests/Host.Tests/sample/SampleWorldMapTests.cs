using System.Numerics;
using Engine.Input;
using Engine.Ui;
using Xunit;

namespace Host.Tests.sample;

/// <summary>The sample game's world-map window: it slides in, pinches and pans the map picture, and warns at the zoom limits.</summary>
public sealed class SampleWorldMapTests : IAsyncLifetime
{
    private readonly SampleWorld _s = new();
    private const string City = "UI/Panel_MainCity", Map = "UI/Panel_WorldMap";

    public Task InitializeAsync() => _s.Start();

    public async Task DisposeAsync()
    {
        InputSimulation.Stop();
        await _s.DisposeAsync();
    }

    private RectTransform MapPicture => (RectTransform)_s.At(Map, "Window/Viewport/Map").transform;

    private void OpenMap()
    {
        _s.LogIn("zhaoyun");
        _s.WaitOpen(City);
        _s.Click(City, "btn_worldmap");
        _s.WaitOpen(Map);
        _s.U.Frames(40);
    }

    [Fact]
    public void The_wheel_zooms_two_fingers_pan_and_the_zoom_stops_at_its_limit_with_a_shake()
    {
        OpenMap();
        Assert.Equal("Zoom 100%", _s.TextAt(Map, "Window/Zoom"));
        Assert.Equal(Vector3.Zero, _s.At(Map, "Window").transform.localPosition);
        Assert.Equal(1f, _s.At(Map, "Window/Viewport/Map").GetComponent<Image>().color.a);

        InputSimulation.Scroll(new Vector2(0, 2));
        _s.U.Frames(2);
        Assert.Equal("Zoom 121%", _s.TextAt(Map, "Window/Zoom"));
        Assert.Equal(1.21f, MapPicture.localScale.X, 3);

        InputSimulation.SetTouch(1, new Vector2(500, 400));
        InputSimulation.SetTouch(2, new Vector2(700, 400));
        _s.U.Frames();
        InputSimulation.SetTouch(1, new Vector2(540, 380));
        InputSimulation.SetTouch(2, new Vector2(740, 380));
        _s.U.Frames();
        InputSimulation.ReleaseTouch(1);
        InputSimulation.ReleaseTouch(2);
        _s.U.Frames(2);
        var moved = MapPicture.anchoredPosition;
        Assert.True(moved.X > 0 && moved.Y > 0, $"map at {moved}");

        var zoomLabel = _s.At(Map, "Window/Zoom").transform;
        var rest = zoomLabel.localPosition;
        // The shake's directions are random and its positions whole units: it shows over its frames, not at each one.
        bool shook = false;
        for (int i = 0; i < 4; i++) { InputSimulation.Scroll(new Vector2(0, 10)); _s.U.Frames(); shook |= zoomLabel.localPosition != rest; }
        Assert.Equal("Zoom 250%", _s.TextAt(Map, "Window/Zoom"));
        for (int i = 0; i < 40; i++) { _s.U.Frames(); shook |= zoomLabel.localPosition != rest; }
        Assert.True(shook, "the zoom label did not shake at the limit");
        Assert.Equal(rest, zoomLabel.localPosition);

        // The simulation holds the pointer while active; the click comes through the backend's mouse.
        InputSimulation.Stop();
        _s.Click(Map, "Window/btn_close");
        _s.WaitClosed(Map);
        Assert.True(_s.U.Logged("city_worldmap"));
    }
}

using System.Numerics;
using Engine.Input;
using Engine.Physics;
using Engine.Scene;
using Engine.Ui;
using Xunit;

namespace Host.Tests.ui;

/// <summary>Gestures, UI reports, layers, ray tests and input state as the scripts reach them.</summary>
public sealed class SmallUtilitiesTests : IDisposable
{
    private const string Main = UiWorld.MainScript + "\n" + """
        function GesturePan(x, y) note(string.format('pan %g %g', x, y)) end
        function GestureScale(s) note(string.format('scale %.3f', s)) end
        function RecordUIReport(name) note('report ' .. name) end
        """;

    private readonly UiWorld _u = new();

    public void Dispose()
    {
        InputSimulation.Stop();
        _u.Dispose();
    }

    private static void Fingers(params (int id, float x, float y)[] fingers)
    {
        foreach (var (id, x, y) in fingers) InputSimulation.SetTouch(id, new Vector2(x, y));
    }

    [Fact]
    public void Two_fingers_pan_and_the_wheel_pinches_through_the_scripts_but_one_finger_does_nothing()
    {
        _u.Start(Main);
        new GameObject("map").AddComponent<Gestures>();
        _u.Frames();
        _u.Journal();
        for (int i = 0; i < 4; i++) { Fingers((1, 100 + 10 * i, 100)); _u.Frames(); }
        InputSimulation.ReleaseTouch(1);
        _u.Frames(2);
        Assert.Empty(_u.Events());

        Fingers((1, 100, 100), (2, 200, 100));
        _u.Frames();
        Fingers((1, 110, 90), (2, 210, 90));
        _u.Frames();
        InputSimulation.ReleaseTouch(1);
        InputSimulation.ReleaseTouch(2);
        _u.Frames(2);
        InputSimulation.Scroll(new Vector2(0, 1));
        _u.Frames(2);
        // Screen y goes down; the scripts get y up, as the UI counts.
        Assert.Equal(new[] { "pan 10 10", "scale 1.100" }, _u.Events());
    }

    [Fact]
    public void A_report_goes_to_the_scripts_on_a_click_and_on_every_toggle_change()
    {
        _u.Start(Main);
        var button = new GameObject("btn", typeof(RectTransform));
        button.AddComponent<Button>();
        button.AddComponent<UIReport>().uiReportName = "shop";
        var toggle = new GameObject("tgl", typeof(RectTransform));
        var t = toggle.AddComponent<Toggle>();
        toggle.AddComponent<UIReport>().uiReportName = "sound";
        _u.Frames();
        _u.Journal();
        button.GetComponent<Button>().onClick.Invoke();
        t.isOn = !t.isOn;
        t.isOn = !t.isOn;
        Assert.Equal(new[] { "report shop", "report sound", "report sound" }, _u.Events());
        EngineObject.Destroy(button);
        _u.Frames();
        Assert.Null(button.GetComponent<UIReport>()?.button);
    }

    [Fact]
    public void Selecting_an_input_field_and_releasing_a_slider_report_but_not_on_objects_without_them()
    {
        _u.Start(Main);
        var field = new GameObject("name", typeof(RectTransform));
        field.AddComponent<InputField>();
        var fieldReport = field.AddComponent<UIReport>();
        fieldReport.uiReportName = "name field";
        var slider = new GameObject("volume", typeof(RectTransform));
        slider.AddComponent<Slider>();
        var sliderReport = slider.AddComponent<UIReport>();
        sliderReport.uiReportName = "volume";
        _u.Frames();
        _u.Journal();
        fieldReport.OnSelect(null);
        fieldReport.OnPointerUp(null);
        sliderReport.OnPointerUp(null);
        sliderReport.OnSelect(null);
        Assert.Equal(new[] { "report name field", "report volume" }, _u.Events());
    }

    [Fact]
    public void The_layer_change_reaches_the_active_objects_below_and_skips_inactive_ones()
    {
        _u.Start(Main);
        var root = new GameObject("hero");
        var child = new GameObject("weapon");
        child.transform.SetParent(root.transform);
        var hidden = new GameObject("hidden");
        hidden.transform.SetParent(root.transform);
        hidden.SetActive(false);
        var grandchild = new GameObject("gem");
        grandchild.transform.SetParent(child.transform);
        root.AddComponent<ChangeObjLayer>();
        _u.W.Frames(1);
        Assert.Equal(true, _u.Lua("""
            CS.GameObject.Find('hero'):GetComponent('ChangeObjLayer'):toChangePlayerLayer(9)
            return not pcall(function() CS.GameObject.Find('hero'):GetComponent('ChangeObjLayer'):toChangePlayerLayer(32) end)
            """));
        Assert.Equal(new[] { 9, 9, 9, 0 }, new[] { root.layer, child.layer, grandchild.layer, hidden.layer });
    }

    [Fact]
    public void Ray_tests_find_the_placement_hit_and_the_ground_within_reach_only()
    {
        _u.Start(Main);
        var wall = new GameObject("wall");
        wall.transform.localPosition = new Vector3(0, 0, 50);
        wall.AddComponent<BoxCollider>().size = new Vector3(10, 10, 1);
        var ground = new GameObject("ground");
        ground.transform.localPosition = new Vector3(-100, 0, -100);
        var terrain = ground.AddComponent<TerrainCollider>();
        terrain.size = new Vector3(200, 10, 200);
        terrain.SetHeights(2, 2, new[] { 0.5f, 0.5f, 0.5f, 0.5f });
        Assert.Equal("wall true", _u.Lua("""
            local hit, t = CS.PhysicsUtil.Raycast(CS.Ray(CS.Vector3(0, 0, 0), CS.Vector3(0, 0, 1)), -1)
            return t.gameObject.name .. ' ' .. tostring(hit)
            """));
        Assert.Equal("false nil", _u.Lua("""
            local hit, t = CS.PhysicsUtil.Raycast(CS.Ray(CS.Vector3(0, 0, 0), CS.Vector3(0, 0, 0)), -1)
            return tostring(hit) .. ' ' .. tostring(t)
            """));
        Assert.Equal("true 5", _u.Lua("""
            local ok, p = CS.PhysicsUtil.TerrainHeight(CS.Vector3(20, 100, 20), -1)
            return tostring(ok) .. ' ' .. string.format('%g', p.y)
            """));
        Assert.Equal("false 0 0 0", _u.Lua("""
            local ok, p = CS.PhysicsUtil.TerrainHeight(CS.Vector3(20, 605, 20), -1)
            return tostring(ok) .. ' ' .. string.format('%g %g %g', p.x, p.y, p.z)
            """));
    }

    [Fact]
    public void Input_state_counts_fingers_and_the_control_keys()
    {
        _u.Start(Main);
        Fingers((1, 10, 10), (2, 20, 20));
        InputSimulation.SetKey(KeyCode.RightControl, true);
        _u.Frames();
        Assert.Equal("2 true true false", _u.Lua("""
            local u = CS.InputUtil
            return string.format('%d %s %s %s', u.GetFingersCount(), tostring(u.IsControlKey()), tostring(u.HasScreenInteraction()), tostring(u.IsPointerOverSceneObject()))
            """));
        InputSimulation.Stop();
        _u.Frames(2);
        Assert.Equal("0 false false", _u.Lua("""
            local u = CS.InputUtil
            return string.format('%d %s %s', u.GetFingersCount(), tostring(u.IsControlKey()), tostring(u.HasScreenInteraction()))
            """));
    }
}

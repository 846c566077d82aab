using System.Globalization;
using Engine.Core;
using Engine.Scene;
using Xunit;

namespace Host.Tests.ui;

public sealed class UIButtonTests : IDisposable
{
    private readonly UiWorld _u = new();
    private GameObject _panel;

    public void Dispose() => _u.Dispose();

    private const string Script = """
        function onclick_ok() note('onclick ok ' .. string.format('%.3f', CS.Time.time)) end
        function onclick_bad() error('click handler broke') end
        """;

    private void Start(string okFields = "")
    {
        string children = string.Join(", ",
            Panels.Button("Ok", "ok", -300, 0, okFields), Panels.Button("NoVar", "", 0, 0), Panels.Button("Lost", "lost", 300, 0),
            Panels.Button("Bad", "bad", 0, 200));
        _u.Panel("A", Panels.Panel("A", "LuaScripts/UI/A", children: children,
            viewFields: """ "widgets": [ { "ref": "Ok" }, { "ref": "NoVar" }, { "ref": "Lost" }, { "ref": "Bad" } ] """), Script);
        _u.Start();
        _panel = _u.Open("UI/A");
        _u.Frames();
        _u.Journal();
    }

    private GameObject Child(string name) => _panel.transform.Find(name).gameObject;

    private string[] Clicks() => _u.Journal().Where(l => l.StartsWith("onclick") || l.StartsWith("clicked")).ToArray();

    [Fact]
    public void A_click_reports_to_UIButtonClicked_and_calls_the_panels_onclick_function()
    {
        Start();
        _u.Click(Child("Ok"));
        var lines = Clicks();
        Assert.Equal(2, lines.Length);
        Assert.Contains("clicked Ok ok 1", lines);
        Assert.StartsWith("onclick ok", lines.Single(l => l.StartsWith("onclick")));
    }

    [Fact]
    public void A_button_without_variable_name_calls_nothing_and_one_without_its_function_writes_it_is_missing()
    {
        Start();
        _u.Click(Child("NoVar"));
        Assert.Equal(new[] { "clicked NoVar  1" }, Clicks());
        Assert.False(_u.Logged("onclick_ Missing"));
        _u.Click(Child("Lost"));
        Assert.Equal(new[] { "clicked Lost lost 1" }, Clicks());
        Assert.True(_u.Logged("onclick_lost Missing"));
    }

    [Fact]
    public void An_error_in_a_click_handler_ends_that_click_shows_the_popup_once_and_the_next_click_works()
    {
        Start();
        _u.Click(Child("Bad"));
        var lines = _u.Journal();
        Assert.Equal(1, lines.Count(l => l == "popup"));
        Assert.True(_u.Logged("click handler broke"));
        _u.Click(Child("Ok"));
        Assert.Equal(2, Clicks().Length);
    }

    private static double TimeOf(string line) => double.Parse(line.Split(' ')[2], CultureInfo.InvariantCulture);

    [Fact]
    public void A_held_button_repeats_its_click_after_the_delay_and_stops_on_release()
    {
        Start("\"isOn\": true");
        _u.Press(Child("Ok"));
        double pressed = Time.time;
        _u.RunUntil(() => Time.time >= pressed + 0.7);
        var held = _u.Journal().Where(l => l.StartsWith("onclick")).Select(TimeOf).ToArray();
        _u.Release();
        _u.Frames(30);
        Assert.InRange(held[0] - pressed, 0.45 - 0.02, 0.45 + 0.02);
        Assert.InRange(held.Length, 5, 6);
        for (int i = 1; i < held.Length; i++) Assert.InRange(held[i] - held[i - 1], 0.05 - 0.02, 0.05 + 0.02);
        // The release over the button is the engine's own click, reported as any click; nothing repeats after it.
        Assert.Equal(2, Clicks().Length);
    }

    [Fact]
    public void A_held_button_with_isOn_false_fires_nothing_and_setIsStop_suppresses_until_the_next_press()
    {
        Start();
        _u.Press(Child("Ok"));
        _u.Frames(60);
        Assert.Empty(_u.Journal());
        _u.Release();
        _u.Journal();

        var button = Child("Ok").GetComponent<UIButton>();
        button.isOn = true;
        _u.Press(Child("Ok"));
        double pressed = Time.time;
        _u.RunUntil(() => Time.time >= pressed + 0.5);
        int before = _u.Journal().Count(l => l.StartsWith("onclick"));
        button.setIsStop(true);
        _u.Frames(20);
        Assert.Empty(_u.Journal().Where(l => l.StartsWith("onclick")));
        _u.Release();
        _u.Press(Child("Ok"));
        Assert.False(button.isStop);
        _u.Frames(40);
        _u.Release();
        Assert.True(before >= 1);
        Assert.NotEmpty(_u.Journal().Where(l => l.StartsWith("onclick")));
    }

    [Fact]
    public void A_tap_shorter_than_the_delay_gives_exactly_one_click_and_one_report()
    {
        Start("\"isOn\": true");
        _u.Press(Child("Ok"));
        _u.Frames(5);
        _u.Release();
        _u.Frames(60);
        var lines = Clicks();
        Assert.Equal(1, lines.Count(l => l.StartsWith("onclick")));
        Assert.Equal(1, lines.Count(l => l.StartsWith("clicked")));
    }

    [Fact]
    public void SetText_SetInteractable_and_SetInfo_reach_the_parts_of_the_button()
    {
        Start();
        var b = Child("Ok").GetComponent<UIButton>();
        var label = new GameObject("name_Text", typeof(Engine.Ui.RectTransform));
        label.transform.SetParent(b.transform, false);
        var text = label.AddComponent<Engine.Ui.Text>();
        b.SetText("确定");
        Assert.Equal("确定", text.text);
        b.SetInteractable(false);
        Assert.False(b.GetComponent<Engine.Ui.Button>().interactable);
        b.SetInfo("", false, "G");
        Assert.False(_u.UI.ListArry.ContainsKey("G"));
    }
}

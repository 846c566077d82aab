using Xunit;

namespace Host.Tests.ui;

/// <summary>A script error in a panel's life event ends that notification only: the popup shows once, the rest of the game goes on.</summary>
public sealed class UIViewErrorTests : IDisposable
{
    private readonly UiWorld _u = new();

    public void Dispose() => _u.Dispose();

    [Theory]
    [InlineData("body")]
    [InlineData("awake")]
    [InlineData("onEnable")]
    [InlineData("start")]
    [InlineData("update")]
    [InlineData("lateUpdate")]
    [InlineData("onDisable")]
    [InlineData("destroy")]
    public void An_error_in_a_life_event_ends_that_event_and_the_game_goes_on(string where)
    {
        string broken = where == "body"
            ? "error('broke in body')"
            : $$"""
              local once = false
              function {{where}}() if not once then once = true error('broke in {{where}}') end end
              """;
        _u.Panel("Bad", Panels.Panel("Bad", "LuaScripts/UI/Bad"), broken + "\nfunction onclick_x() end");
        _u.Panel("Good", Panels.Panel("Good", "LuaScripts/UI/Good"), """
            local n = 0
            function update() n = n + 1 _G.goodFrames = n end
            """);
        _u.Start();
        _u.Open("UI/Good");
        var bad = _u.Open("UI/Bad");
        _u.Frames(3);
        bad.SetActive(false);
        bad.SetActive(true);
        _u.UI.closeWindow("UI/Bad");
        _u.Frames(3);
        var journal = _u.Journal();
        Assert.Equal(1, journal.Count(l => l == "popup"));
        Assert.True(_u.Logged("broke in " + where));
        Assert.True((long)_u.Lua("return goodFrames") >= 6);
        Assert.False(_u.UI.IsHaveLayerName("UI/Bad"));
        Assert.Contains("closed UI/Bad", journal);
        Assert.Equal(1, _u.Host.UITableCount);
        Assert.Single(UIView.s_uiViews);
    }
}

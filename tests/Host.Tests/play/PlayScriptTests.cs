using Engine.Input;
using Xunit;

namespace Host.Tests.play;

public class PlayScriptTests
{
    private static PlayStep One(string line) => PlayScript.Parse(line, "t.play").Steps.Single();

    [Fact]
    public void Each_step_reads_its_arguments()
    {
        var s = One("wait-visible UIRoot/Panel_Login/btn_login 2.5");
        Assert.Equal((PlayStepKind.WaitVisible, "UIRoot/Panel_Login/btn_login", 2.5), (s.Kind, s.Target.Path, s.Timeout));
        s = One("wait-gone \"加载中 \\\"50%\\\"\" 3s");
        Assert.Equal((PlayStepKind.WaitGone, "加载中 \"50%\"", 3.0), (s.Kind, s.Target.Text, s.Timeout));
        s = One("click \"登录\"");
        Assert.Equal((PlayStepKind.Click, "登录", PlayScript.DefaultTimeout), (s.Kind, s.Target.Text, s.Timeout));
        s = One("type UIRoot/**/input_name 关羽  云长 ");
        Assert.Equal((PlayStepKind.Type, "UIRoot/**/input_name", "关羽  云长"), (s.Kind, s.Target.Path, s.Text));
        s = One("type Chat/Input \"  padded  \"");
        Assert.Equal("  padded  ", s.Text);
        s = One("drag UIRoot/Panel_Generals/Scroll 0 -300.5");
        Assert.Equal((PlayStepKind.Drag, 0f, -300.5f), (s.Kind, s.Dx, s.Dy));
        s = One("drag Map/Viewport 0 -20 Ctrl");
        Assert.Equal(new[] { KeyCode.LeftControl }, s.Modifiers);
        s = One("two-fingers Map/Viewport -80 10 100");
        Assert.Equal((PlayStepKind.TwoFingers, -80f, 10f, 100f), (s.Kind, s.Dx, s.Dy, s.Spread));
        s = One("scroll Gallery/Viewport -3");
        Assert.Equal((PlayStepKind.Scroll, -3.0), (s.Kind, s.Number));
        s = One("wait-frames 120");
        Assert.Equal((PlayStepKind.WaitFrames, 120), (s.Kind, s.Frames));
        s = One("wait-seconds 0.5");
        Assert.Equal((PlayStepKind.WaitSeconds, 0.5), (s.Kind, s.Number));
        s = One("screenshot out/main.png");
        Assert.Equal((PlayStepKind.Screenshot, "out/main.png"), (s.Kind, s.Text));
        Assert.Equal((PlayStepKind.DumpUi, "ui.json"), (One("dump-ui ui.json").Kind, One("dump-ui ui.json").Text));
        s = One("expect-text \"Three Kingdoms\"");
        Assert.Equal((PlayStepKind.ExpectText, "Three Kingdoms"), (s.Kind, s.Target.Text));
        Assert.Equal(PlayStepKind.ExpectVisible, One("expect-visible /UIRoot/Panel_Main/").Kind);
        Assert.Equal("UIRoot/Panel_Main", One("expect-visible /UIRoot/Panel_Main/").Target.Path);
        s = One("press UIRoot/**/Card_2");
        Assert.Equal((PlayStepKind.Press, "UIRoot/**/Card_2"), (s.Kind, s.Target.Path));
        Assert.Equal(PlayStepKind.Release, One("release").Kind);
    }

    [Fact]
    public void Screenshot_names_with_blanks_are_refused_unless_quoted()
    {
        var e = Assert.Throws<InvalidDataException>(() => PlayScript.Parse("screenshot out/main city.png", "t.play"));
        Assert.Contains("t.play:1", e.Message);
        Assert.Equal("out/main city.png", One("screenshot \"out/main city.png\"").Text);
    }

    [Theory]
    [InlineData("Return", KeyCode.Return, new KeyCode[0])]
    [InlineData("enter", KeyCode.Return, new KeyCode[0])]
    [InlineData("Esc", KeyCode.Escape, new KeyCode[0])]
    [InlineData("F5", KeyCode.F5, new KeyCode[0])]
    [InlineData("7", KeyCode.Alpha7, new KeyCode[0])]
    [InlineData("Ctrl+A", KeyCode.A, new[] { KeyCode.LeftControl })]
    [InlineData("Ctrl+Shift+Left", KeyCode.LeftArrow, new[] { KeyCode.LeftControl, KeyCode.LeftShift })]
    public void Keys_and_chords_are_named_like_the_keyboard(string text, KeyCode key, KeyCode[] modifiers)
    {
        var s = One("key " + text);
        Assert.Equal(key, s.Key);
        Assert.Equal(modifiers, s.Modifiers);
    }

    [Fact]
    public void A_timeout_line_sets_the_default_of_the_steps_after_it()
    {
        var steps = PlayScript.Parse("# boot\nclick \"OK\"\ntimeout 30\n\nwait-visible \"登录\"\nwait-gone \"x\" 1\nclick \"登录\"\n", "t.play").Steps;
        Assert.Equal(new[] { 10.0, 30, 1, 30 }, steps.Select(s => s.Timeout));
        Assert.Equal(new[] { 2, 5, 6, 7 }, steps.Select(s => s.Line));
    }

    [Theory]
    [InlineData("jump UIRoot", "unknown step 'jump'")]
    [InlineData("click", "usage: click")]
    [InlineData("drag A 1 2 Hyper", "unknown key 'Hyper'")]
    [InlineData("two-fingers A 1 2", "usage: two-fingers")]
    [InlineData("click \"OK", "not closed")]
    [InlineData("click \"OK\"x", "followed by a blank")]
    [InlineData("click \"\"", "empty text")]
    [InlineData("click UIRoot//btn", "not a scene path")]
    [InlineData("wait-visible \"OK\" soon", "not a number of seconds")]
    [InlineData("wait-visible \"OK\" -1", "not a number of seconds")]
    [InlineData("wait-visible \"OK\" 1e9", "not a number of seconds")]
    [InlineData("wait-frames 2.5", "whole number of frames")]
    [InlineData("wait-frames 99999999", "whole number of frames")]
    [InlineData("key Hyper", "unknown key 'Hyper'")]
    [InlineData("key Ctrl+", "unknown key ''")]
    [InlineData("type UIRoot/field", "needs a target and a text")]
    [InlineData("drag UIRoot/x 1 NaN", "DY must be a number")]
    [InlineData("expect-text OK", "double quotes")]
    [InlineData("timeout", "usage: timeout")]
    [InlineData("press", "usage: press")]
    [InlineData("release UIRoot/x", "usage: release")]
    public void Bad_lines_name_the_file_the_line_and_what_is_wrong(string line, string why)
    {
        var e = Assert.Throws<InvalidDataException>(() => PlayScript.Parse("wait-frames 1\n" + line, "bad.play"));
        Assert.Contains("bad.play:2:", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void An_include_inlines_a_file_of_the_same_folder_and_its_timeout_carries_on()
    {
        string dir = Directory.CreateTempSubdirectory("play-include").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "login.play"), "timeout 30\nclick \"Login\"\n");
            File.WriteAllText(Path.Combine(dir, "main.play"), "wait-frames 1\ninclude login.play\nwait-visible \"City\"\n");
            var steps = PlayScript.Load(Path.Combine(dir, "main.play")).Steps;
            Assert.Equal(new[] { "wait-frames 1", "login.play: click \"Login\"", "wait-visible \"City\"" }, steps.Select(s => s.Source));
            Assert.Equal(new[] { 10.0, 30, 30 }, steps.Select(s => s.Timeout));

            File.WriteAllText(Path.Combine(dir, "loop.play"), "wait-frames 1\ninclude loop.play\n");
            Assert.Contains("deeper than", Assert.Throws<InvalidDataException>(() => PlayScript.Load(Path.Combine(dir, "loop.play"))).Message);
            File.WriteAllText(Path.Combine(dir, "up.play"), "include ../secret.play\n");
            Assert.Contains("same folder", Assert.Throws<InvalidDataException>(() => PlayScript.Load(Path.Combine(dir, "up.play"))).Message);
            File.WriteAllText(Path.Combine(dir, "bad.play"), "wait-frames 1\ninclude login.play\ninclude broken.play\n");
            File.WriteAllText(Path.Combine(dir, "broken.play"), "click\n");
            Assert.Contains("broken.play:1:", Assert.Throws<InvalidDataException>(() => PlayScript.Load(Path.Combine(dir, "bad.play"))).Message);
            Assert.Contains("includes are read only", Assert.Throws<InvalidDataException>(() => PlayScript.Parse("include x.play", "t.play")).Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_file_without_steps_or_missing_is_refused()
    {
        Assert.Contains("no steps", Assert.Throws<InvalidDataException>(() => PlayScript.Parse("# nothing\ntimeout 3\n", "e.play")).Message);
        Assert.Contains("cannot read", Assert.Throws<InvalidDataException>(() => PlayScript.Load("/nonexistent/x.play")).Message);
    }

    [Theory]
    [InlineData("btn_login", "btn_login", true)]
    [InlineData("btn_login", "btn_logout", false)]
    [InlineData("Toggle*", "Toggle Hard", true)]
    [InlineData("*Hard", "Toggle Hard", true)]
    [InlineData("T*g*d", "Toggle Hard", true)]
    [InlineData("T*x*d", "Toggle Hard", false)]
    [InlineData("ab*ba", "aba", false)]
    [InlineData("*", "", true)]
    public void Path_names_may_hold_wildcards(string pattern, string name, bool matches) =>
        Assert.Equal(matches, PlayScreen.NameMatches(pattern, name));
}

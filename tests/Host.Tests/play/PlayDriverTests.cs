using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Host.Gallery;
using Xunit;

namespace Host.Tests.play;

/// <summary>The play driver against the gallery, in-process on the null backend: steps act through the event system only.</summary>
public sealed class PlayDriverTests : IDisposable
{
    private readonly NullBackend _backend = new();
    private readonly EngineLoop _loop;
    private readonly string _dir = Directory.CreateTempSubdirectory("play").FullName;

    public PlayDriverTests()
    {
        World.Reset();
        Time.Reset();
        Time.fixedStep = 1f / 60;
        Input.Reset();
        Application.Reset();
        HostState.Reset();
        _loop = new EngineLoop(_backend) { Renderer = new SceneRenderer(), Throttle = false };
        GalleryScene.Build();
    }

    public void Dispose()
    {
        World.Reset();
        Time.Reset();
        Input.Reset();
        Application.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private PlayDriver Play(string steps, int maxFrames = 20_000)
    {
        var driver = new GameObject("DevTools").AddComponent<PlayDriver>();
        driver.Begin(PlayScript.Parse(steps, "t.play"), _backend);
        for (int i = 0; i < maxFrames && !driver.ExitCode.HasValue; i++) _loop.RunFrame();
        Assert.True(driver.ExitCode.HasValue, "the steps did not finish");
        return driver;
    }

    private static T Find<T>(string name) where T : Component => GameObject.Find(name).GetComponent<T>();

    [Fact]
    public void Steps_scroll_click_type_and_press_keys_through_the_event_system()
    {
        string dump = Path.Combine(_dir, "ui.json");
        var d = Play($"""
            wait-visible "UI gallery"
            scroll Gallery/Viewport -3
            click Gallery/**/ClickButton
            expect-text "Clicks: 1"
            drag Gallery/Viewport 0 -600
            drag Gallery/Viewport 0 -600
            drag Gallery/Viewport 0 -600
            type Gallery/**/NameField 关羽 Guan Yu
            key Ctrl+A
            key Backspace
            type Gallery/**/NameField 张飞
            click Gallery/**/Toggle*Hard
            dump-ui "{dump}"
            """);
        Assert.True(d.ExitCode == 0, d.Report);
        Assert.Equal("Clicks: 1", Find<Text>("ClickCounter").text);
        Assert.Equal("张飞", Find<InputField>("NameField").text);
        Assert.True(Find<Toggle>("Toggle Hard").isOn);
        Assert.False(Find<Toggle>("Toggle Easy").isOn);
        Assert.Contains("张飞", File.ReadAllText(dump));
        Assert.False(InputSimulation.active);
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void A_failed_wait_names_the_step_and_lists_what_was_visible()
    {
        var d = Play("wait-visible \"UI gallery\"\nwait-visible \"No such text\" 0.2\nclick Gallery/**/ClickButton\n");
        Assert.Equal(1, d.ExitCode);
        Assert.Contains("FAILED step 2/3 (t.play:2: wait-visible \"No such text\" 0.2): \"No such text\" not visible after 0.2 s", d.Report);
        Assert.Contains("visible texts:", d.Report);
        Assert.Contains("at Gallery/Title", d.Report);
        Assert.Contains("visible buttons:", d.Report);
        Assert.Equal("Clicks: 0", Find<Text>("ClickCounter").text);
    }

    [Fact]
    public void A_covered_target_is_not_clicked_through()
    {
        ShowButtons();
        Overlay();
        var d = Play("timeout 0.3\nclick Gallery/**/ClickButton\n");
        Assert.Equal(1, d.ExitCode);
        Assert.Matches(@"Gallery/\*\*/ClickButton covered: a touch at \(\d+, \d+\) lands on Overlay/Cover after 0.3 s", d.Report);
        Assert.Equal("Clicks: 0", Find<Text>("ClickCounter").text);
    }

    [Fact]
    public void A_click_waits_until_its_target_is_uncovered()
    {
        ShowButtons();
        Overlay().AddComponent<GoneAfterFrames>().frames = 30;
        var d = Play("click Gallery/**/ClickButton\n");
        Assert.True(d.ExitCode == 0, d.Report);
        Assert.Equal("Clicks: 1", Find<Text>("ClickCounter").text);
    }

    [Fact]
    public void Checks_fail_at_once_and_files_that_cannot_be_written_fail_their_step()
    {
        var d = Play("expect-text \"Clicks: 5\"\n");
        Assert.Equal(1, d.ExitCode);
        Assert.Contains("\"Clicks: 5\" is not visible", d.Report);
        d = Play("dump-ui /proc/no/such/ui.json\n");
        Assert.Equal(1, d.ExitCode);
        Assert.Contains("could not be written", d.Report);
    }

    [Fact]
    public void A_headless_screenshot_is_skipped_and_waits_count_frames_and_seconds()
    {
        int start = Time.frameCount;
        var d = Play("screenshot shot.png\nwait-frames 30\nwait-seconds 1\n");
        Assert.True(d.ExitCode == 0, d.Report);
        // One frame per step start, 30 frames, then a second of game time at 60 frames a second.
        Assert.InRange(Time.frameCount - start, 90, 96);
        Assert.False(File.Exists("shot.png"));
    }

    [Fact]
    public void A_run_stopped_early_fails_at_the_step_it_was_in()
    {
        var driver = new GameObject("DevTools").AddComponent<PlayDriver>();
        driver.Begin(PlayScript.Parse("wait-frames 2\nwait-visible \"never\" 60\n", "t.play"), _backend);
        for (int i = 0; i < 20; i++) _loop.RunFrame();
        driver.Stopped("the window was closed");
        Assert.Equal(1, driver.ExitCode);
        Assert.Contains("FAILED step 2/2 (t.play:2: wait-visible \"never\" 60): the window was closed before the step finished", driver.Report);
    }

    // The click-me row starts below the viewport's edge.
    private void ShowButtons()
    {
        GameObject.Find("Viewport").GetComponent<GalleryScroller>().ScrollBy(180);
        _loop.RunFrame();
    }

    private GameObject Overlay()
    {
        var go = new GameObject("Overlay", typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;
        go.AddComponent<Engine.Ui.EventSystems.GraphicRaycaster>();
        var cover = new GameObject("Cover", typeof(RectTransform));
        var rt = (RectTransform)cover.transform;
        rt.SetParent(go.transform, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        cover.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
        return go;
    }

    private sealed class GoneAfterFrames : Component
    {
        public int frames;

        protected override void Update()
        {
            if (--frames == 0) Destroy(gameObject);
        }
    }
}

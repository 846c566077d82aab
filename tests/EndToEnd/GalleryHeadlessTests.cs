using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Host.Gallery;
using Xunit;

namespace EndToEnd;

/// <summary>The gallery without a window: built in-process on the null backend and driven by pointer input, and through the host's --gallery switch.</summary>
public class GalleryHeadlessTests : IDisposable
{
    private readonly NullBackend _backend = new();
    private readonly EngineLoop _loop;
    private readonly List<string> _errors = new();
    private readonly Action<LogLevel, string> _listen;
    private Vector2 _mouse = new(-100, -100);
    private bool _down;

    public GalleryHeadlessTests()
    {
        World.Reset();
        Time.Reset();
        Time.fixedStep = 0.1f;
        Input.Reset();
        _listen = (level, line) => { if (level == LogLevel.Error) lock (_errors) _errors.Add(line); };
        EngineLog.LineWritten += _listen;
        _loop = new EngineLoop(_backend) { Renderer = new SceneRenderer(), Throttle = false };
    }

    public void Dispose()
    {
        EngineLog.LineWritten -= _listen;
        World.Reset();
        Time.Reset();
    }

    // Canvas points: origin at the screen centre, y up; the backend's mouse has its origin top-left, y down.
    private void Send(Vector2 scroll = default)
    {
        _backend.NextInput = new InputFrame { MousePosition = _mouse, MouseButtons = new[] { _down, false, false }, Scroll = scroll };
        _loop.RunFrame();
    }

    private void MoveTo(Vector2 p) { _mouse = new Vector2(640 + p.X, 360 - p.Y); Send(); }
    private void Click(Vector2 p) { MoveTo(p); _down = true; Send(); _down = false; Send(); }

    private void Drag(Vector2 a, Vector2 b, int steps)
    {
        MoveTo(a);
        _down = true; Send();
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(a, b, i / (float)steps));
        _down = false; Send();
    }

    private static Vector2 CanvasPointOf(GameObject go)
    {
        var r = RectTransformUtility.ScreenRect((RectTransform)go.transform);
        return new Vector2(r.center.X - 640, r.center.Y - 360);
    }

    [Fact]
    public void The_gallery_builds_headless_clicks_scrolls_and_drops_without_errors()
    {
        GalleryScene.Build();
        for (int i = 0; i < 3; i++) _loop.RunFrame();
        var content = (RectTransform)GameObject.Find("Content").transform;
        _mouse = new Vector2(640, 460);
        Send(new Vector2(0, -3));
        Assert.Equal(180, content.anchoredPosition.Y, 1);
        var scroller = GameObject.Find("Viewport").GetComponent<GalleryScroller>();
        scroller.ScrollBy(400);
        _loop.RunFrame();
        Click(CanvasPointOf(GameObject.Find("ClickButton")));
        Assert.Equal("Clicks: 1", GameObject.Find("ClickCounter").GetComponent<Text>().text);

        scroller.ScrollBy(100000);
        Assert.True(content.anchoredPosition.Y > 0 && content.anchoredPosition.Y < content.sizeDelta.Y);
        var card = GameObject.Find("Card");
        var right = GameObject.Find("DropRight");
        // Bring the drag panels to the middle of the view (other sections may sit below them).
        scroller.ScrollBy(500 - RectTransformUtility.ScreenRect((RectTransform)right.transform).yMax);
        _loop.RunFrame();
        Drag(CanvasPointOf(card), CanvasPointOf(right), 8);
        Assert.Equal(1, right.GetComponent<GalleryDropZone>().drops);
        Assert.Same(right.transform, card.transform.parent);
        Assert.Empty(_errors);
    }

    [Fact]
    public void The_host_shows_the_gallery_instead_of_the_game_with_the_gallery_switch()
    {
        string dir = Directory.CreateTempSubdirectory("e2e-gallery-headless").FullName;
        try
        {
            string dump = Path.Combine(dir, "ui.json");
            var r = HostProcess.Run(new[] { "--gallery", "--headless", "--frames", "3", "--user-data", Path.Combine(dir, "user"), "--dump-ui", dump }, TimeSpan.FromSeconds(60));
            Assert.True(r.ExitCode == 0, r.Output);
            using var doc = JsonDocument.Parse(File.ReadAllText(dump));
            var texts = doc.RootElement.GetProperty("texts").EnumerateArray().Select(t => t.GetProperty("text").GetString()).ToList();
            Assert.Contains(texts, t => t.StartsWith("UI gallery"));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

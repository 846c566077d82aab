using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.Scene;
using Engine.Ui;
using Host.Gallery;
using StbImageSharp;
using Xunit;

namespace EndToEnd;

/// <summary>The gallery in the real raylib window: a screenshot shows its pieces at known places.</summary>
public class GalleryScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("e2e-gallery").FullName;

    public void Dispose()
    {
        World.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed class Shot
    {
        private readonly ImageResult _img;
        public Shot(string path) { _img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue); }
        public int Width => _img.Width;
        public (int r, int g, int b) this[int x, int y] { get { int i = (y * _img.Width + x) * 3; return (_img.Data[i], _img.Data[i + 1], _img.Data[i + 2]); } }
    }

    private static bool Near((int r, int g, int b) p, (int r, int g, int b) q, int tol = 12) =>
        Math.Abs(p.r - q.r) <= tol && Math.Abs(p.g - q.g) <= tol && Math.Abs(p.b - q.b) <= tol;

    private static (int, int, int) Rgb(Color c) => ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255));

    [Fact]
    public void The_gallery_draws_images_fills_render_textures_text_and_masks_where_they_belong()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("skipped: no DISPLAY (./test runs this suite under xvfb-run)");
            return;
        }
        World.Reset();
        Time.Reset();
        var problems = new List<string>();
        void Listen(LogLevel level, string line) { if (level >= LogLevel.Warning) lock (problems) problems.Add(line); }
        EngineLog.LineWritten += Listen;
        using var backend = new RaylibBackend();
        backend.Open(1280, 720, "gallery");
        var loop = new EngineLoop(backend) { Renderer = new SceneRenderer(), Throttle = false };
        GalleryScene.Build();
        loop.Run(10);
        string first = Path.Combine(_dir, "gallery.png");
        Assert.True(backend.SaveScreenshot(first));
        var s = new Shot(first);
        Assert.Equal(1280, s.Width);
        var bg = Rgb(GalleryScene.Background);
        Assert.True(Near(s[1275, 4], bg), $"title bar background {s[1275, 4]}");
        Assert.True(Near(s[80, 166], (255, 0, 0)), $"simple red image {s[80, 166]}");
        Assert.True(Near(s[460, 166], (0, 255, 0)) && Near(s[540, 166], bg), $"horizontal fill {s[460, 166]} {s[540, 166]}");
        Assert.True(Near(s[830, 112], (255, 153, 26)) && Near(s[830, 200], bg), $"radial fill {s[830, 112]} {s[830, 200]}");
        // The offscreen camera's red block, plain and through the greyscale shader.
        var red = s[475, 362];
        Assert.True(red.r > 180 && red.g < 90 && red.b < 90, $"render texture {red}");
        var grey = s[755, 362];
        Assert.True(Math.Abs(grey.r - grey.g) < 10 && Math.Abs(grey.g - grey.b) < 10 && !Near(grey, bg, 20), $"greyscale render texture {grey}");
        // Title text: light pixels along its row.
        int bright = 0;
        for (int x = 20; x < 600; x++) if (s[x, 32].r > 200) bright++;
        Assert.True(bright > 20, $"title text pixels {bright}");

        // Scroll the masks into view: the stripe shows inside the circle and is cut outside it.
        var scroller = GameObject.Find("Viewport").GetComponent<GalleryScroller>();
        var maskRt = (RectTransform)GameObject.Find("CircleMask").transform;
        scroller.ScrollBy(400 - RectTransformUtility.ScreenRect(maskRt).yMax);
        loop.Run(3);
        string second = Path.Combine(_dir, "gallery-masks.png");
        Assert.True(backend.SaveScreenshot(second));
        var m = new Shot(second);
        var r = RectTransformUtility.ScreenRect(maskRt);
        int cx = (int)r.center.X, stripeY = (int)(720 - (r.yMax - 70));
        Assert.True(Near(m[cx, stripeY], (26, 102, 242), 20), $"stripe inside the mask {m[cx, stripeY]}");
        Assert.True(Near(m[(int)r.xMin - 15, stripeY], bg), $"stripe cut left of the mask {m[(int)r.xMin - 15, stripeY]}");
        Assert.True(backend.DrawCalls > 0 && backend.DrawCalls < 40, $"draw calls {backend.DrawCalls}");
        EngineLog.LineWritten -= Listen;
        Assert.DoesNotContain(problems, p => p.Contains("did not compile") || p.StartsWith("RENDER"));
    }
}

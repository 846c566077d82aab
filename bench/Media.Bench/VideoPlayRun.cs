using System.Diagnostics;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.Scene;
using Engine.Ui;
using Engine.Video;

namespace Media.Bench;

/// <summary>
/// One playback as the game shows a video: a screen-sized target on a full-screen raw image, the frame loop at its
/// target rate, in a window when there is a display (else headless). Prints what was shown and dropped.
/// </summary>
public static class VideoPlayRun
{
    /// <summary>Plays clip; with still, shows one picture on the same screen for as long instead (the cost of drawing without the video).</summary>
    public static int Run(string clip, bool still = false)
    {
        bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        IRenderBackend backend = window ? new RaylibBackend() : new NullBackend();
        backend.Open(1280, 720, "video bench");
        try
        {
            EngineLog.ConsoleEnabled = false;
            AudioDevice.Open(headless: !window);
            VideoDevice.Open(headless: false);
            var loop = new EngineLoop(backend) { Renderer = new SceneRenderer(), Throttle = true };
            Time.targetFrameRate = 60;
            loop.RunFrame();
            var camera = new GameObject("Camera").AddComponent<Camera>();
            camera.cullingMask = ~0;
            var canvasGo = new GameObject("Canvas", typeof(RectTransform));
            var canvas = canvasGo.AddComponent<Canvas>();
            canvas.worldCamera = camera;
            var imageGo = new GameObject("Video", typeof(RectTransform));
            imageGo.transform.SetParent(canvasGo.transform, false);
            var rt = (RectTransform)imageGo.transform;
            rt.anchorMin = System.Numerics.Vector2.Zero; rt.anchorMax = System.Numerics.Vector2.One; rt.sizeDelta = System.Numerics.Vector2.Zero;
            var image = imageGo.AddComponent<RawImage>();
            var target = new Texture2D(Screen.width, Screen.height) { filterBilinear = true };
            image.texture = target;
            var player = new GameObject("Player").AddComponent<VideoPlayer>();
            player.url = clip;
            player.targetTexture = target;
            bool done = false;
            string error = null;
            int shown = 0, lastVersion = -1;
            player.loopPointReached += _ => done = true;
            player.errorReceived += (_, m) => error = m;
            var sw = Stopwatch.StartNew();
            if (still) return Still(loop, target, sw, window);
            player.Play();
            long gen0 = 0;
            // MEDIA_BENCH_SHOT=FILE saves one frame mid-run, to see that the video is what is drawn.
            string shot = window ? Environment.GetEnvironmentVariable("MEDIA_BENCH_SHOT") : null;
            while (!done && error == null && sw.Elapsed < TimeSpan.FromMinutes(10))
            {
                loop.RunFrame();
                if (target.version != lastVersion) { lastVersion = target.version; shown++; }
                if (shown == 30) gen0 = GC.GetAllocatedBytesForCurrentThread();
                if (shown == 45 && shot != null) { backend.SaveScreenshot(shot); shot = null; }
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - gen0;
            Console.WriteLine(error != null
                ? $"video bench: failed: {error}"
                : $"video bench: {(window ? "window" : "headless")} shown {shown} frames, dropped {player.droppedFrames}, wall {sw.Elapsed.TotalSeconds:F1} s, {allocated / Math.Max(1, shown - 30)} B allocated per shown frame after the first 30");
            return error == null ? 0 : 1;
        }
        finally
        {
            World.Reset();
            VideoDevice.Close();
            AudioDevice.Close();
            backend.Dispose();
        }
    }

    // The same screen and frame loop for the clip's length (20 s or 60 s by its name), with a picture that never changes.
    private static int Still(EngineLoop loop, Texture2D target, Stopwatch sw, bool window)
    {
        target.Fill(new Color(0.8f, 0.2f, 0.2f, 1f));
        target.Apply();
        double seconds = StillSeconds;
        while (sw.Elapsed.TotalSeconds < seconds) loop.RunFrame();
        Console.WriteLine($"video bench: {(window ? "window" : "headless")} still picture for {seconds:F0} s");
        return 0;
    }

    /// <summary>How long the still run lasts (set from the clip's length by the caller).</summary>
    public static double StillSeconds = 20;
}

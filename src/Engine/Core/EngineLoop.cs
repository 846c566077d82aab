using Engine.Input;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Core;

/// <summary>The frame loop: input, posted completions, starts and updates, routines, tweens, late updates, drawing, end of frame, destruction.</summary>
public sealed class EngineLoop
{
    private readonly IRenderBackend _backend;
    private InputFrame _input;
    private bool _paused;

    /// <summary>The drawing step (cameras and canvases); none draws nothing.</summary>
    public IFrameRenderer Renderer;

    /// <summary>Called after drawing, before the frame is presented (overlays, screenshots).</summary>
    public event Action AfterDraw;

    /// <summary>The window or the headless stand-in.</summary>
    public IRenderBackend Backend => _backend;

    /// <summary>Sleep between frames to hold the target frame rate (off in tests).</summary>
    public bool Throttle = true;

    public EngineLoop(IRenderBackend backend) { _backend = backend; }

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        double frameStart = Time.realtimeSinceStartup;
        var world = World.Current;
        Time.BeginFrame();
        _backend.ReadInput(ref _input);
        bool minimized = _backend.IsMinimized;
        if (minimized != _paused)
        {
            _paused = minimized;
            Application.SetPaused(minimized);
        }
        Screen.SetSize(_backend.ScreenWidth, _backend.ScreenHeight);
        Input.Input.Feed(_input);
        world.MainThread.Drain();
        EngineLog.DrainPosted();
        world.RunStarts();
        world.RunUpdates();
        world.Routines.RunFrame();
        world.Tweens.Update(Time.deltaTime, Time.unscaledDeltaTime);
        world.Animations.Update(Time.deltaTime);
        world.RunLateUpdates();
        Audio.AudioDevice.Update(Time.unscaledDeltaTime);
        _backend.BeginFrame();
        try { Renderer?.Render(_backend); }
        catch (Exception e) { EngineLog.Error($"RENDER: frame failed: {e}"); }
        try { AfterDraw?.Invoke(); }
        catch (Exception e) { EngineLog.Error($"RENDER: overlay failed: {e}"); }
        _backend.EndFrame();
        world.Routines.RunEndOfFrame();
        world.RunDestroys();
        if (Throttle) Wait(frameStart);
    }

    /// <summary>Runs frames until quit, the window closes, or the frame limit is reached (0 = no limit).</summary>
    public int Run(int maxFrames = 0)
    {
        EngineThread.Claim();
        int frames = 0;
        while (!Application.IsQuitting && !_backend.CloseRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            RunFrame();
            frames++;
        }
        return frames;
    }

    private static void Wait(double frameStart)
    {
        int target = Time.targetFrameRate;
        if (target <= 0) return;
        double budget = 1.0 / target;
        double left = budget - (Time.realtimeSinceStartup - frameStart);
        if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
        while (Time.realtimeSinceStartup - frameStart < budget) Thread.SpinWait(50);
    }
}

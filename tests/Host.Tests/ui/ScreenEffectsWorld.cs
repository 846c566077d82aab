using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace Host.Tests.ui;

/// <summary>A headless backend that counts frame captures (CopyTarget) and passes input on.</summary>
public sealed class CaptureBackend : IRenderBackend
{
    public readonly List<RenderTexture> captures = new();
    public InputFrame NextInput;
    public bool IsHeadless => true;
    public bool CloseRequested => false;
    public int ScreenWidth => Screen.width;
    public int ScreenHeight => Screen.height;
    public string ClipboardText { get; set; } = "";
    public void Open(int width, int height, string title) { }
    public void ReadInput(ref InputFrame frame) => frame = NextInput;
    public void BeginFrame() { }
    public void EndFrame() { }
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
    public void CopyTarget(RenderTexture destination, Material material) => captures.Add(destination);
}

/// <summary>A fresh world with the UI camera, a 1280x720 camera canvas, the UI boot hooks and a frame loop drawing through a capturing backend.</summary>
public sealed class ScreenEffectsWorld : IDisposable
{
    public readonly CaptureBackend Backend = new();
    public readonly EngineLoop Loop;
    public readonly Camera UICamera;
    public readonly Canvas Canvas;
    public readonly List<string> Errors = new(), Warnings = new();
    private readonly Action<LogLevel, string> _listener;

    public ScreenEffectsWorld()
    {
        World.Reset();
        Time.Reset();
        Time.fixedStep = 0.1f;
        Input.Reset();
        Application.Reset();
        HostState.Reset();
        Screen.SetSize(1280, 720);
        HostComponents.RegisterAll();
        UIRegistration.FillBootStages();
        EngineLog.ConsoleEnabled = false;
        _listener = (level, text) => { if (level == LogLevel.Error) Errors.Add(text); else if (level == LogLevel.Warning) Warnings.Add(text); };
        EngineLog.LineWritten += _listener;
        UICamera = new GameObject("UICamera") { layer = 5 }.AddComponent<Camera>();
        UICamera.cullingMask = 1 << 5;
        var go = new GameObject("Canvas", typeof(RectTransform)) { layer = 5 };
        Canvas = go.AddComponent<Canvas>();
        Canvas.renderMode = RenderMode.ScreenSpaceCamera;
        Canvas.worldCamera = UICamera;
        Loop = new EngineLoop(Backend) { Throttle = false, Renderer = new SceneRenderer() };
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame();
    }

    /// <summary>A rectangle under the canvas (or a parent), anchored and sized as given.</summary>
    public RectTransform Rect(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Transform parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent ?? Canvas.transform, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = anchorMin; rt.anchorMax = anchorMax; rt.sizeDelta = size;
        return rt;
    }

    /// <summary>One frame with the first mouse button held (pressed this frame when it was up) at a window position (y down).</summary>
    public void MouseDown(Vector2 windowPos)
    {
        Backend.NextInput = new InputFrame { MousePosition = windowPos, MouseButtons = new[] { true, false, false } };
        Frames(1);
    }

    /// <summary>One frame with the button up.</summary>
    public void MouseUp()
    {
        Backend.NextInput = new InputFrame { MousePosition = Backend.NextInput.MousePosition, MouseButtons = new[] { false, false, false } };
        Frames(1);
    }

    public void Dispose()
    {
        EngineLog.LineWritten -= _listener;
        EngineLog.ConsoleEnabled = true;
        Screen.simulatedInsets = default;
        Screen.SetSize(1280, 720);
        World.Reset();
        HostState.Reset();
    }
}

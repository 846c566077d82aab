using Engine.Core;
using Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Rendering.Raylib;

/// <summary>The real window through raylib: input, batched UI quads from the shared atlas, scissor and stencil masks, render textures, shaders, clipboard, screenshots.</summary>
public sealed partial class RaylibBackend : IRenderBackend
{
    private bool _open, _closeRequested, _drewFrame, _inFrame;
    private int _width = 1280, _height = 720;

    public bool IsHeadless => false;
    public bool CloseRequested => _open && (_closeRequested || RL.WindowShouldClose());

    /// <summary>True while the window is minimised.</summary>
    public bool IsMinimized => _open && RL.IsWindowMinimized();
    public int ScreenWidth => _open ? RL.GetScreenWidth() : _width;
    public int ScreenHeight => _open ? RL.GetScreenHeight() : _height;

    /// <summary>Draw calls of the last presented frame.</summary>
    public int DrawCalls { get; private set; }

    public bool SupportsStencil => _frame != null && _frame.hasStencil && _currentTarget == null;

    private FrameTarget _frame;
    private RenderTexture _currentTarget;

    private void EnsureFrame()
    {
        int w = Math.Max(1, RL.GetScreenWidth()), h = Math.Max(1, RL.GetScreenHeight());
        if (_frame != null && _frame.width == w && _frame.height == h) return;
        _frame?.Dispose();
        try { _frame = FrameTarget.Create(w, h); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.Warning($"RENDER: no OpenGL frame buffer calls ({e.Message}); masks clip to rectangles");
            _frame = new FrameTarget { width = w, height = h, target = RL.LoadRenderTexture(w, h) };
        }
        _drewFrame = false;
    }

    public void Open(int width, int height, string title)
    {
        if (_open) return;
        var problem = X11Display.Problem();
        if (problem != null) throw new BackendUnavailableException(problem);
        _width = Math.Max(1, width); _height = Math.Max(1, height);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(_width, _height, title ?? "");
        if (!RL.IsWindowReady()) throw new BackendUnavailableException("No display: the window could not be created (no OpenGL 3.3 context); use --headless");
        // The frame loop holds the frame rate itself.
        RL.SetTargetFPS(0);
        // Escape is the game's back key, not a close request.
        RL.SetExitKey(KeyboardKey.Null);
        _open = true;
        EnsureFrame();
        EngineLog.Message($"RENDER: window {_width}x{_height} open{(_frame.hasStencil ? "" : " (no stencil: sprite masks clip to their rectangles)")}");
    }

    /// <summary>Reads pending window events now; the input of the stuck frame is lost, which no longer matters then.</summary>
    public bool PollCloseRequest()
    {
        if (!_open) return false;
        RL.PollInputEvents();
        // raylib clears the window's close flag at every poll: the frame's own poll would forget this close.
        if (RL.WindowShouldClose()) _closeRequested = true;
        return CloseRequested;
    }

    /// <summary>Asks the window to close at the end of this frame.</summary>
    public void RequestClose() => _closeRequested = true;

    public void BeginFrame()
    {
        if (!_open) return;
        EnsureFrame();
        RL.BeginDrawing();
        _inFrame = true;
        _frameDrawCalls = 0;
        UploadAtlasPages();
        BindFrame();
        if (_frame.hasStencil) { Gl.ClearStencil(0); Gl.StencilMask(0xFF); Gl.Clear(Gl.STENCIL_BUFFER_BIT); }
    }

    public void EndFrame()
    {
        if (!_open || !_inFrame) return;
        FlushBatch();
        ResetState();
        RL.EndTextureMode();
        _frame.Present(RL.GetScreenWidth(), RL.GetScreenHeight());
        RL.EndDrawing();
        _inFrame = false;
        _drewFrame = true;
        DrawCalls = _frameDrawCalls;
        SweepTextures();
    }

    public unsafe bool SaveScreenshot(string path)
    {
        if (!_open || !_drewFrame || string.IsNullOrEmpty(path)) return false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // The off-screen frame still holds what was presented last.
            bool ok = _frame.Save(path);
            if (!ok) EngineLog.Warning($"RENDER: screenshot '{path}' could not be written");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warning($"RENDER: screenshot '{path}' failed: {e.Message}");
            return false;
        }
    }

    public string ClipboardText
    {
        get => _open ? RL.GetClipboardText_() ?? "" : "";
        set { if (_open) RL.SetClipboardText(value ?? ""); }
    }

    public void Dispose()
    {
        if (!_open) return;
        UnloadAll();
        _frame?.Dispose();
        _frame = null;
        RL.CloseWindow();
        _open = false;
    }
}

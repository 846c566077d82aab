using Engine.Input;

namespace Engine.Rendering;

/// <summary>The window and drawing device: a real window (raylib) or nothing at all (headless).</summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>True for the backend that draws nothing.</summary>
    bool IsHeadless { get; }

    /// <summary>Opens the window (or pretends to); throws <see cref="BackendUnavailableException"/> with a clear message when it cannot.</summary>
    void Open(int width, int height, string title);

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Reads the window's pending events outside the frame loop (a frame stuck in script code) and answers <see cref="CloseRequested"/>; main thread only.</summary>
    bool PollCloseRequest() => CloseRequested;

    /// <summary>True while the window is minimised: the application counts as paused.</summary>
    bool IsMinimized => false;

    /// <summary>Drawable size in pixels.</summary>
    int ScreenWidth { get; }

    /// <summary>Drawable size in pixels.</summary>
    int ScreenHeight { get; }

    /// <summary>Reads this frame's raw input.</summary>
    void ReadInput(ref InputFrame frame);

    /// <summary>Starts drawing a frame.</summary>
    void BeginFrame();

    /// <summary>Presents the frame.</summary>
    void EndFrame();

    /// <summary>Writes the last presented frame as PNG; false when nothing was drawn.</summary>
    bool SaveScreenshot(string path);

    /// <summary>Text on the system clipboard (empty when none).</summary>
    string ClipboardText { get; set; }

    /// <summary>Starts drawing into a target (null = the window) inside a viewport (pixels, y up from the bottom-left), clearing as asked.</summary>
    void BeginTarget(RenderTexture target, Core.Rect viewport, CameraClearFlags clear, Core.Color background) { }

    /// <summary>Ends drawing into the current target.</summary>
    void EndTarget() { }

    /// <summary>Draws quads (four corners each) in target pixels with the origin top-left; texture coordinates are final (top-down).</summary>
    void DrawQuads(Texture2D texture, Material material, ReadOnlySpan<UiVertex> vertices) { }

    /// <summary>Limits drawing to a rectangle of the target (pixels, origin top-left), or lifts the limit.</summary>
    void SetClip(bool enabled, int x, int y, int width, int height) { }

    /// <summary>Stencil state for sprite masks: off, write one level up, test a level, or erase one level.</summary>
    void SetStencil(StencilMode mode, int level, bool colorWrite) { }

    /// <summary>Copies what the current target holds so far into a render texture (resized to it), drawn through a material (null = plain copy).</summary>
    void CopyTarget(RenderTexture destination, Material material) { }

    /// <summary>Draw calls issued in the last presented frame (0 for a backend that draws nothing).</summary>
    int DrawCalls => 0;

    /// <summary>False when the backend cannot do stencil masks (they clip to their rectangle instead).</summary>
    bool SupportsStencil => false;
}

/// <summary>How the stencil is used for the next draws.</summary>
public enum StencilMode
{
    /// <summary>No stencil test.</summary>
    Off,

    /// <summary>Raise the stencil from level-1 to level where drawn (a mask's shape).</summary>
    Write,

    /// <summary>Draw only where the stencil equals level.</summary>
    Test,

    /// <summary>Lower the stencil from level back to level-1 where drawn (removing a mask).</summary>
    Erase,
}

/// <summary>The frame's drawing step: cameras, canvases and overlays, installed by the UI/rendering layer.</summary>
public interface IFrameRenderer
{
    /// <summary>Draws the world into the backend's current frame.</summary>
    void Render(IRenderBackend backend);
}

/// <summary>The backend cannot run here (no display, no GPU context).</summary>
public sealed class BackendUnavailableException : Exception
{
    /// <summary>The reason, written for the person starting the program.</summary>
    public BackendUnavailableException(string message) : base(message) { }
}

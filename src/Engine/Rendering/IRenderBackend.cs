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
    public BackendUnavailableException(string message) : base(message) { }
}

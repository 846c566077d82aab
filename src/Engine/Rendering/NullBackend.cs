using Engine.Input;

namespace Engine.Rendering;

/// <summary>Draws nothing: headless runs and tests.</summary>
public sealed class NullBackend : IRenderBackend
{
    public bool IsHeadless => true;
    public bool CloseRequested { get; set; }

    /// <summary>Lets tests minimise the pretend window (the application pauses).</summary>
    public bool IsMinimized { get; set; }
    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;
    public string ClipboardText { get; set; } = "";

    /// <summary>Input a test wants the next frames to see.</summary>
    public InputFrame NextInput;

    public void Open(int width, int height, string title) { ScreenWidth = width; ScreenHeight = height; }
    public void ReadInput(ref InputFrame frame) => frame = NextInput;
    public void BeginFrame() { }
    public void EndFrame() { }
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
}

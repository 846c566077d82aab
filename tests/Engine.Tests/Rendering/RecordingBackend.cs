using Engine.Core;
using Engine.Input;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>A headless backend that writes down what the renderer asked for: targets, quads per texture, clips and stencil changes.</summary>
public sealed class RecordingBackend : IRenderBackend
{
    public readonly List<string> calls = new();
    public bool stencil = true;
    public int quads;
    public UiVertex[] lastQuads = Array.Empty<UiVertex>();

    public bool IsHeadless => true;
    public bool CloseRequested => false;
    public int ScreenWidth => 1280;
    public int ScreenHeight => 720;
    public string ClipboardText { get; set; } = "";
    public bool SupportsStencil => stencil;
    public void Open(int width, int height, string title) { }
    public void ReadInput(ref InputFrame frame) => frame = default;
    public void BeginFrame() { calls.Clear(); quads = 0; }
    public void EndFrame() { }
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }

    public void BeginTarget(RenderTexture target, Rect viewport, CameraClearFlags clear, Color background) =>
        calls.Add($"target {(target == null ? "screen" : target.name)} {clear}");
    public void EndTarget() => calls.Add("end");
    public void DrawQuads(Texture2D texture, Material material, ReadOnlySpan<UiVertex> vertices)
    {
        quads += vertices.Length / 4;
        if (lastQuads.Length < vertices.Length) lastQuads = new UiVertex[vertices.Length];
        vertices.CopyTo(lastQuads);
        calls.Add($"quads {vertices.Length / 4} {(texture?.isAtlasPage == true ? "atlas" : texture?.name)}");
    }
    public void SetClip(bool enabled, int x, int y, int width, int height) => calls.Add(enabled ? $"clip {x},{y},{width},{height}" : "noclip");
    public void SetStencil(StencilMode mode, int level, bool colorWrite) => calls.Add($"stencil {mode} {level}{(colorWrite ? "" : " hidden")}");
}

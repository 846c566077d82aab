namespace Engine.Rendering;

/// <summary>A texture cameras can draw into; graphics can show it like any picture.</summary>
public sealed class RenderTexture : Texture2D
{
    /// <summary>A render target of the given size (sizes below 1 become 1).</summary>
    public RenderTexture(int width, int height) : base(width, height) { name = $"RenderTexture {this.width}x{this.height}"; }

    /// <summary>Bumped by the backend each time a camera drew into it.</summary>
    public int drawnFrames { get; internal set; }

    /// <summary>Set when the texture is dropped; the backend frees the GPU copy.</summary>
    public bool released { get; private set; }

    /// <summary>Frees the GPU copy.</summary>
    public void Release() => released = true;
}

namespace Engine.Rendering;

/// <summary>A step run right after a camera has drawn everything of its own, while its target is still current (frame captures).</summary>
public interface ICameraPostRender
{
    /// <summary>Called once per frame per camera it joined, inside the camera's target.</summary>
    void OnPostRender(Camera camera, IRenderBackend backend);
}

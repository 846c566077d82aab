using Engine.Scene;

namespace Engine.Rendering;

/// <summary>When a world renderer draws within a camera: before the camera's canvases (scenery, 3D) or after them (effects over the UI).</summary>
public enum WorldRenderPass
{
    /// <summary>Drawn first, under the camera's canvases.</summary>
    BeforeCanvases,

    /// <summary>Drawn over the camera's canvases.</summary>
    AfterCanvases,
}

/// <summary>Something drawn in world space by every camera whose culling mask holds its layer (3D, lines, particles).</summary>
public interface IWorldRenderer
{
    /// <summary>The layer cameras cull by.</summary>
    int layer { get; }

    /// <summary>Order among the world renderers of one pass: lower first; equal orders keep their registration order.</summary>
    int sortingOrder { get; }

    /// <summary>Before or after the camera's canvases.</summary>
    WorldRenderPass pass { get; }

    /// <summary>Draws into the backend's current target, which the camera has begun (its viewport and clear are set).</summary>
    void Draw(Camera camera, IRenderBackend backend);
}

/// <summary>The world renderers the scene renderer draws; a component joins while it is enabled.</summary>
public static class WorldRenderers
{
    internal static readonly List<IWorldRenderer> active = new();

    /// <summary>Starts drawing a renderer (twice is once).</summary>
    public static void Register(IWorldRenderer renderer)
    {
        if (renderer != null && !active.Contains(renderer)) active.Add(renderer);
    }

    /// <summary>Stops drawing a renderer.</summary>
    public static void Unregister(IWorldRenderer renderer) => active.Remove(renderer);

    /// <summary>Every registered renderer, in registration order.</summary>
    public static IReadOnlyList<IWorldRenderer> all => active;
}

/// <summary>Base of world-space renderer components: drawn while enabled and active, on its object's layer.</summary>
public abstract class WorldRenderer : Component, IWorldRenderer
{
    /// <summary>Order among the world renderers of one pass: lower first.</summary>
    public int sortingOrder;

    /// <summary>Before or after the camera's canvases.</summary>
    public WorldRenderPass pass;

    int IWorldRenderer.layer => gameObject.layer;
    int IWorldRenderer.sortingOrder => sortingOrder;
    WorldRenderPass IWorldRenderer.pass => pass;

    /// <summary>Draws into the camera's target.</summary>
    public abstract void Draw(Camera camera, IRenderBackend backend);

    protected internal override void OnEnable() => WorldRenderers.Register(this);
    protected internal override void OnDisable() => WorldRenderers.Unregister(this);
}

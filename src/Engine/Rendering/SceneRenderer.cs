using System.Numerics;
using Engine.Core;
using Engine.Ui;

namespace Engine.Rendering;

/// <summary>
/// The frame's drawing: cameras by depth (layer mask, clear flags, viewport, target texture), each drawing its
/// world renderers of the first pass, its canvases, then its world renderers of the second pass; overlay canvases
/// last. Canvases by sorting order, UI in hierarchy order, world renderers by sorting order.
/// </summary>
public sealed class SceneRenderer : IFrameRenderer
{
    private readonly List<Camera> _cameras = new();
    private readonly List<IWorldRenderer> _world = new();
    private readonly HashSet<IWorldRenderer> _failed = new(ReferenceEqualityComparer.Instance);
    private readonly CanvasPainter _painter = new();

    /// <summary>Runs before any canvas is drawn (layout groups and size fitters update here).</summary>
    public static event Action WillRenderCanvases;

    /// <summary>Batches sent to the backend in the last frame (counted on the headless backend too).</summary>
    public int batches => _painter.batches;

    /// <summary>Quads sent in the last frame.</summary>
    public int quads => _painter.quads;

    /// <summary>Graphics whose geometry was rebuilt in the last frame.</summary>
    public int rebuiltGraphics => _painter.rebuilt;

    /// <summary>Canvases drawn in the last frame.</summary>
    public int canvasesDrawn { get; private set; }

    /// <summary>World renderer draws in the last frame (one per renderer and camera).</summary>
    public int worldDraws { get; private set; }

    public void Render(IRenderBackend backend)
    {
        _painter.BeginFrame(backend);
        canvasesDrawn = worldDraws = 0;
        Canvas.ForceUpdateCanvases();
        try { WillRenderCanvases?.Invoke(); }
        catch (Exception e) { EngineLog.Error($"UI: layout before drawing failed: {e}"); }
        Canvas.ForceUpdateCanvases();
        var canvases = CanvasOrder.SortingCanvases();
        SortCameras();
        SortWorldRenderers();
        bool screenCleared = false;
        foreach (var cam in _cameras)
        {
            var vp = cam.pixelRect;
            if (vp.width <= 0 || vp.height <= 0) continue;
            backend.BeginTarget(cam.targetTexture, vp, cam.clearFlags, cam.backgroundColor);
            if (cam.targetTexture == null) screenCleared |= cam.clearFlags == CameraClearFlags.SolidColor || cam.clearFlags == CameraClearFlags.Skybox;
            int targetH = cam.targetTexture?.height ?? Screen.height;
            DrawWorld(cam, WorldRenderPass.BeforeCanvases, backend);
            foreach (var c in canvases)
                if (c.eventCamera == cam && cam.DrawsLayer(c.gameObject.layer)) Draw(c, targetH);
            DrawWorld(cam, WorldRenderPass.AfterCanvases, backend);
            PostRender(cam, backend);
            backend.EndTarget();
            if (cam.targetTexture != null) cam.targetTexture.drawnFrames++;
        }
        // Overlay canvases (and camera canvases whose camera is missing) go on top of everything.
        backend.BeginTarget(null, new Rect(0, 0, Screen.width, Screen.height), screenCleared ? CameraClearFlags.Nothing : CameraClearFlags.SolidColor, Color.black);
        foreach (var c in canvases)
            if (c.eventCamera == null) Draw(c, Screen.height);
        backend.EndTarget();
        _painter.EndFrame();
    }

    private void Draw(Canvas c, int targetHeight)
    {
        canvasesDrawn++;
        _painter.Paint(c, targetHeight);
    }

    private void DrawWorld(Camera cam, WorldRenderPass pass, IRenderBackend backend)
    {
        foreach (var r in _world)
        {
            if (r.pass != pass || !cam.DrawsLayer(r.layer)) continue;
            worldDraws++;
            try { r.Draw(cam, backend); }
            catch (Exception e)
            {
                // Once per renderer: a renderer that fails every frame would flood the log.
                if (_failed.Add(r)) EngineLog.Error($"RENDER: {r.GetType().Name}.Draw on '{(r as Scene.Component)?.gameObject?.name}' failed (reported once): {e}");
            }
        }
    }

    // Backwards: a step may remove itself (a one-frame capture).
    private static void PostRender(Camera cam, IRenderBackend backend)
    {
        var steps = cam.postRenders;
        for (int i = steps.Count - 1; i >= 0; i--)
        {
            if (i >= steps.Count) continue;
            var step = steps[i];
            try { step.OnPostRender(cam, backend); }
            catch (Exception e)
            {
                steps.Remove(step);
                EngineLog.Error($"RENDER: post-render step {step.GetType().Name} of camera '{cam.gameObject?.name}' failed and was removed: {e}");
            }
        }
    }

    // A stable insertion sort into a list kept between frames: no allocation once warm.
    private void SortWorldRenderers()
    {
        _world.Clear();
        _world.AddRange(WorldRenderers.active);
        for (int i = 1; i < _world.Count; i++)
        {
            var x = _world[i];
            int order = x.sortingOrder, j = i - 1;
            while (j >= 0 && _world[j].sortingOrder > order) { _world[j + 1] = _world[j]; j--; }
            _world[j + 1] = x;
        }
        if (_failed.Count > 0) _failed.RemoveWhere(r => !WorldRenderers.active.Contains(r));
    }

    private void SortCameras()
    {
        _cameras.Clear();
        foreach (var cam in Camera.active) if (cam.isActiveAndEnabled) _cameras.Add(cam);
        for (int i = 1; i < _cameras.Count; i++)
        {
            var x = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].depth > x.depth) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = x;
        }
    }
}

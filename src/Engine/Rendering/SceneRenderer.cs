using System.Numerics;
using Engine.Core;
using Engine.Ui;

namespace Engine.Rendering;

/// <summary>The frame's drawing: cameras by depth (layer mask, clear flags, viewport, target texture) with their canvases, then overlay canvases; canvases by sorting order, UI in hierarchy order.</summary>
public sealed class SceneRenderer : IFrameRenderer
{
    private readonly List<Camera> _cameras = new();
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

    public void Render(IRenderBackend backend)
    {
        _painter.BeginFrame(backend);
        canvasesDrawn = 0;
        Canvas.ForceUpdateCanvases();
        try { WillRenderCanvases?.Invoke(); }
        catch (Exception e) { EngineLog.Error($"UI: layout before drawing failed: {e}"); }
        Canvas.ForceUpdateCanvases();
        var canvases = CanvasOrder.SortingCanvases();
        SortCameras();
        bool screenCleared = false;
        foreach (var cam in _cameras)
        {
            var vp = cam.pixelRect;
            if (vp.width <= 0 || vp.height <= 0) continue;
            backend.BeginTarget(cam.targetTexture, vp, cam.clearFlags, cam.backgroundColor);
            if (cam.targetTexture == null) screenCleared |= cam.clearFlags == CameraClearFlags.SolidColor || cam.clearFlags == CameraClearFlags.Skybox;
            int targetH = cam.targetTexture?.height ?? Screen.height;
            foreach (var c in canvases)
                if (c.eventCamera == cam && cam.DrawsLayer(c.gameObject.layer)) Draw(c, targetH);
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

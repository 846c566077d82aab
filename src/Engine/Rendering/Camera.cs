using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>What a camera clears its viewport to before drawing.</summary>
public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>Draws the canvases bound to it into its viewport of the screen or of a render texture, in depth order.</summary>
public class Camera : Component
{
    internal static readonly List<Camera> active = new();

    /// <summary>Drawing order among cameras: lower first.</summary>
    public float depth;

    /// <summary>Layers this camera draws (bit per layer; -1 = all).</summary>
    public int cullingMask = -1;

    /// <summary>Solid colour, depth only, or nothing.</summary>
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;

    /// <summary>The clear colour.</summary>
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Orthographic (true) or perspective projection.</summary>
    public bool orthographic = true;

    /// <summary>Half the view height in world units (orthographic).</summary>
    public float orthographicSize = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;

    /// <summary>Nearest distance drawn (projection only).</summary>
    public float nearClipPlane = 0.3f;

    /// <summary>Farthest distance drawn (projection only).</summary>
    public float farClipPlane = 1000f;

    /// <summary>Viewport in 0..1 of the target (x, y from the bottom-left, width, height).</summary>
    public Rect rect = new(0, 0, 1, 1);

    /// <summary>Draw into this texture instead of the screen (null = screen).</summary>
    public RenderTexture targetTexture;

    /// <summary>The viewport in pixels of the target (y up from the bottom-left).</summary>
    public Rect pixelRect
    {
        get
        {
            float tw = targetTexture?.width ?? Screen.width, th = targetTexture?.height ?? Screen.height;
            float x0 = Clamp01(rect.x), y0 = Clamp01(rect.y);
            float x1 = Clamp01(rect.x + rect.width), y1 = Clamp01(rect.y + rect.height);
            return new Rect(MathF.Round(x0 * tw), MathF.Round(y0 * th), MathF.Round(Math.Max(0, x1 - x0) * tw), MathF.Round(Math.Max(0, y1 - y0) * th));
        }
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, 0f, 1f);

    /// <summary>Viewport width in pixels.</summary>
    public int pixelWidth => (int)pixelRect.width;

    /// <summary>Viewport height in pixels.</summary>
    public int pixelHeight => (int)pixelRect.height;

    /// <summary>Width over height of the viewport.</summary>
    public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;

    /// <summary>True when the camera draws the layer.</summary>
    public bool DrawsLayer(int layer) => (uint)layer < 32 && (cullingMask & (1 << layer)) != 0;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public static Camera main
    {
        get
        {
            foreach (var c in active) if (c.gameObject.tag == "MainCamera") return c;
            return active.Count > 0 ? active[0] : null;
        }
    }

    /// <summary>Every enabled camera.</summary>
    public static IReadOnlyList<Camera> allCameras => active;

    /// <summary>World-to-view matrix (the camera looks down its forward axis, +z).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            Matrix4x4.Invert(transform.localToWorldMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>View-to-clip matrix for the current projection.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = Math.Max(1e-4f, nearClipPlane), f = Math.Max(n + 1e-3f, farClipPlane);
            if (orthographic)
            {
                float h = orthographicSize * 2, w = h * aspect;
                return Matrix4x4.CreateOrthographic(w, h, n, f);
            }
            float fov = Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 180f;
            return Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, n, f);
        }
    }

    /// <summary>A world point as a screen point in pixels (y up); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, worldToCameraMatrix);
        // System.Numerics projections look down -z; the camera looks down +z.
        var viewFlipped = new Vector4(view.X, view.Y, -view.Z, 1);
        var clip = Vector4.Transform(viewFlipped, projectionMatrix);
        float w = clip.W == 0 ? 1e-6f : clip.W;
        var px = pixelRect;
        return new Vector3(px.x + (clip.X / w * 0.5f + 0.5f) * px.width, px.y + (clip.Y / w * 0.5f + 0.5f) * px.height, view.Z);
    }

    /// <summary>A screen point (pixels, y up; z = distance in front of the camera) as a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var px = pixelRect;
        float nx = px.width > 0 ? (screen.X - px.x) / px.width * 2 - 1 : 0;
        float ny = px.height > 0 ? (screen.Y - px.y) / px.height * 2 - 1 : 0;
        Vector3 view;
        if (orthographic)
        {
            view = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, screen.Z);
        }
        else
        {
            float t = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 360f);
            view = new Vector3(nx * t * aspect * screen.Z, ny * t * screen.Z, screen.Z);
        }
        return transform.TransformPoint(view);
    }

    internal readonly List<ICameraPostRender> postRenders = new();

    /// <summary>Runs a step after this camera has drawn, every frame until removed (twice is once).</summary>
    public void AddPostRender(ICameraPostRender step)
    {
        if (step != null && !postRenders.Contains(step)) postRenders.Add(step);
    }

    /// <summary>Stops a post-render step.</summary>
    public void RemovePostRender(ICameraPostRender step) => postRenders.Remove(step);

    protected internal override void OnEnable() => active.Add(this);
    protected internal override void OnDisable() => active.Remove(this);
}

using System.Numerics;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>How a canvas scaler picks its scale.</summary>
public enum ScaleMode
{
    /// <summary>A fixed scale factor.</summary>
    ConstantPixelSize = 0,

    /// <summary>Scale so the reference resolution fits the screen, matching width or height.</summary>
    ScaleWithScreenSize = 1,
}

/// <summary>Scales a root canvas to a reference resolution (1280x720 unless set), matching width, height, or between.</summary>
public class CanvasScaler : Component
{
    /// <summary>Constant pixel size or scale with screen size.</summary>
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;

    /// <summary>The resolution the UI was designed for.</summary>
    public Vector2 referenceResolution = new(1280, 720);

    /// <summary>0 = match width, 1 = match height, between = blend (logarithmic).</summary>
    public float matchWidthOrHeight;

    /// <summary>The scale for the constant pixel size mode.</summary>
    public float scaleFactor = 1f;

    /// <summary>The scale for a canvas drawn on an area of the given pixel size.</summary>
    public float ComputeScaleFactor(Vector2 pixels)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1f;
        float rw = referenceResolution.X, rh = referenceResolution.Y;
        if (!(rw > 0) || !(rh > 0) || !(pixels.X > 0) || !(pixels.Y > 0)) return 1f;
        float match = float.IsNaN(matchWidthOrHeight) ? 0 : Math.Clamp(matchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(pixels.X / rw), logH = MathF.Log2(pixels.Y / rh);
        return MathF.Pow(2, logW + (logH - logW) * match);
    }
}

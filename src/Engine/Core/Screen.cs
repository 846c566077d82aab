namespace Engine.Core;

/// <summary>The window's size and the safe area (whole window unless a notch is simulated).</summary>
public static class Screen
{
    /// <summary>Drawable width in pixels.</summary>
    public static int width { get; internal set; } = 1280;

    /// <summary>Drawable height in pixels.</summary>
    public static int height { get; internal set; } = 720;

    /// <summary>Simulated notch insets in pixels (left, top, right, bottom), a setting for testing adaptation.</summary>
    public static (int left, int top, int right, int bottom) simulatedInsets;

    /// <summary>Dots per inch reported to scripts.</summary>
    public static float dpi => 96f;

    /// <summary>Device orientation; a desktop window is landscape.</summary>
    public static string orientation => width >= height ? "LandscapeLeft" : "Portrait";

    /// <summary>The area free of notches, in pixels with origin bottom-left (y up).</summary>
    public static Rect safeArea
    {
        get
        {
            var (l, t, r, b) = simulatedInsets;
            return new Rect(l, b, Math.Max(0, width - l - r), Math.Max(0, height - t - b));
        }
    }

    /// <summary>Sets the size (the frame loop does this from the backend; tests may too).</summary>
    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}

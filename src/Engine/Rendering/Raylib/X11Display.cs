using System.Runtime.InteropServices;

namespace Engine.Rendering.Raylib;

/// <summary>Checks that an X display can be opened before raylib tries (it would abort the process otherwise).</summary>
internal static class X11Display
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Null when a display opens; otherwise why not.</summary>
    public static string Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                var name = Environment.GetEnvironmentVariable("DISPLAY");
                return string.IsNullOrEmpty(name)
                    ? "No display: set DISPLAY or use --headless"
                    : $"No display: cannot open DISPLAY '{name}'; check it or use --headless";
            }
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "No display: libX11.so.6 is not installed; install libx11-6 or use --headless";
        }
    }
}

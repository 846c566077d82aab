using System.Diagnostics;

namespace Media.Bench;

/// <summary>Test clips made with ffmpeg from its test sources: 1280x720, 30 fps, H.264 with an AAC sound track.</summary>
public static class BenchClips
{
    /// <summary>Writes the clip (kept if it is already there); false when ffmpeg failed.</summary>
    public static bool Make(string path, double seconds)
    {
        if (File.Exists(path)) return true;
        string s = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc2=size=1280x720:rate=30:duration={s}", "-f", "lavfi", "-i", $"sine=f=440:duration={s}",
                     "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    /// <summary>A clip in the temporary folder, made once per length.</summary>
    public static string Temp(double seconds)
    {
        string path = Path.Combine(Path.GetTempPath(), $"media-bench-720p30-{seconds:0}s.mp4");
        if (!Make(path, seconds)) throw new InvalidOperationException("ffmpeg could not make the bench clip");
        return path;
    }
}

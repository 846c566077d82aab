namespace Engine.Video.Ffmpeg;

/// <summary>Where ffmpeg and ffprobe are, found on PATH.</summary>
internal sealed record FfmpegTools(string FfmpegPath, string FfprobePath)
{
    /// <summary>What the tools may open: files only (URLs are downloaded by the host first; no concat, pipes or devices named by a script).</summary>
    public const string Protocols = "file";

    /// <summary>Both tools on the search path (null: PATH), or null with what is missing.</summary>
    public static FfmpegTools Find(string searchPath, out string missing)
    {
        searchPath ??= Environment.GetEnvironmentVariable("PATH") ?? "";
        string ffmpeg = OnPath("ffmpeg", searchPath), ffprobe = OnPath("ffprobe", searchPath);
        missing = ffmpeg == null && ffprobe == null ? "ffmpeg and ffprobe" : ffmpeg == null ? "ffmpeg" : ffprobe == null ? "ffprobe" : null;
        return missing == null ? new FfmpegTools(ffmpeg, ffprobe) : null;
    }

    /// <summary>Kills a tool's process if it still runs and forgets it (the caller holds its own lock).</summary>
    public static void Kill(ref System.Diagnostics.Process process)
    {
        if (process == null) return;
        try { if (!process.HasExited) process.Kill(); }
        catch (InvalidOperationException) { }
        process.Dispose();
        process = null;
    }

    private static string OnPath(string name, string searchPath)
    {
        foreach (var dir in searchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string p = Path.Combine(dir, name);
            if (File.Exists(p) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(p) & UnixFileMode.UserExecute) != 0)) return p;
        }
        return null;
    }
}

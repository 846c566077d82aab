namespace Engine.Video;

/// <summary>What a player may open: a local file, or an http(s) URL; nothing else reaches the decoder.</summary>
public static class VideoSource
{
    /// <summary>The source as the decoder gets it (a full path for files); throws <see cref="VideoException"/> otherwise.</summary>
    public static string Check(string source)
    {
        if (string.IsNullOrWhiteSpace(source)) throw new VideoException("the video source is empty");
        if (Uri.TryCreate(source, UriKind.Absolute, out var uri) && !uri.IsFile)
        {
            if (uri.Scheme is "http" or "https") return uri.AbsoluteUri;
            throw new VideoException($"video source '{source}': only files and http(s) URLs can be played");
        }
        string path;
        try { path = Path.GetFullPath(uri?.IsFile == true ? uri.LocalPath : source); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new VideoException($"video source '{source}' is not a valid path: {e.Message}");
        }
        if (!File.Exists(path)) throw new VideoException($"video file '{path}' does not exist");
        return path;
    }
}

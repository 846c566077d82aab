namespace Engine.Video;

/// <summary>What a player may open: a local file, or an http(s) URL; nothing else reaches the decoder.</summary>
public static class VideoSource
{
    /// <summary>True for a source that names a URL rather than a file.</summary>
    public static bool IsUrl(string source, out Uri uri) => Uri.TryCreate(source, UriKind.Absolute, out uri) && !uri.IsFile;

    /// <summary>An allowed URL as text: https anywhere, http only to loopback (as every download of the host); throws otherwise.</summary>
    public static string CheckUrl(Uri uri)
    {
        if (uri.Scheme is not ("http" or "https"))
            throw new VideoException($"video source '{uri}': only files and http(s) URLs can be played");
        if (!Net.HttpGet.IsAllowed(uri.AbsoluteUri, out string why)) throw new VideoException($"video URL '{uri}' refused: {why}");
        return uri.AbsoluteUri;
    }

    /// <summary>The source as the decoder gets it (a full path for files); throws <see cref="VideoException"/> otherwise.</summary>
    public static string Check(string source)
    {
        if (string.IsNullOrWhiteSpace(source)) throw new VideoException("the video source is empty");
        if (IsUrl(source, out var uri)) return CheckUrl(uri);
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

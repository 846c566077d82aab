namespace Engine.Content;

/// <summary>Checks names from catalogs and servers before they become file names.</summary>
public static class ContentPaths
{
    private static readonly char[] Invalid = Path.GetInvalidFileNameChars().Concat(new[] { '/', '\\', ':' }).Distinct().ToArray();

    /// <summary>True when the name is one plain file name: no separator, no "..", not rooted, no control characters.</summary>
    public static bool IsSafeName(string name, out string why)
    {
        why = null;
        if (string.IsNullOrEmpty(name)) { why = "empty"; return false; }
        if (name.Length > 200) { why = "longer than 200 characters"; return false; }
        if (name is "." or ".." || name.Contains("..")) { why = "contains \"..\""; return false; }
        if (Path.IsPathRooted(name)) { why = "is an absolute path"; return false; }
        if (name.IndexOfAny(Invalid) >= 0) { why = "contains a path separator or a character not allowed in file names"; return false; }
        foreach (char ch in name) if (char.IsControl(ch)) { why = "contains a control character"; return false; }
        return true;
    }

    /// <summary>True for a relative path of safe names separated by "/" (names inside a bundle archive).</summary>
    public static bool IsSafeRelativePath(string path, out string why)
    {
        why = null;
        if (string.IsNullOrEmpty(path)) { why = "empty"; return false; }
        if (path.StartsWith('/') || path.Contains('\\') || Path.IsPathRooted(path)) { why = "is an absolute path or uses '\\'"; return false; }
        foreach (var part in path.Split('/'))
            if (!IsSafeName(part, out why)) return false;
        return true;
    }

    /// <summary>Joins a folder and a checked name, and proves the result stays inside the folder.</summary>
    public static string Inside(string folder, string name)
    {
        if (!IsSafeName(name, out string why)) throw new ContentException($"name '{name}' refused: {why}");
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine(root, name));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal)) throw new ContentException($"name '{name}' leaves the folder '{root}'");
        return full;
    }
}

namespace Host;

/// <summary>The text resources shipped in the host's package folder.</summary>
public static class LocalResources
{
    private static string _folder;

    /// <summary>The package folder; next to the executable unless a setting or test points elsewhere.</summary>
    public static string Folder
    {
        get => _folder ??= Path.Combine(AppContext.BaseDirectory, "package");
        set => _folder = value;
    }

    /// <summary>Names asked for that the package does not hold (packaging errors, shown to the user).</summary>
    public static readonly List<string> Missing = new();

    static LocalResources() => HostState.Join(typeof(LocalResources), Missing.Clear);

    /// <summary>The whole resource as text, or null when the package does not hold it.</summary>
    public static string Read(string name)
    {
        // Resource names are fixed by the host, but a language suffix comes from a file: keep it inside the folder.
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(new[] { '/', '\\' }) >= 0 || name.Contains(".."))
        {
            Record(name ?? "");
            return null;
        }
        string path = Path.Combine(Folder, name);
        if (File.Exists(path)) return File.ReadAllText(path);
        Record(name);
        return null;
    }

    private static void Record(string name)
    {
        if (!Missing.Contains(name)) Missing.Add(name);
    }
}

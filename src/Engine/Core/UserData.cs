namespace Engine.Core;

/// <summary>The per-user folder for preferences, bundle cache, logs and crash reports.</summary>
public static class UserData
{
    private static string _root;

    /// <summary>The folder; XDG data home by default, overridable (tests use a fresh one).</summary>
    public static string Root
    {
        get => _root ??= DefaultRoot();
        set => _root = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>A sub-folder, created on demand.</summary>
    public static string Folder(string name)
    {
        var p = Path.Combine(Root, name);
        Directory.CreateDirectory(p);
        return p;
    }

    private static string DefaultRoot()
    {
        string xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "ThreeKingdomsHost");
    }
}

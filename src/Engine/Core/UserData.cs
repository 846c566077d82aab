using System.Reflection;

namespace Engine.Core;

/// <summary>The per-user folder for preferences, bundle cache, logs and crash reports.</summary>
public static class UserData
{
    private static string _root, _defaultRoot, _applicationName;

    /// <summary>The folder's name under the per-user data home; the host sets it at start (default: the entry assembly's name).</summary>
    public static string ApplicationName
    {
        get => _applicationName ??= Assembly.GetEntryAssembly()?.GetName().Name ?? "Engine";
        set
        {
            if (string.IsNullOrWhiteSpace(value) || value is "." or ".." || value.IndexOfAny(new[] { '/', '\\', '\0' }) >= 0)
                throw new ArgumentException($"'{value}' cannot name a folder: give a plain name without separators", nameof(value));
            _applicationName = value;
            _defaultRoot = null;
        }
    }

    /// <summary>The folder; XDG data home by default, overridable (tests use a fresh one).</summary>
    public static string Root
    {
        get => _root ?? (_defaultRoot ??= DefaultRoot());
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
        return Path.Combine(xdg, ApplicationName);
    }
}

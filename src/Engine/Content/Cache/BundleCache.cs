using Engine.Core;

namespace Engine.Content;

/// <summary>
/// The local bundle cache: "name/version.bundle" under one folder, where the version is the bundle's SHA-256.
/// Downloads grow in a partial file beside the cache entries and enter the cache by rename after their hash checks out.
/// </summary>
public sealed class BundleCache
{
    private const string PartialFolder = "_partial";
    private const string Extension = ".bundle";

    /// <summary>The cache folder.</summary>
    public string Root { get; }

    /// <summary>Answers whether a cached version is open right now (it cannot be cleared then).</summary>
    public Func<string, string, bool> IsInUse = (_, _) => false;

    public BundleCache(string root) { Root = Path.GetFullPath(root); }

    /// <summary>The cached versions (hashes) of a bundle name; empty when none or the name is unsafe.</summary>
    public List<string> GetCachedVersions(string bundleName)
    {
        var result = new List<string>();
        if (!ContentPaths.IsSafeName(bundleName, out string why)) { EngineLog.Warning($"CONTENT: cache lookup of '{bundleName}' refused: {why}"); return result; }
        string dir = Path.Combine(Root, bundleName);
        if (!Directory.Exists(dir)) return result;
        foreach (var f in Directory.GetFiles(dir, "*" + Extension))
        {
            string v = Path.GetFileNameWithoutExtension(f);
            if (CatalogValidator.IsSha256Hex(v)) result.Add(v);
        }
        result.Sort(StringComparer.Ordinal);
        return result;
    }

    /// <summary>True when this version is cached.</summary>
    public bool IsCached(string bundleName, string version) => File.Exists(PathOf(bundleName, version));

    /// <summary>The cache file of a version; throws <see cref="ContentException"/> for unsafe names.</summary>
    public string PathOf(string bundleName, string version)
    {
        string dir = ContentPaths.Inside(Root, CheckName(bundleName));
        return ContentPaths.Inside(dir, CheckVersion(version) + Extension);
    }

    /// <summary>The partial download file of a version.</summary>
    public string PartialPathOf(string bundleName, string version)
    {
        CheckName(bundleName);
        return ContentPaths.Inside(Path.Combine(Root, PartialFolder), bundleName + "." + CheckVersion(version) + ".part");
    }

    /// <summary>Bytes still to fetch: 0 when cached, else the size less what a partial file holds.</summary>
    public long BytesToFetch(BundleRequestOptions b)
    {
        try
        {
            if (IsCached(b.BundleName, b.Hash)) return 0;
            var part = new FileInfo(PartialPathOf(b.BundleName, b.Hash));
            long have = part.Exists && part.Length < b.BundleSize ? part.Length : 0;
            return Math.Max(0, b.BundleSize - have);
        }
        catch (ContentException e)
        {
            EngineLog.Error($"CONTENT: size of bundle '{b.BundleName}' unknown: {e.Message}");
            return b.BundleSize;
        }
    }

    /// <summary>Moves a verified partial file into the cache (atomic rename).</summary>
    public void Commit(string partialPath, string bundleName, string version)
    {
        string target = PathOf(bundleName, version);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Move(partialPath, target, overwrite: true);
    }

    /// <summary>Removes one cached version; false when it is open or cannot be deleted.</summary>
    public bool ClearCachedVersion(string bundleName, string version)
    {
        try
        {
            if (IsInUse(bundleName, version)) return false;
            string path = PathOf(bundleName, version);
            if (File.Exists(path)) File.Delete(path);
            string dir = Path.GetDirectoryName(path)!;
            if (Directory.Exists(dir) && !Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentException)
        {
            EngineLog.Warning($"CONTENT: clearing '{bundleName}' {version} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>Removes every cached version of a name; false when one could not be removed.</summary>
    public bool ClearAllVersions(string bundleName)
    {
        bool ok = true;
        foreach (var v in GetCachedVersions(bundleName)) ok &= ClearCachedVersion(bundleName, v);
        return ok;
    }

    private static string CheckName(string bundleName)
    {
        if (!ContentPaths.IsSafeName(bundleName, out string why)) throw new ContentException($"bundle name '{bundleName}' refused: {why}");
        if (bundleName == PartialFolder) throw new ContentException($"bundle name '{bundleName}' is reserved");
        return bundleName;
    }

    private static string CheckVersion(string version)
    {
        if (!CatalogValidator.IsSha256Hex(version)) throw new ContentException($"bundle version '{version}' is not a SHA-256");
        return version.ToLowerInvariant();
    }
}

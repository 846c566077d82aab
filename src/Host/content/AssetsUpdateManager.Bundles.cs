using Engine.Content;
using Engine.Core;
using Engine.Prefs;

namespace Host;

public partial class AssetsUpdateManager
{
    /// <summary>Removes the cached bundles listed for deferred deletion (boot, before any update manager).</summary>
    public static void DeleteAssetOfDeprecatedList()
    {
        foreach (var name in Split(PlayerPrefs.GetString(bundleNamesKey2), bundleNamesSeparation2))
        {
            Log.Message("Delete deprecated assets " + name);
            ClearCacheForBundle(name);
        }
    }

    /// <summary>Forgets the deferred-deletion list.</summary>
    public static void ClearDeprecatedList()
    {
        PlayerPrefs.DeleteKey(bundleNamesKey2);
        PlayerPrefs.Save();
    }

    /// <summary>Remembers a bundle to remove at the next start.</summary>
    public static void SaveToDeprecatedList(string bundleName)
    {
        PlayerPrefs.SetString(bundleNamesKey2, PlayerPrefs.GetString(bundleNamesKey2) + bundleName + bundleNamesSeparation2);
        PlayerPrefs.Save();
    }

    /// <summary>Clears every cached version of a bundle; false after the first update manager is gone (bundles may be loaded then).</summary>
    public static bool ClearCacheForBundle(string bundleName)
    {
        if (!isFirstInstance)
        {
            Log.Message("ClearCacheForBundle is successfully: false");
            return false;
        }
        var cache = Content.Cache;
        bool all = true;
        foreach (var version in cache.GetCachedVersions(bundleName))
        {
            bool ok = cache.ClearCachedVersion(bundleName, version);
            Log.Message("ClearCacheForBundle is successfully: " + (ok ? "True" : "False"));
            all &= ok;
        }
        return all;
    }

    /// <summary>The bundle names the keys depend on (the first bundle of each location), in order.</summary>
    public static List<string> CollectBundleNames(IEnumerable<object> keys)
    {
        var names = new List<string>();
        foreach (var key in keys)
        {
            if (key is IResourceLocation loc && loc.HasDependencies)
            {
                foreach (var d in loc.Dependencies) if (d.Data is BundleRequestOptions b) names.Add(b.BundleName);
                continue;
            }
            if (!GetResourceLocations(key, typeof(object), out var locations)) continue;
            foreach (var d in GatherDependenciesFromLocations(locations)) if (d.Data is BundleRequestOptions b) names.Add(b.BundleName);
        }
        return names;
    }

    /// <summary>Bundle locations among the locations, and the first bundle dependency of each, without repeats.</summary>
    public static List<IResourceLocation> GatherDependenciesFromLocations(IList<IResourceLocation> locations)
    {
        var set = new List<IResourceLocation>();
        foreach (var loc in locations)
        {
            if (loc.ResourceType == typeof(IBundleResource) && !set.Contains(loc)) set.Add(loc);
            if (!loc.HasDependencies) continue;
            foreach (var d in loc.Dependencies)
            {
                if (d.ResourceType != typeof(IBundleResource)) continue;
                if (!set.Contains(d)) set.Add(d);
                break;
            }
        }
        return set;
    }

    /// <summary>Asks every locator; the union of their answers. False when none knows the key.</summary>
    public static bool GetResourceLocations(object key, Type type, out IList<IResourceLocation> locations) =>
        Content.Locate(EvaluateKey(key), type, out locations);

    /// <summary>The runtime key of a key evaluator, else the key itself.</summary>
    public static object EvaluateKey(object obj) => obj is IKeyEvaluator e ? e.RuntimeKey : obj;

    /// <summary>Primary keys of the bundles the keys need that still have bytes to fetch; empty when a key is unknown.</summary>
    public List<string> GetDownloadKeys(IEnumerable<object> keys)
    {
        var deps = new List<IResourceLocation>();
        foreach (var key in keys)
        {
            IList<IResourceLocation> locs = key switch
            {
                IList<IResourceLocation> given => given,
                IResourceLocation one => new[] { one },
                _ => GetResourceLocations(key, typeof(object), out var found) ? found : null,
            };
            if (locs == null) return new List<string>();
            foreach (var l in locs) deps.AddRange(l.Dependencies);
        }
        var result = new List<string>();
        foreach (var d in deps.Distinct())
            if (d.Data is ILocationSizeData size && size.ComputeSize(d, Content) > 0) result.Add(d.PrimaryKey);
        return result;
    }

    /// <summary>Records which bundle each label was downloaded as, when labels and bundles map one to one.</summary>
    public void SaveBundleNames()
    {
        try
        {
            var names = CollectBundleNames(downloadList);
            if (names.Count != downloadList.Length)
            {
                Log.Message("[Unexpected]: SaveBundleNames Length mismatch");
                return;
            }
            var record = new System.Text.StringBuilder();
            for (int i = 0; i < names.Count; i++)
                if (!record.ToString().Contains(names[i])) record.Append(downloadList[i]).Append(bundleNamesSeparation1).Append(names[i]).Append(bundleNamesSeparation2);
            PlayerPrefs.SetString(bundleNamesKey, record.ToString());
            PlayerPrefs.Save();
        }
        catch (Exception e)
        {
            Log.Message("[Error]: SaveBundleNames " + e.Message);
            Log.Message(e.StackTrace);
        }
    }

    /// <summary>Removes the cached bundles that the coming download replaces (by label prefix), or lists them for the next start.</summary>
    public void DeleteDeprecatedAssets()
    {
        try
        {
            foreach (var key in GetDownloadKeys(downloadList))
            {
                string prefix = key.Substring(0, key.IndexOf('_')).Trim();
                foreach (var label in downloadList)
                {
                    if (label.ToLowerInvariant() != prefix) continue;
                    var entries = Split(PlayerPrefs.GetString(bundleNamesKey), bundleNamesSeparation2);
                    for (int j = 0; j < entries.Count; j++)
                    {
                        var parts = Split(entries[j], bundleNamesSeparation1);
                        if (parts.Count != 2) { Log.Message("[Unexpected]: DeleteDeprecatedAssets Length mismatch"); continue; }
                        if (parts[0] != label) continue;
                        string bundle = parts[1];
                        Log.Message("Delete deprecated assets " + key + " " + prefix + " " + label + " " + bundle);
                        if (!ClearCacheForBundle(bundle)) SaveToDeprecatedList(bundle);
                        entries.RemoveAt(j);
                        PlayerPrefs.SetString(bundleNamesKey, string.Concat(entries.Select(x => x + bundleNamesSeparation2)));
                        PlayerPrefs.Save();
                        break;
                    }
                }
            }
        }
        catch (Exception e)
        {
            Log.Message("[Error]: DeleteDeprecatedAssets " + e.Message);
            Log.Message(e.StackTrace);
        }
    }

    /// <summary>Deletes the whole bundle cache folder.</summary>
    public void ClearCache()
    {
        string path = GetContentCachePath();
        if (string.IsNullOrEmpty(path) || !Directory.Exists(path))
        {
            Log.Message("缓存目录" + path + "不存在，无需手动删除");
            return;
        }
        try
        {
            Directory.Delete(path, recursive: true);
            Log.Message("手动删除缓存目录成功: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("ClearCache failed: " + path + " " + e.Message);
        }
    }

    /// <summary>The bundle cache folder: the one under the user data folder, else the one under this application's temporary folder; none when neither exists.</summary>
    public string GetContentCachePath()
    {
        // The temporary folder is shared by every program and user: only a folder named after this application's
        // data folder is ours to wipe, never a bare "ContentCache" another program may keep there.
        string persistent = UserData.Root, temporary = Path.Combine(Path.GetTempPath(), Path.GetFileName(persistent));
        Log.Message(persistent);
        Log.Message(temporary);
        string[] candidates = { Content.Cache.Root, Path.Combine(temporary, Path.GetFileName(Content.Cache.Root)) };
        foreach (var c in candidates)
        {
            Log.Message(c);
            if (!Directory.Exists(c)) continue;
            Log.Message(c);
            return c;
        }
        return null;
    }

    /// <summary>True once an update run has completed.</summary>
    public bool IsContentDownloadComplete_Get() => PlayerPrefs.GetString(bundlesDownloadCompleteKey) == "true";

    /// <summary>Stores the completion flag and saves at once.</summary>
    public void IsContentDownloadComplete_Set(bool b)
    {
        PlayerPrefs.SetString(bundlesDownloadCompleteKey, b ? "true" : "false");
        PlayerPrefs.Save();
    }

    private static List<string> Split(string text, string separator) =>
        (text ?? "").Split(separator, StringSplitOptions.RemoveEmptyEntries).ToList();
}

using System.Globalization;
using System.Text.Json;
using Engine.Core;

namespace Engine.Prefs;

/// <summary>Stored key/value preferences (string, int, float); saved explicitly, atomically, to the user data folder.</summary>
public static class PlayerPrefs
{
    private enum Kind { String, Int, Float }

    private readonly record struct Entry(Kind Kind, string Text);

    private static readonly object Gate = new();
    private static Dictionary<string, Entry> _values;
    private static string _path, _loadedRoot;
    private static bool _dirty;

    /// <summary>The file the preferences live in: set explicitly, else "prefs.json" in the current user data folder
    /// (a changed folder is read afresh, so a new user data folder never sees the old one's values).</summary>
    public static string FilePath
    {
        get => _path ?? Path.Combine(UserData.Root, "prefs.json");
        set { lock (Gate) { _path = value; _values = null; _dirty = false; } }
    }

    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? ""));
    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value.ToString(CultureInfo.InvariantCulture)));
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value.ToString("R", CultureInfo.InvariantCulture)));

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var e) && e.Kind == Kind.String ? e.Text : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var e) && e.Kind == Kind.Int && int.TryParse(e.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var e) && e.Kind == Kind.Float && float.TryParse(e.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : defaultValue;

    /// <summary>True when the key holds a value of any kind.</summary>
    public static bool HasKey(string key) => TryGet(key, out _);

    public static void DeleteKey(string key)
    {
        lock (Gate) { if (Values.Remove(key ?? "")) _dirty = true; }
    }

    public static void DeleteAll()
    {
        lock (Gate) { Values.Clear(); _dirty = true; }
    }

    /// <summary>Writes to a temporary file, flushes it to disk, then renames it over the old file; false (logged) when it cannot.</summary>
    public static bool Save()
    {
        lock (Gate)
        {
            if (!_dirty && File.Exists(FilePath)) return true;
            var doc = new Dictionary<string, object>();
            foreach (var (k, e) in Values) doc[k] = new Dictionary<string, string> { ["t"] = e.Kind.ToString(), ["v"] = e.Text };
            string tmp = FilePath + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    JsonSerializer.Serialize(fs, doc);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, FilePath, overwrite: true);
                _dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The values stay in memory (still unsaved) and the previous file is untouched.
                EngineLog.Error($"PREFS: saving '{FilePath}' failed ({e.Message}); the previous file is unchanged");
                DeleteLeftover(tmp);
                return false;
            }
        }
    }

    private static void DeleteLeftover(string tmp)
    {
        try { if (File.Exists(tmp)) File.Delete(tmp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"PREFS: could not remove '{tmp}': {e.Message}");
        }
    }

    /// <summary>Forgets what is in memory; the next read loads the file again (tests, restarts).</summary>
    public static void Reload()
    {
        lock (Gate) { _values = null; _dirty = false; }
    }

    private static void Set(string key, Entry e)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        lock (Gate) { Values[key] = e; _dirty = true; }
    }

    private static bool TryGet(string key, out Entry e)
    {
        lock (Gate) return Values.TryGetValue(key ?? "", out e);
    }

    private static Dictionary<string, Entry> Values
    {
        get
        {
            // Equal texts compare by reference first: no cost while the folder stays.
            string root = _path == null ? UserData.Root : null;
            if (_values == null || !string.Equals(root, _loadedRoot, StringComparison.Ordinal))
            {
                _values = Load();
                _loadedRoot = root;
                _dirty = false;
            }
            return _values;
        }
    }

    private static Dictionary<string, Entry> Load()
    {
        var result = new Dictionary<string, Entry>();
        if (!File.Exists(FilePath)) return result;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!Enum.TryParse<Kind>(p.Value.GetProperty("t").GetString(), out var kind)) continue;
                result[p.Name] = new Entry(kind, p.Value.GetProperty("v").GetString() ?? "");
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            // Keep the unreadable file for inspection instead of overwriting it at the next save.
            string aside = FilePath + ".corrupt";
            EngineLog.Error($"PREFS: '{FilePath}' is unreadable ({e.Message}); kept as '{aside}', starting empty");
            try { File.Copy(FilePath, aside, overwrite: true); }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"PREFS: could not keep '{aside}': {copyError.Message}");
            }
        }
        return result;
    }
}

using System.Globalization;
using System.Text.Json;
using Engine.Core;

namespace Host;

/// <summary>
/// A key/value store shaped like the stored preferences, kept per profile: one JSON file per profile under the user
/// data folder, written atomically. Until a profile is chosen with <see cref="UsingPlayerPrefer"/> it keeps nothing.
/// </summary>
public static class PlayerPreferSimulation
{
    /// <summary>Folder under the user data folder that holds the profiles.</summary>
    public const string FolderName = "playerprefer";

    /// <summary>Most keys and most characters (keys and values together) one profile holds; a write past them is refused.</summary>
    public const int MaxKeys = 10_000, MaxChars = 4 * 1024 * 1024;

    private const int MaxProfileNameChars = 64;

    private static string _playerPreferFileName = "";
    private static Dictionary<string, string> _cache;

    static PlayerPreferSimulation() => HostState.Join(typeof(PlayerPreferSimulation));

    /// <summary>The chosen profile's name; empty until one is chosen.</summary>
    public static string PlayerPreferFileName => _playerPreferFileName;

    /// <summary>Where the profile files live.</summary>
    public static string Folder => Path.Combine(UserData.Root, FolderName);

    public static void SetString(string key, string value)
    {
        if (IsLegalString(key) && IsLegalString(value)) SetValue(key, value);
    }

    public static string GetString(string key) => IsLegalString(key) ? GetValue(key) : "";

    public static void SetFloat(string key, float value)
    {
        if (IsLegalString(key)) SetValue(key, value.ToString("R", CultureInfo.InvariantCulture));
    }

    public static float GetFloat(string key) =>
        IsLegalString(key) && float.TryParse(GetValue(key), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f;

    public static void SetInt(string key, int value)
    {
        if (IsLegalString(key)) SetValue(key, value.ToString(CultureInfo.InvariantCulture));
    }

    public static int GetInt(string key) =>
        IsLegalString(key) && int.TryParse(GetValue(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>False for an absent string (logged); an empty one is legal.</summary>
    public static bool IsLegalString(string str)
    {
        if (str != null) return true;
        Log.Error("string cannot be null");
        return false;
    }

    /// <summary>The value under key in the chosen profile, or "".</summary>
    public static string GetValue(string key) => ReadData().TryGetValue(key ?? "", out var v) ? v : "";

    /// <summary>Puts the value under key and writes the profile.</summary>
    public static void SetValue(string key, string value)
    {
        var data = ReadData();
        data[key ?? ""] = value ?? "";
        SaveData(data);
    }

    /// <summary>A copy of the chosen profile's content (empty without a profile or file).</summary>
    public static Dictionary<string, string> ReadData()
    {
        if (_playerPreferFileName.Length == 0) return new Dictionary<string, string>(StringComparer.Ordinal);
        _cache ??= Load(PathOf(_playerPreferFileName));
        return new Dictionary<string, string>(_cache, StringComparer.Ordinal);
    }

    /// <summary>Writes data as the chosen profile (temporary file, flushed, renamed over the old one); nothing without a profile.</summary>
    public static void SaveData(Dictionary<string, string> data)
    {
        if (_playerPreferFileName.Length == 0 || data == null) return;
        long chars = data.Sum(p => (long)p.Key.Length + (p.Value?.Length ?? 0));
        if (data.Count > MaxKeys || chars > MaxChars)
        {
            Log.Error($"[PlayerPreferSimulation] SaveData] profile '{_playerPreferFileName}' would hold {data.Count} keys / {chars} characters (at most {MaxKeys} / {MaxChars}); not saved");
            return;
        }
        if (WriteAtomically(PathOf(_playerPreferFileName), JsonSerializer.Serialize(data)))
            _cache = new Dictionary<string, string>(data, StringComparer.Ordinal);
    }

    /// <summary>The names of the stored profiles, sorted.</summary>
    public static List<string> GetAllPlayerPrefers()
    {
        if (!Directory.Exists(Folder)) return new List<string>();
        return Directory.GetFiles(Folder, "*.json").Select(Path.GetFileNameWithoutExtension).Where(ValidName)
            .OrderBy(n => n, StringComparer.Ordinal).ToList();
    }

    /// <summary>Chooses the profile later operations use (letters, digits, '_', '-', '.'; at most 64 characters).</summary>
    public static void UsingPlayerPrefer(string playerPreferFileName)
    {
        if (!ValidName(playerPreferFileName))
        {
            Log.Error($"[PlayerPreferSimulation] UsingPlayerPrefer] '{playerPreferFileName}' is not a profile name (1 to {MaxProfileNameChars} letters, digits, '_', '-', '.')");
            return;
        }
        if (playerPreferFileName == _playerPreferFileName) return;
        _playerPreferFileName = playerPreferFileName;
        _cache = null;
    }

    /// <summary>Empties the chosen profile's file; without a profile no file changes.</summary>
    public static void DeletePlayerPrefer()
    {
        if (_playerPreferFileName.Length == 0) return;
        string path = PathOf(_playerPreferFileName);
        if (!File.Exists(path)) return;
        if (WriteAtomically(path, "")) _cache = new Dictionary<string, string>(StringComparer.Ordinal);
    }

    private static string PathOf(string name) => Path.Combine(Folder, name + ".json");

    private static bool ValidName(string name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxProfileNameChars && name != "." && name != ".."
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    private static Dictionary<string, string> Load(string path)
    {
        var empty = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(path)) return empty;
            string text = File.ReadAllText(path);
            if (text.Length == 0) return empty;
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(text);
            return read == null ? empty : new Dictionary<string, string>(read.Where(p => p.Value != null), StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // A damaged file reads as empty; it is replaced at the next write.
            Log.Error($"[PlayerPreferSimulation] ReadData] '{path}' is unreadable ({e.Message}); the profile starts empty");
            return empty;
        }
    }

    private static bool WriteAtomically(string path, string text)
    {
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(text);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[PlayerPreferSimulation] SaveData] writing '{path}' failed ({e.Message}); the previous file is unchanged");
            try { File.Delete(tmp); }
            catch (IOException) { /* teardown of a failed write: the leftover is overwritten next time */ }
            return false;
        }
    }
}

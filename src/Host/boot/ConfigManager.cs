using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Host;

/// <summary>Configuration for host and scripts: local resources, local texts and the channel configuration.</summary>
public partial class ConfigManager : Singleton<ConfigManager>
{
    /// <summary>The path appended to a server base URL (which ends in "/", hence the doubled slash).</summary>
    public const string ConfigPath = "/download/ORLBBuild/Config/ChannelsConfig.json?rnd=";

    /// <summary>The channel configuration, or null (the configuration and the server list are read-only for scripts).</summary>
    [Lua.Binding.LuaReadOnly]
    public JsonNode jsonData;

    /// <summary>The base local-text table.</summary>
    [Lua.Binding.LuaReadOnly]
    public JsonObject localTextPool_zhs = new();

    /// <summary>The configured language's table (the base table when no language is set).</summary>
    [Lua.Binding.LuaReadOnly]
    public JsonObject localTextPool = new();

    /// <summary>Server base URLs of the last list fetch.</summary>
    [Lua.Binding.LuaReadOnly]
    public string[] mDomainList = Array.Empty<string>();

    /// <summary>Position in <see cref="mDomainList"/>; never reset.</summary>
    public int mDomainIndex;

    /// <summary>The last URL built by the list fetch.</summary>
    public string mCurrentUrl = "";

    private Dictionary<string, string> mServerAssetsUpdateAddress;

    /// <summary>Draws the "rnd" value of a configuration URL (1..99999); replaceable in tests.</summary>
    internal static Func<int> NextRnd = () => Random.Shared.Next(1, 100000);

    static ConfigManager() => HostState.Join(typeof(ConfigManager));

    /// <summary>Builds a configuration URL from a server base URL with a fresh "rnd" value.</summary>
    public static string BuildConfigUrl(string baseUrl) => baseUrl + ConfigPath + NextRnd().ToString(CultureInfo.InvariantCulture);

    // ----- local texts -----

    /// <summary>Loads the base table and the configured language's table.</summary>
    public void Init()
    {
        localTextPool_zhs = ReadTable("LocalTextPool.json");
        string lang = GetLanguage();
        localTextPool = string.IsNullOrEmpty(lang) ? localTextPool_zhs : ReadTable("LocalTextPool_" + lang + ".json") ?? localTextPool_zhs;
        localTextPool_zhs ??= new JsonObject();
        localTextPool ??= localTextPool_zhs;
    }

    private static JsonObject ReadTable(string name)
    {
        string text = LocalResources.Read(name);
        if (text == null) return null;
        try
        {
            if (JsonNode.Parse(text) is JsonObject o) return o;
            LocalResources.Missing.Add(name + " (not a JSON object)");
        }
        catch (JsonException e)
        {
            LocalResources.Missing.Add($"{name} ({e.Message})");
        }
        return null;
    }

    /// <summary>The language table's text for the key, else the base table's, else null.</summary>
    public string GetLocalText(string key)
    {
        if (key == null) return null;
        if (localTextPool != null && localTextPool.TryGetPropertyValue(key, out var v) && v != null) return AsText(v);
        if (localTextPool_zhs != null && localTextPool_zhs.TryGetPropertyValue(key, out var b) && b != null) return AsText(b);
        return null;
    }

    // ----- channel configuration, reading -----

    /// <summary>The channel entry's value for the key, else the document's own; null when missing.</summary>
    public string GetValue(string key)
    {
        if (jsonData is not JsonObject doc || doc.Count == 0 || key == null) return null;
        if (doc.TryGetPropertyValue(GetChannelId(), out var entry) && entry is JsonObject ch && ch.TryGetPropertyValue(key, out var cv))
            return AsText(cv);
        return doc.TryGetPropertyValue(key, out var v) ? AsText(v) : null;
    }

    /// <summary>False when the channel entry holds the key; true otherwise; false without a document.</summary>
    public bool IsCommonConfig(string key)
    {
        if (jsonData is not JsonObject doc) return false;
        if (doc.TryGetPropertyValue(GetChannelId(), out var entry) && entry is JsonObject ch && ch.ContainsKey(key)) return false;
        return true;
    }

    /// <summary>The language variant of the key when it has a value, else the key's value.</summary>
    public string GetValueByLanguage(string key)
    {
        string lang = GetLanguage();
        if (!string.IsNullOrEmpty(lang))
        {
            string v = GetValue(key + "_" + lang);
            if (v != null) return v;
        }
        return GetValue(key);
    }

    /// <summary>A per-channel value unchanged; a global value with its language variant.</summary>
    public string GetValueByLanguageWhenIsCommonConfig(string key) => IsCommonConfig(key) ? GetValueByLanguage(key) : GetValue(key);

    /// <summary>Major id + "_" + minor id.</summary>
    public string GetChannelId() => GetMajorChannelId() + "_" + GetMinorChannelId();

    /// <summary>True when the document has an entry for this channel.</summary>
    public bool IsChannelConfigExisted() => jsonData is JsonObject doc && doc.ContainsKey(GetChannelId());

    public string GetMajorChannelName() => GetValue("MajorChannelName");
    public string GetMinorChannelName() => GetValue("MinorChannelName");

    /// <summary>The channel's display name, or the fixed "undefined" text when either part is missing.</summary>
    public string GetChannelName()
    {
        string major = GetMajorChannelName(), minor = GetMinorChannelName();
        if (major == null || minor == null) return "未定义渠道_未定义子渠道";
        return major + "_" + minor;
    }

    /// <summary>True when the channel has no entry or "IsClosed" holds a non-blank text (returned untrimmed in msg).</summary>
    public bool IsCurrentChannelClosed(out string msg)
    {
        msg = "";
        try
        {
            if (!IsChannelConfigExisted())
            {
                msg = "channel_config isnot existed";
                return true;
            }
            string value = GetValue("IsClosed");
            if (value != null && value.Trim().Length > 0)
            {
                msg = value;
                return true;
            }
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or JsonException)
        {
            Log.Error(e.Message);
            return false;
        }
    }

    /// <summary>True when the installed revision is the configured main or new package revision.</summary>
    public bool IsMainPackageVersionTheSame()
    {
        string main = GetValue("MainPackageRevision")?.Trim();
        string client = ClientRevision();
        if (main == null)
        {
            // No revision in the configuration: counts as a stale package.
            Log.Message("MainPackageRevision is missing; ClientRevision: " + client);
            return false;
        }
        Log.Message("MainPackageRevision: " + main + " ClientRevision: " + client);
        if (main == client) return true;
        string next = GetValue("NewPackageRevision");
        if (string.IsNullOrEmpty(next)) return false;
        Log.Message("NewPackageRevision: " + next.Trim());
        return next.Trim() == client;
    }

    /// <summary>True when the configured new package revision is the installed one.</summary>
    public bool IsNewPackageRevisionTheSame()
    {
        string next = GetValue("NewPackageRevision");
        if (string.IsNullOrEmpty(next)) return false;
        Log.Message("NewPackageRevision: " + next.Trim());
        return next.Trim() == ClientRevision();
    }

    /// <summary>True when the configuration switches content updates off ("1").</summary>
    public bool IsSkipAssetsUpdate() => GetValue("IsSkipAssetsUpdate") == "1";

    /// <summary>The content labels to keep current, separated by ";".</summary>
    public string GetDownloadList()
    {
        if (IsNewPackageRevisionTheSame())
        {
            string n = GetValue("NewDownloadList");
            if (!string.IsNullOrEmpty(n)) return n;
        }
        return GetValue("DownloadList");
    }

    /// <summary>The content address for a game server, from the channel entry's "ServerPackagePairs" (built once).</summary>
    public string GetServerAssetsUpdateAddress(string serverID)
    {
        if (mServerAssetsUpdateAddress == null)
        {
            mServerAssetsUpdateAddress = new Dictionary<string, string>();
            if (jsonData is JsonObject doc && doc.TryGetPropertyValue(GetChannelId(), out var entry) && entry is JsonObject ch
                && ch.TryGetPropertyValue("ServerPackagePairs", out var pairs) && pairs is JsonObject map)
            {
                foreach (var (k, v) in map)
                {
                    string text = AsText(v);
                    if (text == null) return "";
                    mServerAssetsUpdateAddress[k] = text;
                }
            }
        }
        return serverID != null && mServerAssetsUpdateAddress.TryGetValue(serverID, out var a) ? a : "";
    }

    /// <summary>A value as text: a string unchanged, a number in its decimal form, null for JSON null.</summary>
    internal static string AsText(JsonNode v)
    {
        if (v == null) return null;
        if (v is JsonValue jv)
        {
            var e = jv.GetValueKind();
            if (e == JsonValueKind.String) return jv.GetValue<string>();
            if (e == JsonValueKind.Null) return null;
        }
        return v.ToJsonString();
    }
}

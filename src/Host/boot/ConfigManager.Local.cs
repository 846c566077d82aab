namespace Host;

public partial class ConfigManager
{
    private static string _clientRevision, _designRevision, _isPrintEnabled, _language, _majorChannelId, _minorChannelId;

    private static string Cached(ref string slot, string name) => slot ??= (LocalResources.Read(name) ?? "").Trim();

    /// <summary>The installed package's revision.</summary>
    public static string ClientRevision() => Cached(ref _clientRevision, "ClientRevision");

    /// <summary>The game-design data revision.</summary>
    public static string DesignRevision() => Cached(ref _designRevision, "DesignRevision");

    /// <summary>The language suffix; may be empty.</summary>
    public static string GetLanguage() => Cached(ref _language, "Language");

    public static string GetMajorChannelId() => Cached(ref _majorChannelId, "MajorChannelId");
    public static string GetMinorChannelId() => Cached(ref _minorChannelId, "MinorChannelId");

    /// <summary>True exactly when "PrintEnabled" reads "true".</summary>
    public static bool IsPrintEnabled() => Cached(ref _isPrintEnabled, "PrintEnabled") == "true";

    /// <summary>Forgets the cached local resources (tests).</summary>
    internal static void ResetLocalCache() =>
        _clientRevision = _designRevision = _isPrintEnabled = _language = _majorChannelId = _minorChannelId = null;
}

namespace Engine.Content;

/// <summary>Where the content system keeps and finds things; filled by the host at start.</summary>
public sealed class ContentSettings
{
    /// <summary>Id of the main content catalog.</summary>
    public const string MainCatalogId = "MainContentCatalog";

    /// <summary>The bundle cache folder.</summary>
    public string CacheFolder;

    /// <summary>Where newer catalogs are kept.</summary>
    public string CatalogFolder;

    /// <summary>The catalog shipped with the host (catalog.json and its signature), used until a newer one is cached.</summary>
    public string BuiltInCatalogFolder;

    /// <summary>Base64 SubjectPublicKeyInfo of the key catalogs must be signed with.</summary>
    public string PublicKey;

    /// <summary>Remote folder of catalog.json, its signature and catalog.hash; may use variables.</summary>
    public string RemoteCatalogFolder = "{RemoteLoadPath}";

    /// <summary>Bundles downloaded at the same time.</summary>
    public int MaxParallelDownloads = 4;

    /// <summary>Time-out of one catalog request.</summary>
    public TimeSpan CatalogRequestTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Re-hash a cached bundle the first time it is opened in a process.</summary>
    public bool VerifyBundlesOnOpen = true;

    /// <summary>Values of "{Name}" variables in locations, read when a location is resolved.</summary>
    public readonly Dictionary<string, Func<string>> Variables = new(StringComparer.Ordinal);

    /// <summary>Settings under one user data folder: "ContentCache" and "ContentCatalogs".</summary>
    public static ContentSettings UnderUserData(string userDataRoot, string builtInCatalogFolder, string publicKey) => new()
    {
        CacheFolder = Path.Combine(userDataRoot, "ContentCache"),
        CatalogFolder = Path.Combine(userDataRoot, "ContentCatalogs"),
        BuiltInCatalogFolder = builtInCatalogFolder,
        PublicKey = publicKey,
    };
}

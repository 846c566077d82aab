using Engine.Content;
using Engine.Core;

namespace Host;

/// <summary>Creates the remote-content system for the host: cache under the user data folder, built-in catalog in the package, signing key from the settings.</summary>
public static class ContentSetup
{
    /// <summary>Folder of the built-in catalog inside the package.</summary>
    public const string BuiltInCatalogFolder = "content";

    /// <summary>The package folder; the "package" folder next to the host unless set.</summary>
    public static string PackageDir;

    /// <summary>The content signing public key; read from the host settings file unless set.</summary>
    public static string PublicKey;

    /// <summary>The base address of remote content: <see cref="Main.RemoteLoadPath"/> unless replaced (tests).</summary>
    public static Func<string> RemoteLoadPath = () => Main.RemoteLoadPath;

    /// <summary>The content system, created on first use.</summary>
    public static ContentSystem System
    {
        get
        {
            if (!ContentSystem.HasCurrent) ContentSystem.Current = Create();
            return ContentSystem.Current;
        }
    }

    /// <summary>Drops the content system so the next use builds a new one (tests, user data changes).</summary>
    public static void Reset() => ContentSystem.Current = null;

    private static ContentSystem Create()
    {
        string package = PackageDir ?? Path.Combine(AppContext.BaseDirectory, "package");
        string key = PublicKey ?? HostSettings.Load(HostSettings.DefaultPath).ContentSigningPublicKey;
        if (string.IsNullOrWhiteSpace(key)) EngineLog.Error("CONTENT: no \"ContentSigningPublicKey\" in the host settings; every catalog will be refused");
        var settings = ContentSettings.UnderUserData(UserData.Root, Path.Combine(package, BuiltInCatalogFolder), key);
        settings.Variables["RemoteLoadPath"] = () => RemoteLoadPath();
        return new ContentSystem(settings);
    }
}

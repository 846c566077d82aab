using Engine.Content;
using Engine.Core;

namespace Host;

/// <summary>Creates the remote-content system for the host: cache under the user data folder, built-in catalog in the package, signing key from the settings.</summary>
public static class ContentSetup
{
    /// <summary>Folder of the built-in catalog inside the package (<see cref="LocalResources.Folder"/>).</summary>
    public const string BuiltInCatalogFolder = "content";

    /// <summary>The content signing public key (Base64 SubjectPublicKeyInfo); the application sets it from the host settings.</summary>
    public static string PublicKey = "";

    /// <summary>The base address of remote content: <see cref="Main.RemoteLoadPath"/> unless replaced (tests).</summary>
    public static Func<string> RemoteLoadPath = () => Main.RemoteLoadPath;

    static ContentSetup() => HostState.Join(typeof(ContentSetup), Reset);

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
        string key = PublicKey ?? "";
        if (string.IsNullOrWhiteSpace(key)) EngineLog.Error("CONTENT: no \"ContentSigningPublicKey\" in the host settings; every catalog will be refused");
        var settings = ContentSettings.UnderUserData(UserData.Root, Path.Combine(LocalResources.Folder, BuiltInCatalogFolder), key);
        settings.Variables["RemoteLoadPath"] = () => RemoteLoadPath();
        return new ContentSystem(settings);
    }
}

namespace Host;

/// <summary>Plugs the content update and the asset loader into the boot.</summary>
public static class ContentStages
{
    /// <summary>Installs the boot's content stages (the update run, the deferred bundle removal, unloading unused assets) with the signing key and package folder.</summary>
    public static void Install(string contentSigningPublicKey, string packageDir)
    {
        ContentSetup.Reset();
        ContentSetup.PublicKey = contentSigningPublicKey ?? "";
        ContentSetup.PackageDir = packageDir;
        BootStages.CreateAssetsUpdate = () => new AssetsUpdateManager();
        BootStages.DeleteDeprecatedBundles = () =>
        {
            AssetsUpdateManager.DeleteAssetOfDeprecatedList();
            AssetsUpdateManager.ClearDeprecatedList();
        };
        BootStages.UnloadUnusedAssets = () => AssetsManager.Instance.GC();
    }
}

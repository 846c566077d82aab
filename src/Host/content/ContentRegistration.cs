using Lua.Binding;

namespace Host;

/// <summary>What the content subsystem adds to the application: the asset loader for the scripts and the boot's content stages.</summary>
public static class ContentRegistration
{
    /// <summary>The content classes the scripts reach.</summary>
    public static LuaClassList LuaClasses() => new LuaClassList()
        .Add(typeof(AssetsManager), "CS.AssetsManager");

    /// <summary>Fills the boot's content stages: the update run, the deferred bundle removal, unloading unused assets.</summary>
    public static void FillBootStages()
    {
        BootStages.CreateAssetsUpdate = () => new AssetsUpdateManager();
        BootStages.DeleteDeprecatedBundles = () =>
        {
            AssetsUpdateManager.DeleteAssetOfDeprecatedList();
            AssetsUpdateManager.ClearDeprecatedList();
        };
        BootStages.UnloadUnusedAssets = () => AssetsManager.Instance.GC();
    }
}

using Engine.Content;

namespace Host;

public partial class AssetsManager
{
    /// <summary>Loaded text assets (schemas and tables the scripts read).</summary>
    public List<TextAsset> textAssets = new();

    /// <summary>Loads a text asset by address; failedCallback (when given) hears a load that fails.</summary>
    public void LoadTextAsset(string name, Action<TextAsset> callback, Action failedCallback)
    {
        var h = Content.LoadAssetAsync<TextAsset>(name);
        h.Completed += op =>
        {
            if (op.Status != AsyncOperationStatus.Succeeded)
            {
                Content.Release(op);
                Log.Error("Load Text Asset Failed " + name);
                failedCallback?.Invoke();
                return;
            }
            textAssets.Add(op.Result);
            callback?.Invoke(op.Result);
        };
    }

    /// <summary>Gives back one load of a text asset.</summary>
    public void UnloadTextAsset(TextAsset asset) => UnloadAsset(asset, textAssets);
}

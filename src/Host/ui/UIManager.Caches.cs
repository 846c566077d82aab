using Engine.Skeleton;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace Host;

// Sprite and skeleton caches: a group (sprites) or an address (skeletons) holds one entry per load, and one call releases them all.
public partial class UIManager
{
    /// <summary>Sprite cache: group name → cached sprites.</summary>
    public Dictionary<string, List<SpriteCache>> ListArry = new(StringComparer.Ordinal);

    /// <summary>Skeleton cache: asset name → cached skeleton data.</summary>
    public Dictionary<string, List<SkeletonCache>> SkeletonCacheArrayList = new(StringComparer.Ordinal);

    private static bool IsLive(object asset) => asset != null && ContentSetup.System.LoadCountOf(asset) > 0;

    /// <summary>Sets a UI image's sprite through the sprite cache of group Layername (no caching when it is empty).</summary>
    public void LoadAndSetSprite(string name, Image img, string Layername, bool _isNative)
    {
        if (TrySetCachedSprite(name, img, Layername)) return;
        AssetsManager.Instance.LoadSprite(name, GetSprite, img, Layername, _isNative);
    }

    /// <summary>As the four-argument form; getCallback(gameObject) is called when the load fails.</summary>
    public void LoadAndSetSprite(string name, Image img, Action<GameObject> getCallback, GameObject gameObject, string Layername, bool _isNative)
    {
        if (TrySetCachedSprite(name, img, Layername)) return;
        AssetsManager.Instance.LoadSprite(name, GetSprite, img, ScriptCallback(getCallback, "LoadAndSetSprite callback"), gameObject, Layername, _isNative);
    }

    /// <summary>Loads a sprite into group Layername only; getCallback() when it is there (nothing at all for an empty group).</summary>
    public void LoadAndSetSprite(string name, Action getCallback, string Layername)
    {
        if (!string.IsNullOrEmpty(Layername))
        {
            if (!ListArry.TryGetValue(Layername, out var group)) ListArry[Layername] = new List<SpriteCache>();
            else if (FindSprite(group, name) != null)
            {
                ScriptCall.Run(getCallback, "LoadAndSetSprite callback");
                return;
            }
        }
        Action call = getCallback == null ? null : () => ScriptCall.Run(getCallback, "LoadAndSetSprite callback");
        AssetsManager.Instance.LoadSprite(name, GetSprite, call, Layername);
    }

    // Step 1 of the image forms: the group is made when missing; a cached live sprite goes on the image as it is (no native sizing).
    private bool TrySetCachedSprite(string name, Image img, string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return false;
        if (!ListArry.TryGetValue(layerName, out var group))
        {
            ListArry[layerName] = new List<SpriteCache>();
            return false;
        }
        var hit = FindSprite(group, name);
        if (hit == null || !img) return false;
        img.sprite = hit.sprite;
        return true;
    }

    private static SpriteCache FindSprite(List<SpriteCache> group, string name)
    {
        foreach (var e in group)
            if (e.assetName == name && IsLive(e.sprite)) return e;
        return null;
    }

    private void GetSprite(Sprite sprite, GameObject imageObject, string group, string address, bool native)
    {
        if (sprite == null)
        {
            EngineLog.Error("Load Sprite Fail!");
            return;
        }
        var img = imageObject ? imageObject.GetComponent<Image>() : null;
        if (img != null)
        {
            img.sprite = sprite;
            if (native) img.SetNativeSize();
        }
        Cache(sprite, group, address);
    }

    private void GetSprite(Sprite sprite, string group, string address)
    {
        if (sprite == null)
        {
            EngineLog.Error("Load Sprite Fail!");
            return;
        }
        Cache(sprite, group, address);
    }

    // A group unloaded while the load ran is not made again: the late sprite is not cached.
    private void Cache(Sprite sprite, string group, string address)
    {
        if (!string.IsNullOrEmpty(group) && ListArry.TryGetValue(group, out var list))
            list.Add(new SpriteCache { sprite = sprite, assetName = address });
    }

    /// <summary>Releases every sprite cached under the group (one release per cached load).</summary>
    public void UnLoadSprite(string name)
    {
        if (string.IsNullOrEmpty(name) || !ListArry.TryGetValue(name, out var group)) return;
        var assets = AssetsManager.Instance;
        foreach (var e in group)
        {
            assets.UnloadSprite(e.sprite);
            e.sprite = null;
            e.assetName = null;
        }
        group.Clear();
        ListArry.Remove(name);
    }

    /// <summary>Gives a skeleton UI graphic its data through the skeleton cache, then successCallback(gameObject); failCallback when the load fails.</summary>
    public void LoadAndSetSkeleton(string skeletonName, Component skeletonGraphic, Action<GameObject> successCallback, Action<GameObject> failCallback,
        GameObject gameObject, string layerName, bool useMultipleRenderer)
    {
        var success = ScriptCallback(successCallback, "LoadAndSetSkeleton success");
        if (!string.IsNullOrEmpty(skeletonName))
        {
            if (!SkeletonCacheArrayList.TryGetValue(skeletonName, out var cached)) SkeletonCacheArrayList[skeletonName] = new List<SkeletonCache>();
            else
            {
                var hit = cached.Find(c => c.assetName == skeletonName && IsLive(c.skeletonData));
                if (hit != null && skeletonGraphic)
                {
                    Apply(skeletonGraphic as ISkeletonUIGraphic, hit.skeletonData, useMultipleRenderer);
                    success?.Invoke(gameObject);
                    return;
                }
            }
        }
        AssetsManager.Instance.LoadSkeleton(skeletonName, GetSkeleton, skeletonGraphic, success,
            ScriptCallback(failCallback, "LoadAndSetSkeleton fail"), layerName, useMultipleRenderer);
    }

    private void GetSkeleton(SkeletonDataAsset data, GameObject graphicObject, string layerName, string assetName, bool useMultipleRenderer)
    {
        if (!string.IsNullOrEmpty(assetName) && SkeletonCacheArrayList.TryGetValue(assetName, out var list))
            list.Add(new SkeletonCache { skeletonData = data, assetName = assetName, layerName = layerName });
        if (!graphicObject)
        {
            EngineLog.Error("Load Skeleton Fail! " + assetName + " has no graphic to show it");
            return;
        }
        Apply(graphicObject.GetComponent<ISkeletonUIGraphic>(), data, useMultipleRenderer);
    }

    // The graphic starts over with the data and loops the animation named "animation" on track 0.
    private static void Apply(ISkeletonUIGraphic graphic, SkeletonDataAsset data, bool useMultipleRenderer)
    {
        if (graphic == null) return;
        graphic.skeletonDataAsset = data;
        graphic.Initialize(true);
        graphic.allowMultipleCanvasRenderers = useMultipleRenderer;
        graphic.SetAnimation(0, "animation", true);
    }

    /// <summary>Releases every cached data of the skeleton asset.</summary>
    public void UnLoadSkeleton(string skeletonName)
    {
        if (string.IsNullOrEmpty(skeletonName) || !SkeletonCacheArrayList.TryGetValue(skeletonName, out var list)) return;
        var assets = AssetsManager.Instance;
        foreach (var item in list)
        {
            assets.UnloadSkeleton(item.skeletonData);
            item.skeletonData = null;
        }
        list.Clear();
        SkeletonCacheArrayList.Remove(skeletonName);
    }

    // A script's callback: its error ends that callback only.
    private static Action<GameObject> ScriptCallback(Action<GameObject> f, string what) =>
        f == null ? null : go => ScriptCall.Run(f, go, what);
}

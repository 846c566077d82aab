using Engine.Content;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace Host;

/// <summary>
/// The one door for loading content: panels, templates, sprites, skeleton data, scene objects, textures, materials,
/// audio clips and scenes by address. Every load completes through a callback and is recorded in a list of its kind,
/// one entry per load; each unload removes one entry and gives back one load.
/// </summary>
public partial class AssetsManager : Singleton<AssetsManager>
{
    /// <summary>Instantiated UI panels.</summary>
    public List<GameObject> UIWindows = new();

    /// <summary>Loaded sprites.</summary>
    public List<Sprite> Sprites = new();

    /// <summary>Loaded skeleton-animation data.</summary>
    public List<SkeletonDataAsset> SkeletonAssets = new();

    /// <summary>Instantiated UI templates.</summary>
    public List<GameObject> UITemplates = new();

    /// <summary>Scenes of the current scene set.</summary>
    public List<SceneInstance> currentScene = new();

    /// <summary>Scene objects of the current scene set.</summary>
    public List<GameObject> gosInScene = new();

    /// <summary>Materials of the current scene set.</summary>
    public List<Material> materialsInScene = new();

    /// <summary>Textures of the current scene set.</summary>
    public List<Texture2D> texturesInScene = new();

    /// <summary>Audio clips (not part of the scene set).</summary>
    public List<AudioClipAsset> audioClipsInScene = new();

    /// <summary>True while the preloaded "NationalWar" scene waits to be activated.</summary>
    public bool IsLoadedScene;

    private static ContentSystem Content => ContentSetup.System;

    /// <summary>The scene objects of the scene set.</summary>
    public List<GameObject> GetGosInScene() => gosInScene;

    /// <summary>The materials of the scene set.</summary>
    public List<Material> GetMaterialsInScene() => materialsInScene;

    /// <summary>The textures of the scene set.</summary>
    public List<Texture2D> GetTexturesInScene() => texturesInScene;

    /// <summary>The audio clips.</summary>
    public List<AudioClipAsset> GetAudioClipsInScene() => audioClipsInScene;

    /// <summary>Loads a texture into the scene set.</summary>
    public void LoadTexture(string name, Action<Texture2D> callback) => LoadAsset(name, callback, GetTexturesInScene);

    /// <summary>Loads a material into the scene set.</summary>
    public void LoadMaterial(string name, Action<Material> callback) => LoadAsset(name, callback, GetMaterialsInScene);

    /// <summary>Loads an audio clip.</summary>
    public void LoadAudio(string name, Action<AudioClipAsset> callback) => LoadAsset(name, callback, GetAudioClipsInScene);

    /// <summary>Loads an audio clip; failed hears a load that did not succeed (the audio manager frees what waited for it).</summary>
    internal void LoadAudio(string name, Action<AudioClipAsset> callback, Action failed) => LoadAsset(name, callback, GetAudioClipsInScene, failed);

    /// <summary>Loads an asset and records it in the list getListFunc gives when the load completes.</summary>
    public void LoadAsset<T>(string name, Action<T> callback, Func<List<T>> getListFunc) where T : class => LoadAsset(name, callback, getListFunc, null);

    private void LoadAsset<T>(string name, Action<T> callback, Func<List<T>> getListFunc, Action failed) where T : class
    {
        var h = Content.LoadAssetAsync<T>(name);
        h.Completed += op =>
        {
            if (op.Status != AsyncOperationStatus.Succeeded)
            {
                Content.Release(op);
                Log.Error("Load Asset Failed " + name);
                failed?.Invoke();
                return;
            }
            var list = getListFunc();
            if (list == null) { Content.Release(op.Result); return; }
            list.Add(op.Result);
            callback?.Invoke(op.Result);
        };
    }

    /// <summary>Instantiates a scene object into the scene set.</summary>
    public void LoadSceneObject(string name, Action<GameObject> callback) => LoadSceneObject(name, callback, null, GetGosInScene);

    /// <summary>Instantiates a scene object and records it in the list getListFunc gives when it completes.</summary>
    public void LoadSceneObject(string name, Action<GameObject> callback, Action failedCallback, Func<List<GameObject>> getListFunc)
    {
        var h = Content.InstantiateAsync(name);
        h.Completed += op =>
        {
            if (op.Status != AsyncOperationStatus.Succeeded)
            {
                Content.Release(op);
                Log.Error("Load Scene Object Failed " + name);
                failedCallback?.Invoke();
                return;
            }
            var list = getListFunc();
            if (list == null) { Content.ReleaseInstance(op.Result); return; }
            list.Add(op.Result);
            callback?.Invoke(op.Result);
        };
    }

    /// <summary>Instantiates a UI panel; a second panel with the same name is destroyed and not reported.</summary>
    public void LoadUIWindow(string name, Action<GameObject, string, int, bool> callback, string pageName, int classID, bool isDisplay)
    {
        var h = Content.InstantiateAsync(name);
        h.Completed += op =>
        {
            if (op.Status != AsyncOperationStatus.Succeeded)
            {
                Content.Release(op);
                Log.Error("Load UI Window Failed " + name);
                return;
            }
            var go = op.Result;
            if (UIWindows.Exists(w => w && w.name == go.name))
            {
                Content.ReleaseInstance(go);
                Log.Message("Load UI Window again, ignored: " + name);
                return;
            }
            UIWindows.Add(go);
            callback?.Invoke(go, pageName, classID, isDisplay);
        };
    }

    /// <summary>Instantiates a UI template (no duplicate check).</summary>
    public void LoadTemplate(string name, Action<GameObject, string, Action<GameObject>> callback, Action<GameObject> call)
    {
        var h = Content.InstantiateAsync(name);
        h.Completed += op =>
        {
            if (op.Status != AsyncOperationStatus.Succeeded)
            {
                Content.Release(op);
                Log.Error("Load Template Failed " + name);
                return;
            }
            UITemplates.Add(op.Result);
            callback?.Invoke(op.Result, name, call);
        };
    }

    /// <summary>Loads a sprite for an image (form 1).</summary>
    public void LoadSprite(string name, Action<Sprite, GameObject, string, string, bool> callback, Image img, string layerName, bool isNative) =>
        LoadAssetSprite(name, callback, img, null, null, layerName, isNative);

    /// <summary>Loads a sprite for an image; getCallBack(target) on failure (form 2).</summary>
    public void LoadSprite(string name, Action<Sprite, GameObject, string, string, bool> callback, Image img, Action<GameObject> getCallBack, GameObject target, string layerName, bool isNative) =>
        LoadAssetSprite(name, callback, img, getCallBack, target, layerName, isNative);

    /// <summary>Loads a sprite for a cache group (form 3); nothing happens when layerName is empty.</summary>
    public void LoadSprite(string name, Action<Sprite, string, string> callback, Action getCallBack, string layerName) =>
        LoadAssetSprite_Lihui(name, callback, getCallBack, layerName);

    /// <summary>The two image forms of <see cref="LoadSprite(string, Action{Sprite, GameObject, string, string, bool}, Image, string, bool)"/>.</summary>
    public void LoadAssetSprite(string name, Action<Sprite, GameObject, string, string, bool> callback, Image img, Action<GameObject> getCallBack, GameObject target, string layerName, bool isNative)
    {
        if (string.IsNullOrEmpty(layerName)) { layerName = null; isNative = false; }
        var h = Content.LoadAssetAsync<Sprite>(name);
        h.Completed += op =>
        {
            if (op.Status != AsyncOperationStatus.Succeeded)
            {
                Content.Release(op);
                Log.Error("Load Sprite Failed " + name);
                getCallBack?.Invoke(target);
                return;
            }
            var sprite = op.Result;
            Sprites.Add(sprite);
            if (callback == null) return;
            if (!img)
            {
                Content.Release(sprite);
                Sprites.Remove(sprite);
                return;
            }
            callback(sprite, img.gameObject, layerName, name, isNative);
        };
    }

    /// <summary>Form 3 of LoadSprite.</summary>
    public void LoadAssetSprite_Lihui(string name, Action<Sprite, string, string> callback, Action getCallBack, string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return;
        var h = Content.LoadAssetAsync<Sprite>(name);
        h.Completed += op =>
        {
            if (op.Status != AsyncOperationStatus.Succeeded)
            {
                Content.Release(op);
                Log.Error("Load Sprite Failed " + name);
                return;
            }
            getCallBack?.Invoke();
            Sprites.Add(op.Result);
            callback?.Invoke(op.Result, layerName, name);
        };
    }

    /// <summary>Loads skeleton data into <see cref="SkeletonAssets"/>.</summary>
    public void LoadSkeleton(string name, Action<SkeletonDataAsset, GameObject, string, string, bool> callback, Component graphic, Action<GameObject> successCallback, Action<GameObject> failCallback, string layerName, bool useMultipleRenderer) =>
        LoadAssetSkeleton(name, callback, graphic, successCallback, failCallback, layerName, useMultipleRenderer, SkeletonAssets);

    /// <summary>Loads skeleton data into the given list.</summary>
    public void LoadAssetSkeleton(string name, Action<SkeletonDataAsset, GameObject, string, string, bool> callback, Component graphic, Action<GameObject> successCallback, Action<GameObject> failCallback, string layerName, bool useMultipleRenderer, List<SkeletonDataAsset> list)
    {
        var h = Content.LoadAssetAsync<SkeletonDataAsset>(name);
        h.Completed += op =>
        {
            GameObject owner = graphic ? graphic.gameObject : null;
            if (op.Status != AsyncOperationStatus.Succeeded)
            {
                Content.Release(op);
                Log.Error("Load Skeleton Failed " + name);
                failCallback?.Invoke(owner);
                return;
            }
            list?.Add(op.Result);
            callback?.Invoke(op.Result, owner, layerName, name, useMultipleRenderer);
            successCallback?.Invoke(owner);
        };
    }

    /// <summary>Destroys a UI panel and removes its entry.</summary>
    public void UnloadUIWindow(GameObject panel) => UnloadSceneObject(panel, UIWindows);

    /// <summary>Destroys a UI template instance and removes its entry.</summary>
    public void UnLoadTemplate(GameObject instance) => UnloadSceneObject(instance, UITemplates);

    /// <summary>Destroys a scene object of the scene set and removes its entry.</summary>
    public void UnloadSceneObject(GameObject instance) => UnloadSceneObject(instance, gosInScene);

    public void UnloadSprite(Sprite sprite) => UnloadAsset(sprite, Sprites);
    public void UnloadSkeleton(SkeletonDataAsset data) => UnloadAsset(data, SkeletonAssets);
    public void UnloadTexture(Texture2D texture) => UnloadAsset(texture, texturesInScene);
    public void UnloadMaterial(Material material) => UnloadAsset(material, materialsInScene);
    public void UnloadAudio(AudioClipAsset clip) => UnloadAsset(clip, audioClipsInScene);

    /// <summary>Removes the object's first entry (if listed) and releases the instance either way.</summary>
    public void UnloadSceneObject(GameObject go, List<GameObject> list)
    {
        if (!go) return;
        list?.Remove(go);
        if (!Content.ReleaseInstance(go)) EngineObject.Destroy(go);
    }

    /// <summary>Removes the asset's first entry (if listed) and gives back one load.</summary>
    public void UnloadAsset<T>(T obj, List<T> list) where T : class
    {
        if (obj == null) return;
        list?.Remove(obj);
        Content.Release(obj);
    }

    /// <summary>Releases every scene object of a list, then clears it.</summary>
    public void UnloadSceneObjects(List<GameObject> list)
    {
        if (list == null || list.Count == 0) return;
        foreach (var go in list.ToArray()) UnloadSceneObject(go, list);
        list.Clear();
    }

    /// <summary>Releases every asset of a list, then clears it.</summary>
    public void UnloadAssets<T>(List<T> list) where T : class
    {
        if (list == null || list.Count == 0) return;
        foreach (var a in list.ToArray()) UnloadAsset(a, list);
        list.Clear();
    }

    /// <summary>Unloads every asset nothing uses, then collects the host's own garbage.</summary>
    public void GC()
    {
        Content.UnloadUnusedAssets();
        System.GC.Collect();
        System.GC.WaitForPendingFinalizers();
    }
}

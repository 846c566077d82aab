using System.Collections;
using Engine.Content;
using Engine.Core;
using Engine.Scene;

namespace Host;

public partial class AssetsManager
{
    /// <summary>The scene loaded in two calls: first hidden, then activated.</summary>
    public const string NationalWarScene = "NationalWar";

    private const int ScenePriority = 100;

    /// <summary>Starts a new scene set (call <see cref="ReleaseScene"/> first: old items are dropped unreleased).</summary>
    public void PrepareScene()
    {
        currentScene = new List<SceneInstance>();
        gosInScene = new List<GameObject>();
        materialsInScene = new List<Engine.Rendering.Material>();
        texturesInScene = new List<Engine.Rendering.Texture2D>();
    }

    /// <summary>Unloads the scene set's scenes, scene objects, materials and textures (audio stays).</summary>
    public void ReleaseScene()
    {
        UnloadScenes(currentScene);
        currentScene = null;
        UnloadSceneObjects(gosInScene);
        gosInScene = null;
        UnloadAssets(materialsInScene);
        materialsInScene = null;
        UnloadAssets(texturesInScene);
        texturesInScene = null;
    }

    /// <summary>Loads a scene of the scene set; "NationalWar" loads hidden on the first call and is activated by the second.</summary>
    public void LoadScene(string sceneName, Action<string> completeCallback, Action<float> progressCallback)
    {
        if (string.IsNullOrEmpty(sceneName)) { Log.Error("场景名称为空"); return; }
        if (currentScene == null) throw new InvalidOperationException("LoadScene: no scene set; call PrepareScene first");
        if (sceneName == NationalWarScene)
        {
            if (!IsLoadedScene) { StartLoading(sceneName, completeCallback, currentScene); return; }
            if (currentScene.Count == 0) throw new InvalidOperationException("LoadScene: the preloaded NationalWar scene is no longer in the scene set");
            IsLoadedScene = false;
            var last = currentScene[^1];
            last.ActivateAsync();
            completeCallback?.Invoke(last.Name);
            return;
        }
        if (currentScene.Count == 0) LoadScene(sceneName, completeCallback, progressCallback, currentScene);
        else Log.Error("Load Scene Fail. " + sceneName);
    }

    /// <summary>Loads a scene into the scene set without the one-scene check and hands the scene to the callback.</summary>
    public void LoadAndGetScene(string sceneName, Action<SceneInstance> completeCallback, Action<float> progressCallback) =>
        LoadAndGetScene(sceneName, completeCallback, progressCallback, currentScene);

    /// <summary>Loads a scene additively and records it in list; with no list it is unloaded again.</summary>
    public void LoadScene(string name, Action<string> callback, Action<float> progressCallback, List<SceneInstance> list) =>
        LoadInto(name, progressCallback, list, makeActive: true, scene => callback?.Invoke(scene.Name));

    /// <summary>As <see cref="LoadScene(string, Action{string}, Action{float}, List{SceneInstance})"/>, without making it active, handing back the scene.</summary>
    public void LoadAndGetScene(string name, Action<SceneInstance> callback, Action<float> progressCallback, List<SceneInstance> list) =>
        LoadInto(name, progressCallback, list, makeActive: false, scene => callback?.Invoke(scene));

    private void LoadInto(string name, Action<float> progressCallback, List<SceneInstance> list, bool makeActive, Action<SceneInstance> done)
    {
        var h = Content.LoadSceneAsync(name, LoadSceneMode.Additive, activateOnLoad: true, priority: ScenePriority);
        if (progressCallback != null) StartRoutine(ReportProgress(h, progressCallback));
        h.Completed += op =>
        {
            if (op.Status != AsyncOperationStatus.Succeeded)
            {
                Content.Release(op);
                Log.Error("Load Scene Failed " + name);
                return;
            }
            if (list == null) { Content.UnloadSceneAsync(op); return; }
            if (makeActive) World.Current.Scenes.SetActiveScene(op.Result.Scene);
            list.Add(op.Result);
            done(op.Result);
        };
    }

    /// <summary>Preloads a scene without activating it; the callback hears when it is ready.</summary>
    public void StartLoading(string sceneKey, Action<string> callback, List<SceneInstance> list) => StartRoutine(Preload(sceneKey, callback, list));

    private IEnumerator Preload(string sceneKey, Action<string> callback, List<SceneInstance> list)
    {
        var h = Content.LoadSceneAsync(sceneKey, LoadSceneMode.Additive, activateOnLoad: false, priority: ScenePriority);
        while (!h.IsDone)
        {
            EngineLog.Message($"Loading Progress: {h.PercentComplete * 100}%");
            yield return null;
        }
        if (h.Status == AsyncOperationStatus.Succeeded)
        {
            IsLoadedScene = true;
            callback?.Invoke(h.Result.Name);
            list?.Add(h.Result);
        }
        else
        {
            EngineLog.Error($"Scene load failed: {h.OperationException?.Message}");
            Content.Release(h);
        }
    }

    private static IEnumerator ReportProgress(AsyncOperationHandle<SceneInstance> h, Action<float> progress)
    {
        while (true)
        {
            bool done = !h.IsValid() || h.IsDone;
            progress(h.PercentComplete);
            if (done) yield break;
            yield return null;
        }
    }

    private static void StartRoutine(IEnumerator routine)
    {
        var runner = RoutineRunner.Instance;
        if (runner) { runner.StartCoroutine(routine); return; }
        Log.Error("AssetsManager: no RoutineRunner; scene progress is not reported");
    }

    /// <summary>Unloads the first scene of the set with this name.</summary>
    public void UnloadScene(string sceneName) => UnloadScene(sceneName, currentScene);

    /// <summary>Unloads this scene if it is in the set.</summary>
    public void UnloadScene(SceneInstance scene) => UnloadScene(scene, currentScene);

    /// <summary>Unloads the first scene of list with this name; logs when none matches.</summary>
    public void UnloadScene(string name, List<SceneInstance> list)
    {
        if (list == null) return;
        int i = list.FindIndex(s => s.Name == name);
        if (i < 0) { Log.Error("Unload Scene Failed " + name); return; }
        var si = list[i];
        list.RemoveAt(i);
        Content.UnloadSceneAsync(si);
    }

    /// <summary>Unloads the scene if list holds it.</summary>
    public void UnloadScene(SceneInstance scene, List<SceneInstance> list)
    {
        if (list == null || scene == null || !list.Remove(scene)) return;
        Content.UnloadSceneAsync(scene);
    }

    /// <summary>Unloads every scene of a list by name, then clears it.</summary>
    public void UnloadScenes(List<SceneInstance> list)
    {
        if (list == null || list.Count == 0) return;
        foreach (var s in list.ToArray()) UnloadScene(s.Name, list);
        list.Clear();
    }
}

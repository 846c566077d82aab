using Engine.Templates;

namespace Engine.Scene;

/// <summary>The loaded scenes: one active scene, additive scenes, and the persistent scene.</summary>
public sealed class SceneManager
{
    private readonly List<Scene> _loaded = new();

    /// <summary>How many times unloading sweeps objects created by OnDestroy handlers of the scene.</summary>
    private const int MaxUnloadRounds = 4;

    /// <summary>Objects marked to survive scene changes live here.</summary>
    public Scene Persistent { get; } = new("DontDestroyOnLoad");

    /// <summary>The scene new objects are created in.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Raised after a scene was loaded (single or additive).</summary>
    public event Action<Scene> SceneLoaded;

    internal SceneManager(World world)
    {
        ActiveScene = new Scene("Untitled");
        _loaded.Add(ActiveScene);
    }

    /// <summary>Loaded scenes, the active one first.</summary>
    public IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>Makes a loaded scene the one new objects go to.</summary>
    public void SetActiveScene(Scene scene)
    {
        World.CheckThread();
        if (scene != null && scene.isLoaded && _loaded.Contains(scene)) ActiveScene = scene;
    }

    /// <summary>Replaces every loaded scene with the one built from the template (persistent objects stay).</summary>
    public Scene LoadScene(string name, TemplateNode content, IAssetResolver assets = null)
    {
        foreach (var s in _loaded.ToArray()) Unload(s);
        _loaded.Clear();
        return LoadAdditive(name, content, assets, activate: true, makeActive: true);
    }

    /// <summary>Adds a scene built from the template next to the loaded ones.</summary>
    public Scene LoadAdditive(string name, TemplateNode content, IAssetResolver assets = null, bool activate = true, bool makeActive = false)
    {
        World.CheckThread();
        var scene = new Scene(name);
        _loaded.Add(scene);
        var previous = ActiveScene;
        ActiveScene = scene;
        try
        {
            if (content != null) TemplateBuilder.BuildSceneRoots(content, assets, activate);
        }
        finally
        {
            if (!makeActive && previous != null && previous.isLoaded) ActiveScene = previous;
        }
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Destroys a scene's objects at once and forgets it.</summary>
    public void Unload(Scene scene)
    {
        World.CheckThread();
        if (scene == null || !scene.isLoaded) return;
        // OnDestroy handlers may create objects, which land in this scene: they go too, or they would live on
        // in a scene nobody can find. A handler that keeps making more is cut off after a few rounds.
        for (int round = 0; round < MaxUnloadRounds && scene.roots.Count > 0; round++)
            foreach (var go in scene.roots.ToArray()) EngineObject.DestroyImmediate(go);
        if (scene.roots.Count > 0)
            Core.EngineLog.Error($"ENGINE: scene '{scene.name}' still made {scene.roots.Count} objects while unloading; they are left alive");
        scene.isLoaded = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene)
        {
            if (_loaded.Count == 0) _loaded.Add(new Scene("Untitled"));
            ActiveScene = _loaded[0];
        }
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.scene == Persistent) return;
        root.scene?.roots.Remove(root);
        SetSceneDeep(root, Persistent);
        Persistent.roots.Add(root);
    }

    /// <summary>Moves a root object (or the root of the given object) with its children into scene, at the end of its roots.</summary>
    public void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        if (EngineObject.IsNone(go) || scene == null) return;
        var root = go.transform.root.gameObject;
        if (root.scene == scene) return;
        root.scene?.roots.Remove(root);
        SetSceneDeep(root, scene);
        scene.roots.Add(root);
    }

    private static void SetSceneDeep(GameObject go, Scene scene)
    {
        go.scene = scene;
        foreach (var c in go.transform.children) SetSceneDeep(c.gameObject, scene);
    }

    /// <summary>Every root object of every loaded scene and the persistent one.</summary>
    public IEnumerable<GameObject> AllRoots()
    {
        foreach (var s in _loaded) foreach (var r in s.roots.ToArray()) yield return r;
        foreach (var r in Persistent.roots.ToArray()) yield return r;
    }

    /// <summary>Finds an active object by name, or by a path "A/B/C" starting at a root.</summary>
    public GameObject Find(string nameOrPath)
    {
        World.CheckThread();
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/');
            int slash = parts.IndexOf('/');
            string rootName = slash < 0 ? parts : parts[..slash];
            foreach (var r in AllRoots())
            {
                if (r.name != rootName) continue;
                var t = slash < 0 ? r.transform : r.transform.Find(parts[(slash + 1)..]);
                if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var r in AllRoots())
        {
            var found = FindDeep(r, nameOrPath);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject FindDeep(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform.children)
        {
            var f = FindDeep(c.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    internal void DestroyAllNow()
    {
        foreach (var s in _loaded.ToArray()) Unload(s);
        foreach (var r in Persistent.roots.ToArray()) EngineObject.DestroyImmediate(r);
    }
}

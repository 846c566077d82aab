using Engine.Core;
using Engine.Scene;

namespace Engine.Content;

/// <summary>How a loaded scene joins the others.</summary>
public enum LoadSceneMode { Single, Additive }

/// <summary>A scene loaded from content: activated at once or later through <see cref="ActivateAsync"/>.</summary>
public sealed class SceneInstance
{
    internal ContentSystem System;
    internal object Record;
    internal object Assets;
    internal LoadSceneMode Mode;

    /// <summary>The scene's name.</summary>
    public string Name { get; internal set; }

    /// <summary>The engine scene; none until activated.</summary>
    public Engine.Scene.Scene Scene { get; internal set; }

    /// <summary>True once its objects were built.</summary>
    public bool IsActivated => Scene != null;

    /// <summary>True once unloaded.</summary>
    public bool IsUnloaded { get; internal set; }

    /// <summary>Builds the scene's objects (once); completes at the start of the next frame.</summary>
    public AsyncOperationHandle<SceneInstance> ActivateAsync() => System.Activate(this);

    public override string ToString() => Name;
}

public sealed partial class ContentSystem
{
    private readonly List<(SceneOperation op, IResourceLocation loc)> _pendingScenes = new();
    private bool _scenePumpPosted;

    /// <summary>
    /// Loads the scene at the key: built at once when activateOnLoad, else kept ready until activated.
    /// Loads asked for in the same frame run at the start of the next one, higher priority first.
    /// </summary>
    public AsyncOperationHandle<SceneInstance> LoadSceneAsync(object key, LoadSceneMode mode = LoadSceneMode.Additive, bool activateOnLoad = true, int priority = 100)
    {
        CheckThread();
        if (!TryLocateOne(key, typeof(SceneAsset), out var location, out string why)) return Failed<SceneInstance>($"load scene '{key}'", why);
        var op = new SceneOperation(this, $"load scene '{location.PrimaryKey}'", Main) { Mode = mode, ActivateOnLoad = activateOnLoad, Priority = priority };
        _pendingScenes.Add((op, location));
        if (!_scenePumpPosted)
        {
            _scenePumpPosted = true;
            Main.Post(RunPendingScenes);
        }
        return new AsyncOperationHandle<SceneInstance>(op);
    }

    private void RunPendingScenes()
    {
        _scenePumpPosted = false;
        var batch = _pendingScenes.Select((p, i) => (p, i)).OrderByDescending(x => x.p.op.Priority).ThenBy(x => x.i).Select(x => x.p).ToList();
        _pendingScenes.Clear();
        foreach (var (op, loc) in batch)
        {
            if (op.IsReleased) continue;
            var assets = new HeldResolver(this);
            LoadRecord rec = null;
            try
            {
                rec = Acquire(loc, typeof(SceneAsset));
                var si = new SceneInstance { System = this, Record = rec, Assets = assets, Mode = op.Mode, Name = ((SceneAsset)rec.Asset).SceneName };
                if (op.ActivateOnLoad) Build(si);
                op.Complete(si);
            }
            catch (Exception e)
            {
                assets.ReleaseAll();
                if (rec != null) ReleaseRecord(rec);
                op.Fail(e);
            }
        }
    }

    private void Build(SceneInstance si)
    {
        var asset = (SceneAsset)((LoadRecord)si.Record).Asset;
        var scenes = World.Current.Scenes;
        var resolver = (HeldResolver)si.Assets;
        si.Scene = si.Mode == LoadSceneMode.Single
            ? scenes.LoadScene(si.Name, asset.Holder, resolver)
            : scenes.LoadAdditive(si.Name, asset.Holder, resolver, activate: true);
        si.Scene.path = asset.Address;
    }

    internal AsyncOperationHandle<SceneInstance> Activate(SceneInstance si)
    {
        var op = new AsyncOperation<SceneInstance>($"activate scene '{si.Name}'", Main);
        Main.Post(() =>
        {
            if (si.IsUnloaded) { op.Fail(new ContentException($"scene '{si.Name}' was unloaded")); return; }
            try
            {
                if (!si.IsActivated) Build(si);
                op.Complete(si);
            }
            catch (Exception e) { op.Fail(e); }
        });
        return new AsyncOperationHandle<SceneInstance>(op);
    }

    /// <summary>Unloads a scene loaded by <see cref="LoadSceneAsync"/> and gives back its loads.</summary>
    public AsyncOperationHandle<SceneInstance> UnloadSceneAsync(SceneInstance scene)
    {
        CheckThread();
        var op = new AsyncOperation<SceneInstance>($"unload scene '{scene?.Name}'", Main);
        if (scene == null || scene.IsUnloaded) { op.PostFail(new ContentException($"scene '{scene?.Name}' is not loaded")); return new(op); }
        UnloadNow(scene);
        op.PostComplete(scene);
        return new AsyncOperationHandle<SceneInstance>(op);
    }

    /// <summary>Unloads the scene a load handle holds and releases the handle.</summary>
    public AsyncOperationHandle<SceneInstance> UnloadSceneAsync(AsyncOperationHandle<SceneInstance> handle)
    {
        var si = handle.Result;
        var result = UnloadSceneAsync(si);
        handle.Op?.Release();
        return result;
    }

    private void UnloadNow(SceneInstance si)
    {
        if (si.IsUnloaded) return;
        si.IsUnloaded = true;
        if (si.Scene != null) World.Current.Scenes.Unload(si.Scene);
        ((HeldResolver)si.Assets).ReleaseAll();
        ReleaseRecord((LoadRecord)si.Record);
        EngineLog.Message($"CONTENT: scene '{si.Name}' unloaded");
    }

    private sealed class SceneOperation : AsyncOperation<SceneInstance>
    {
        private readonly ContentSystem _system;
        public LoadSceneMode Mode;
        public bool ActivateOnLoad;
        public int Priority;

        public SceneOperation(ContentSystem system, string name, MainThreadQueue main) : base(name, main) { _system = system; }

        protected override void OnRelease()
        {
            if (Status == AsyncOperationStatus.Succeeded && Result != null) _system.UnloadNow(Result);
        }
    }
}

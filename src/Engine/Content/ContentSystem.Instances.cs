using Engine.Core;
using Engine.Scene;
using Engine.Templates;

namespace Engine.Content;

public sealed partial class ContentSystem
{
    private sealed class InstanceRecord
    {
        public LoadRecord Template;
        public HeldResolver Assets;
    }

    private readonly Dictionary<GameObject, InstanceRecord> _instances = new(ReferenceEqualityComparer.Instance);

    /// <summary>Number of tracked instances alive.</summary>
    public int InstanceCount => _instances.Count;

    /// <summary>Builds a new scene object from the template at the key; tracked so that <see cref="ReleaseInstance"/> destroys it.</summary>
    public AsyncOperationHandle<GameObject> InstantiateAsync(object key, Transform parent = null, bool instantiateInWorldSpace = false, bool trackHandle = true)
    {
        CheckThread();
        if (!TryLocateOne(key, typeof(TemplateAsset), out var location, out string why)) return Failed<GameObject>($"instantiate '{key}'", why);
        var op = new InstanceOperation(this, $"instantiate '{location.PrimaryKey}'", Main);
        Main.Post(() =>
        {
            if (op.IsReleased) return;
            LoadRecord template = null;
            var assets = new HeldResolver(this);
            try
            {
                template = Acquire(location, typeof(TemplateAsset));
                var go = TemplateBuilder.Instantiate(((TemplateAsset)template.Asset).Root, parent, assets);
                if (instantiateInWorldSpace && parent != null) go.transform.SetParent(parent, true);
                _instances[go] = new InstanceRecord { Template = template, Assets = assets };
                op.Complete(go);
            }
            catch (Exception e)
            {
                assets.ReleaseAll();
                if (template != null) ReleaseRecord(template);
                op.Fail(e);
            }
        });
        return new AsyncOperationHandle<GameObject>(op);
    }

    /// <summary>Destroys an instance made by <see cref="InstantiateAsync"/> and gives back its loads; false for objects it did not make.</summary>
    public bool ReleaseInstance(GameObject instance)
    {
        CheckThread();
        if (instance is null || !_instances.Remove(instance, out var rec)) return false;
        EngineObject.Destroy(instance);
        rec.Assets.ReleaseAll();
        ReleaseRecord(rec.Template);
        return true;
    }

    /// <summary>Gives back the loads of tracked instances destroyed by other means (a parent or scene went away).</summary>
    public int ReleaseDestroyedInstances()
    {
        CheckThread();
        var gone = _instances.Keys.Where(g => g.IsDestroyed).ToList();
        foreach (var g in gone)
        {
            _instances.Remove(g, out var rec);
            rec.Assets.ReleaseAll();
            ReleaseRecord(rec.Template);
        }
        return gone.Count;
    }

    /// <summary>Frees what nothing uses any more: loads of destroyed instances; returns how many were given back.</summary>
    public int UnloadUnusedAssets()
    {
        CheckThread();
        int n = ReleaseDestroyedInstances();
        if (n > 0) EngineLog.Message($"CONTENT: released the loads of {n} destroyed instances");
        return n;
    }

    private sealed class InstanceOperation : AsyncOperation<GameObject>
    {
        private readonly ContentSystem _system;

        public InstanceOperation(ContentSystem system, string name, MainThreadQueue main) : base(name, main) { _system = system; }

        protected override void OnRelease()
        {
            if (Status == AsyncOperationStatus.Succeeded) _system.ReleaseInstance(Result);
        }
    }
}

using System.Collections;

namespace Engine.Scene;

/// <summary>A piece of behaviour on a scene object, with the engine's life events.</summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    internal bool awoken, started, enabledInWorld;

    /// <summary>Set once a routine was started here, so stopping can skip the many components that never had one.</summary>
    internal bool hadRoutines;
    internal int updateSlot = -1, lateUpdateSlot = -1;
    internal ComponentKind kind;

    /// <summary>The scene object this component is on.</summary>
    public GameObject gameObject { get; internal set; }

    /// <summary>The placement of this component's object.</summary>
    public Transform transform => gameObject?.transform;

    /// <summary>The object's name.</summary>
    public override string name { get => gameObject?.name ?? ""; set { if (gameObject != null) gameObject.name = value; } }

    /// <summary>Whether this component takes part in updates and drawing.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            World.CheckThread();
            if (_enabled == value) return;
            _enabled = value;
            gameObject?.RefreshComponent(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && gameObject != null && gameObject.activeInHierarchy;

    /// <summary>Called once, when the object is first active in the hierarchy.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Called each time the component becomes enabled and active.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Called once before the first Update.</summary>
    protected internal virtual void Start() { }

    /// <summary>Called every frame while enabled and active.</summary>
    protected internal virtual void Update() { }

    /// <summary>Called every frame after every Update.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>Called on the reverse of OnEnable.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Called when destroyed, if it had awoken.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Called when the application pauses (true) or resumes (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Called when the application is about to quit.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a waiting routine owned by this component.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        return World.Current.Routines.Start(this, routine);
    }

    /// <summary>Stops one routine started on this component.</summary>
    public void StopCoroutine(Coroutine routine)
    {
        if (routine != null && routine.Owner == this) World.Current.Routines.Stop(routine);
    }

    /// <summary>Stops every routine started on this component.</summary>
    public void StopAllCoroutines() => World.Current.Routines.StopAll(this);

    /// <summary>The first component of type T on the same object.</summary>
    public T GetComponent<T>() where T : class => gameObject?.GetComponent<T>();

    /// <summary>Shortcut for the object's GetComponentInChildren.</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject?.GetComponentInChildren<T>(includeInactive);

    /// <summary>Shortcut for the object's GetComponentInParent.</summary>
    public T GetComponentInParent<T>() where T : class => gameObject?.GetComponentInParent<T>();

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Transform) { gameObject?.DestroyNow(); return; }
        gameObject?.RemoveComponent(this);
    }
}

/// <summary>Which per-frame methods a component type overrides (found once per type).</summary>
[Flags]
internal enum ComponentKind { None = 0, Update = 1, LateUpdate = 2, Known = 4 }

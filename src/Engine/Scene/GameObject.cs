namespace Engine.Scene;

/// <summary>A scene object: name, layer, active flag, one placement and its components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    internal bool activeInHierarchyCache;
    internal bool building;
    private bool _activeSelf = true;

    /// <summary>The placement (a RectTransform for UI objects).</summary>
    public Transform transform { get; private set; }

    /// <summary>Layer index 0..31.</summary>
    public int layer;

    /// <summary>A free tag text.</summary>
    public string tag = "Untagged";

    /// <summary>The scene the object belongs to.</summary>
    public Scene scene { get; internal set; }

    /// <summary>Creates an object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, typeof(Transform)) { }

    /// <summary>Creates an object whose placement is of the given Transform type (RectTransform for UI).</summary>
    public GameObject(string name, Type placementType) : this(name, placementType, false) { }

    internal GameObject(string name, Type placementType, bool building)
    {
        World.CheckThread();
        this.name = name ?? "GameObject";
        this.building = building;
        var t = (Transform)Activator.CreateInstance(placementType ?? typeof(Transform), true);
        t.gameObject = this;
        components.Add(t);
        transform = t;
        World world = World.Current;
        scene = world.Scenes.ActiveScene;
        scene.roots.Add(this);
        activeInHierarchyCache = true;
        t.awoken = true;
    }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool activeInHierarchy => activeInHierarchyCache && !IsDestroyed;

    /// <summary>Sets the object's own active flag; components hear OnEnable/OnDisable accordingly.</summary>
    public void SetActive(bool value)
    {
        World.CheckThread();
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        var parent = transform.parent;
        RefreshHierarchy(parent == null || parent.gameObject.activeInHierarchyCache);
        parent?.ChildActiveChanged(transform);
    }

    /// <summary>Adds a component of type T; it awakes now when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type.</summary>
    public Component AddComponent(Type type)
    {
        World.CheckThread();
        if (IsDestroyed) throw new InvalidOperationException($"AddComponent: '{name}' is destroyed");
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"AddComponent: {type?.FullName ?? "null"} is not a concrete component type");
        if (typeof(Transform).IsAssignableFrom(type))
            return ReplacePlacement(type);
        var c = (Component)Activator.CreateInstance(type, true);
        c.gameObject = this;
        components.Add(c);
        if (!building) RefreshComponent(c);
        return c;
    }

    // Adding a RectTransform turns the object into a UI object, keeping its children.
    private Component ReplacePlacement(Type type)
    {
        if (type.IsInstanceOfType(transform)) return transform;
        var old = transform;
        var t = (Transform)Activator.CreateInstance(type, true);
        t.gameObject = this;
        t.awoken = true;
        t.CopyFrom(old);
        components[components.IndexOf(old)] = t;
        transform = t;
        old.IsDestroyed = true;
        return t;
    }

    /// <summary>The first component assignable to T, or null.</summary>
    public T GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component assignable to the type, or null.</summary>
    public Component GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>The index-th live component assignable to the type (0 is the first), or null.</summary>
    public Component GetComponentAt(Type type, int index)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed && index-- == 0) return c;
        return null;
    }

    /// <summary>How many live components of the component's own type come before it on this object.</summary>
    internal int IndexAmongOwnType(Component component)
    {
        var type = component.GetType();
        int n = 0;
        foreach (var c in components)
        {
            if (c == component) return n;
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) n++;
        }
        return 0;
    }

    internal bool HadRoutines()
    {
        foreach (var c in components) if (c.hadRoutines) return true;
        return false;
    }

    /// <summary>Looks a component up by type name (short or full), as scripts do.</summary>
    public Component GetComponent(string typeName)
    {
        foreach (var c in components)
            if (!c.IsDestroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName)) return c;
        return null;
    }

    /// <summary>Gets the component or adds one.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>All components assignable to T on this object.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) result.Add(t);
        return result.ToArray();
    }

    /// <summary>Components assignable to T on this object and its descendants, in hierarchy order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(this, includeInactive, result);
        return result.ToArray();
    }

    /// <summary>The first component assignable to T here or below, in hierarchy order.</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first component assignable to T here or above.</summary>
    public T GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> result) where T : class
    {
        if (!includeInactive && !go.activeInHierarchy) return;
        foreach (var c in go.components) if (c is T t && !c.IsDestroyed) result.Add(t);
        foreach (var child in go.transform.children) CollectInChildren(child.gameObject, includeInactive, result);
    }

    /// <summary>Finds an active object by name, or by a path "A/B/C" from a root.</summary>
    public static GameObject Find(string nameOrPath) => World.Current.Scenes.Find(nameOrPath);

    /// <summary>Marks a root object (or the root of this object) to survive scene changes.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        var go = target as GameObject ?? (target as Component)?.gameObject;
        if (IsNone(go)) return;
        World.Current.Scenes.MoveToPersistent(go.transform.root.gameObject);
    }

    /// <summary>Sends a per-object notification to every component (pause, quit).</summary>
    internal void Broadcast(Action<Component> call)
    {
        foreach (var c in components.ToArray()) World.Guard(c, "notify", call);
    }

    // ----- activation -----

    // Lists of objects whose flag changed, reused: activation may nest (SetActive inside OnEnable).
    private static readonly Stack<List<GameObject>> s_changedLists = new();

    // Two passes: every flag of the subtree first, then the life events parents first, so a component's Awake
    // or OnEnable already sees its active descendants as active. Each life event reconciles a component with
    // the flag as it is when its turn comes, so changes made by earlier events (SetActive in OnEnable) hold.
    internal void RefreshHierarchy(bool parentActive)
    {
        var changed = s_changedLists.Count > 0 ? s_changedLists.Pop() : new List<GameObject>();
        try
        {
            MarkHierarchy(parentActive, changed);
            for (int i = 0; i < changed.Count; i++)
            {
                var go = changed[i];
                var list = go.components;
                for (int k = 0; k < list.Count; k++) go.RefreshComponent(list[k]);
            }
        }
        finally
        {
            changed.Clear();
            s_changedLists.Push(changed);
        }
    }

    private void MarkHierarchy(bool parentActive, List<GameObject> changed)
    {
        bool now = parentActive && _activeSelf && !IsDestroyed;
        if (now != activeInHierarchyCache)
        {
            activeInHierarchyCache = now;
            if (!now) World.Current.Routines.StopAllOn(this);
            changed.Add(this);
        }
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (child.activeInHierarchyCache != (now && child._activeSelf && !child.IsDestroyed)) child.MarkHierarchy(now, changed);
        }
    }

    /// <summary>Runs the life events a component owes after its object or its enabled flag changed.</summary>
    internal void RefreshComponent(Component c)
    {
        if (building || c.IsDestroyed || c is Transform) return;
        var world = World.Current;
        if (activeInHierarchyCache && !c.awoken)
        {
            c.awoken = true;
            World.Guard(c, "Awake", static x => x.Awake());
            if (c.IsDestroyed || IsDestroyed) return;
        }
        bool shouldRun = c.enabled && activeInHierarchyCache && !IsDestroyed;
        if (shouldRun && !c.enabledInWorld)
        {
            c.enabledInWorld = true;
            world.Register(c);
            World.Guard(c, "OnEnable", static x => x.OnEnable());
        }
        else if (!shouldRun && c.enabledInWorld)
        {
            c.enabledInWorld = false;
            world.Unregister(c);
            World.Guard(c, "OnDisable", static x => x.OnDisable());
        }
    }

    /// <summary>Ends a suspended build: life events run for the whole tree, parents first.</summary>
    internal void FinishBuild()
    {
        building = false;
        foreach (var child in transform.children) child.gameObject.FinishBuild();
    }

    internal void ActivateBuilt()
    {
        var parent = transform.parent;
        bool parentActive = parent == null || parent.gameObject.activeInHierarchyCache;
        SetActiveCacheDeep(this, false);
        RefreshHierarchy(parentActive);
    }

    private static void SetActiveCacheDeep(GameObject go, bool value)
    {
        go.activeInHierarchyCache = value;
        foreach (var child in go.transform.children) SetActiveCacheDeep(child.gameObject, value);
    }

    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    // ----- destruction -----

    internal void RemoveComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.enabledInWorld)
        {
            c.enabledInWorld = false;
            World.Current.Unregister(c);
            World.Guard(c, "OnDisable", static x => x.OnDisable());
        }
        World.Current.Routines.StopAll(c);
        if (c.awoken) World.Guard(c, "OnDestroy", static x => x.OnDestroy());
        components.Remove(c);
        c.IsDestroyed = true;
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        // Disable the whole subtree first, then OnDestroy, parents before children.
        if (activeInHierarchyCache)
        {
            _activeSelf = false;
            RefreshHierarchy(false);
        }
        DestroyTree(this);
        transform.DetachForDestroy();
        scene?.roots.Remove(this);
    }

    // Parents first: a component's OnDestroy still finds the objects below it (disabled, not yet destroyed),
    // so it can tear down what it made of them.
    private static void DestroyTree(GameObject go)
    {
        foreach (var c in go.components.ToArray())
        {
            if (c is Transform) continue;
            go.RemoveComponent(c);
        }
        foreach (var child in go.transform.children.ToArray()) DestroyTree(child.gameObject);
        go.transform.IsDestroyed = true;
        go.IsDestroyed = true;
        go.IsDestroyPending = true;
    }
}

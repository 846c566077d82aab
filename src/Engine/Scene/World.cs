using Engine.Core;

namespace Engine.Scene;

/// <summary>Everything alive in the engine: scenes, per-frame lists, routines, deferred destruction. Main thread only (checked in debug builds); other threads post to <see cref="MainThread"/>.</summary>
public sealed class World
{
    private static World _current;

    /// <summary>The running world (created on first use).</summary>
    public static World Current => _current ??= new World();

    /// <summary>Throws the current world away and starts an empty one (tests, restarts).</summary>
    public static World Reset()
    {
        // The thread that resets the world becomes the engine's thread (tests start each case this way).
        EngineThread.Claim();
        _current?.Scenes.DestroyAllNow();
        _current = new World();
        return _current;
    }

    private readonly ComponentList _updates = new(false), _lateUpdates = new(true);
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<EngineObject> _destroyBatch = new();

    /// <summary>Loaded scenes and the persistent one.</summary>
    public readonly SceneManager Scenes;

    /// <summary>Waiting routines of every component.</summary>
    public readonly RoutineScheduler Routines = new();

    /// <summary>Completions posted from other threads, run at the start of a frame.</summary>
    public readonly MainThreadQueue MainThread = new();

    /// <summary>Running tweens, stepped after the routines.</summary>
    public readonly Tween.TweenManager Tweens = new();

    /// <summary>Animation players and animators, sampled after the tweens.</summary>
    public readonly Engine.Animation.AnimationSystem Animations = new();

    // A world made on first use claims no thread: that first use may be a completion posted from a socket's thread.
    private World() { Scenes = new SceneManager(this); }

    /// <summary>Debug builds: throws unless called on the engine's thread (scene objects belong to it).</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    internal static void CheckThread() => EngineThread.Check("the scene (World)");

    /// <summary>Number of components that get Update calls.</summary>
    public int UpdateCount => _updates.Count;

    // Only started components join the per-frame passes, so the passes need not ask.
    internal void Register(Component c)
    {
        CheckThread();
        if (c.started) JoinPasses(c);
        else _pendingStart.Add(c);
    }

    private void JoinPasses(Component c)
    {
        var kind = KindOf(c);
        if ((kind & ComponentKind.Update) != 0) _updates.Add(c, ref c.updateSlot);
        if ((kind & ComponentKind.LateUpdate) != 0) _lateUpdates.Add(c, ref c.lateUpdateSlot);
    }

    internal void Unregister(Component c)
    {
        CheckThread();
        _updates.Remove(ref c.updateSlot);
        _lateUpdates.Remove(ref c.lateUpdateSlot);
    }

    internal void QueueDestroy(EngineObject obj)
    {
        CheckThread();
        _destroyQueue.Add(obj);
    }

    /// <summary>Runs Start for components enabled since the last call.</summary>
    public void RunStarts()
    {
        CheckThread();
        // Starts may enable further components; those start in the same pass.
        while (_pendingStart.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _startBatch)
            {
                if (c.started || !c.enabledInWorld || c.IsDestroyed) continue;
                c.started = true;
                Guard(c, "Start", static x => x.Start());
                if (c.enabledInWorld && !c.IsDestroyed) JoinPasses(c);
            }
        }
    }

    /// <summary>Calls Update on every enabled, started component.</summary>
    public void RunUpdates()
    {
        CheckThread();
        RunPass<UpdateCall>(_updates);
    }

    /// <summary>Calls LateUpdate on every enabled, started component.</summary>
    public void RunLateUpdates()
    {
        CheckThread();
        RunPass<LateUpdateCall>(_lateUpdates);
    }

    // The hot path: one virtual call per component. The try sits outside the loop (inside it, the JIT keeps
    // the loop's variables in memory); after an exception the pass resumes behind the component that threw.
    private static void RunPass<TCall>(ComponentList list) where TCall : struct, IPerFrameCall
    {
        int n = list.Count;
        list.BeginPass();
        int i = 0;
        while (i < n)
        {
            try { i = Sweep<TCall>(list, i, n); }
            catch (Exception e)
            {
                i = list.Cursor;
                Report(list.PassItems[i], default(TCall).Name, e);
                i++;
            }
        }
        list.EndPass();
        list.Compact();
    }

    // Components added during the pass sit beyond n and wait for the next frame; removed ones are null.
    private static int Sweep<TCall>(ComponentList list, int from, int n) where TCall : struct, IPerFrameCall
    {
        var items = list.PassItems;
        for (int i = from; i < n; i++)
        {
            var c = items[i];
            if (c is null) continue;
            list.Cursor = i;
            default(TCall).Call(c);
        }
        return n;
    }

    private interface IPerFrameCall
    {
        void Call(Component c);
        string Name { get; }
    }

    private struct UpdateCall : IPerFrameCall
    {
        public void Call(Component c) => c.Update();
        public string Name => "Update";
    }

    private struct LateUpdateCall : IPerFrameCall
    {
        public void Call(Component c) => c.LateUpdate();
        public string Name => "LateUpdate";
    }

    /// <summary>Carries out the destructions asked for during the frame.</summary>
    public void RunDestroys()
    {
        CheckThread();
        while (_destroyQueue.Count > 0)
        {
            _destroyBatch.Clear();
            _destroyBatch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var o in _destroyBatch)
            {
                try { o.DestroyNow(); }
                catch (Exception e) { EngineLog.Error($"ENGINE: destroying '{o.name}' failed: {e}"); }
            }
        }
    }

    /// <summary>Tells every enabled component of an active object that the application paused (true) or resumed (false).</summary>
    public void BroadcastApplicationPause(bool paused)
    {
        foreach (var c in Listening()) Guard(c, "OnApplicationPause", paused ? static x => x.OnApplicationPause(true) : static x => x.OnApplicationPause(false));
    }

    /// <summary>Tells every enabled component of an active object that the application is quitting.</summary>
    public void BroadcastApplicationQuit()
    {
        foreach (var c in Listening()) Guard(c, "OnApplicationQuit", static x => x.OnApplicationQuit());
    }

    // A snapshot: handlers may create or destroy objects while they are told.
    private List<Component> Listening()
    {
        CheckThread();
        var result = new List<Component>();
        foreach (var root in Scenes.AllRoots()) Collect(root, result);
        return result;
    }

    private static void Collect(GameObject go, List<Component> into)
    {
        if (!go.activeInHierarchy) return;
        foreach (var c in go.components) if (c.enabledInWorld) into.Add(c);
        foreach (var child in go.transform.children) Collect(child.gameObject, into);
    }

    /// <summary>Runs a life event, logging instead of letting an exception escape.</summary>
    internal static void Guard(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Report(c, what, e); }
    }

    private static void Report(Component c, string what, Exception e) =>
        EngineLog.Error($"ENGINE: {c.GetType().Name}.{what} on '{c.gameObject?.name}' failed: {e}");

    private static readonly Dictionary<Type, ComponentKind> Kinds = new();

    private static ComponentKind KindOf(Component c)
    {
        if ((c.kind & ComponentKind.Known) != 0) return c.kind;
        var t = c.GetType();
        if (!Kinds.TryGetValue(t, out var k))
        {
            k = ComponentKind.Known;
            if (Overrides(t, nameof(Component.Update))) k |= ComponentKind.Update;
            if (Overrides(t, nameof(Component.LateUpdate))) k |= ComponentKind.LateUpdate;
            Kinds[t] = k;
        }
        c.kind = k;
        return k;
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>A list with stable slots: removal leaves a hole filled by compaction after the loop.</summary>
internal sealed class ComponentList
{
    private readonly bool _late;
    public Component[] Items = new Component[64];
    public int Count;
    private int _holes;

    /// <summary>The array a pass walks; stays the same even when Items grows during the pass.</summary>
    public Component[] PassItems;

    /// <summary>Index of the component the pass is calling (read after an exception).</summary>
    public int Cursor;

    public void BeginPass() => PassItems = Items;

    public void EndPass() => PassItems = null;

    /// <summary>late selects which slot field of a component this list keeps.</summary>
    public ComponentList(bool late) { _late = late; }

    public void Add(Component c, ref int slot)
    {
        if (slot >= 0) return;
        if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
        slot = Count;
        Items[Count++] = c;
    }

    public void Remove(ref int slot)
    {
        if (slot < 0) return;
        Items[slot] = null;
        // A pass that started before Items grew walks the old array: empty the slot there too.
        if (PassItems != null && PassItems != Items && slot < PassItems.Length) PassItems[slot] = null;
        slot = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var c = Items[r];
            if (c == null) continue;
            Items[w] = c;
            if (_late) c.lateUpdateSlot = w; else c.updateSlot = w;
            w++;
        }
        Array.Clear(Items, w, Count - w);
        Count = w;
        _holes = 0;
    }
}

using Engine.Core;
using Lua.Binding;

namespace Host;

/// <summary>The script host: the one Lua state, every script of the content label in memory, the entry script, the fetched script functions and the per-panel tables.</summary>
public sealed partial class LuaManager : IScriptHost
{
    /// <summary>The content label holding every script.</summary>
    public const string ScriptsLabel = "LuaScripts";

    /// <summary>The address of the entry script.</summary>
    public const string EntryScript = "LuaScripts/Main";

    private static LuaManager s_instance;

    static LuaManager() => HostState.Join(typeof(LuaManager));

    private LuaState luaEnv;
    private Dictionary<string, byte[]> luaScripts;
    private List<LuaTable> uiTables;
    private Action initCompleteCallback;
    private Action lua_update;
    private double lastTickTime;
    private ScriptLoad load;
    private bool entryRan;

    /// <summary>Minimum game time between two binding-layer ticks.</summary>
    public const float tickInterval = 0.1f;

    /// <summary>Registers the new host as <see cref="Instance"/> unless one is registered already.</summary>
    public LuaManager()
    {
        if (s_instance != null)
        {
            Log.Error("LuaManager is Singleton. Instancing Fail.");
            return;
        }
        s_instance = this;
    }

    /// <summary>The registered script host, or none.</summary>
    public static LuaManager Instance => s_instance;

    /// <summary>The Lua state; none after <see cref="Destroy"/>.</summary>
    public LuaState LuaEnv => luaEnv;

    /// <summary>True once the entry script ran and "onUpdate" was fetched.</summary>
    public bool IsLoaded => entryRan;

    /// <summary>Binding-layer ticks so far.</summary>
    internal int TickCount;

    /// <summary>Number of scripts held in memory.</summary>
    public int ScriptCount => luaScripts?.Count ?? 0;

    /// <summary>Per-panel tables handed out and not yet released.</summary>
    public int UITableCount => uiTables?.Count ?? 0;

    /// <summary>Builds the state and loads every script of the label; returns at once, initCompleteCallback comes when the entry script has run.</summary>
    public void Init(Action initCompleteCallback)
    {
        var loading = Loading.Instance;
        if (loading != null)
        {
            loading.Show();
            loading.SetProgress(0);
            loading.SetText(ConfigManager.Instance.GetLocalText("initializingLua"));
        }
        this.initCompleteCallback = initCompleteCallback;
        uiTables = new List<LuaTable>();
        luaScripts = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try { luaEnv = ScriptState.Create(this); }
        catch (Exception e) when (e is LuaException or DllNotFoundException or OutOfMemoryException or EntryPointNotFoundException)
        {
            ScriptHostFailure.Show("Lua", e.Message);
            return;
        }
        load = new ScriptLoad(this);
        load.Begin();
    }

    /// <summary>Called by the load when every script is in memory: adds the host loader, runs the entry script, fetches "onUpdate".</summary>
    internal void OnScriptsLoaded()
    {
        load = null;
        if (luaEnv == null) return;
        luaEnv.AddLoader(GetLuaScript);
        try { luaEnv.DoString("require '" + EntryScript + "'", "chunk"); }
        catch (LuaException e)
        {
            ScriptHostFailure.Show(EntryScript, e.Message);
            return;
        }
        lua_update = luaEnv.GetGlobal<Action>("onUpdate");
        entryRan = true;
        Loading.Instance?.Hide();
        var done = initCompleteCallback;
        initCompleteCallback = null;
        done?.Invoke();
    }

    /// <summary>Called by the load when it cannot finish: the box names the script and the error, its confirm restarts the host.</summary>
    internal void OnLoadFailed(string script, string error)
    {
        load = null;
        ScriptHostFailure.Show(script, error);
    }

    /// <summary>Adds one loaded script; false when its address is taken already.</summary>
    internal bool AddScript(string address, byte[] bytes)
    {
        if (luaScripts == null) return false;
        return luaScripts.TryAdd(address, bytes);
    }

    /// <summary>Runs the scripts' "main", then fetches the script functions the host calls back.</summary>
    public void Start()
    {
        if (luaEnv == null || !entryRan) return;
        try
        {
            var main = luaEnv.GetFunction("main");
            if (main == null) throw new LuaException("the entry script defines no global function \"main\"");
            using (main) main.Call();
        }
        catch (LuaException e)
        {
            ScriptHostFailure.Show("main", e.Message);
            return;
        }
        FetchScriptFunctions(luaEnv);
    }

    /// <summary>Per frame: the scripts' "onUpdate", and a binding-layer tick at most every 0.1 s of game time.</summary>
    public void Update()
    {
        var update = lua_update;
        if (update != null)
        {
            try { update(); }
            catch (LuaException e) { ScriptErrors.Log("onUpdate", e); }
        }
        if (luaEnv != null && Time.time - lastTickTime > tickInterval)
        {
            luaEnv.Tick();
            TickCount++;
            lastTickTime = Time.time;
        }
    }

    void IScriptHost.SetGlobal(string name, object value)
    {
        if (luaEnv != null) luaEnv.SetGlobal(name, value);
    }

    void IScriptHost.OnApplicationPause(bool paused)
    {
        var f = onApplicationPause;
        if (f == null) return;
        try { f(paused); }
        catch (LuaException e) { ScriptErrors.Log("OnApplicationPause", e); }
    }

    /// <summary>Asks the scripts to collect garbage ("GarbageCollectLua").</summary>
    public void GC()
    {
        var f = garbageCollectLua;
        if (f == null) return;
        f();
    }

    /// <summary>The bytes of the script stored under exactly luaName, or none.</summary>
    public byte[] GetLuaScript(string luaName)
    {
        if (luaScripts == null || luaName == null) return null;
        return luaScripts.TryGetValue(luaName, out var bytes) ? bytes : null;
    }

    /// <summary>A new per-panel table (globals reached through "__index") and the bytes of script luaName; both none when the host is destroyed or the script is unknown.</summary>
    public void CreateUITable(string luaName, out LuaTable uiTable, out byte[] luaScript)
    {
        uiTable = null;
        luaScript = null;
        if (uiTables == null || luaEnv == null || luaEnv.IsClosed) return;
        if (luaName == null || !luaScripts.ContainsKey(luaName))
        {
            Log.Error("Cannot find ui lua. " + luaName);
            return;
        }
        var table = luaEnv.NewTable();
        uiTables.Add(table);
        using (var meta = luaEnv.NewTable())
        using (var globals = luaEnv.Globals)
        {
            meta["__index"] = globals;
            table.SetMetatable(meta);
        }
        uiTable = table;
        luaScript = GetLuaScript(luaName);
    }

    /// <summary>Gives a per-panel table back; one this host did not hand out is refused with a log line.</summary>
    public void ReleaseUITable(LuaTable uiTable)
    {
        if (uiTables == null) return;
        int i = uiTable == null ? -1 : uiTables.FindIndex(t => ReferenceEquals(t, uiTable));
        if (i < 0)
        {
            Log.Error("Release ui view table failed.");
            return;
        }
        uiTables.RemoveAt(i);
        uiTable.Dispose();
    }

    /// <summary>Tears the host down: "onDestroy", the fetched functions, the state, the scripts and the per-panel tables.</summary>
    public void Destroy()
    {
        if (s_instance == this) s_instance = null;
        lua_update = null;
        load?.Cancel();
        load = null;
        initCompleteCallback = null;
        var lua = luaEnv;
        if (lua != null && !lua.IsClosed)
        {
            if (entryRan) CallOnDestroy(lua);
            ClearScriptFunctions();
        }
        LuaRoutines.StopAll(lua);
        if (uiTables != null)
        {
            foreach (var t in uiTables) t.Dispose();
            uiTables.Clear();
            uiTables = null;
        }
        luaEnv = null;
        lua?.Dispose();
        luaScripts?.Clear();
        luaScripts = null;
        entryRan = false;
    }

    private static void CallOnDestroy(LuaState lua)
    {
        try
        {
            var onDestroy = lua.GetFunction("onDestroy");
            if (onDestroy == null)
            {
                Log.Error("onDestroy Missing");
                return;
            }
            using (onDestroy) onDestroy.Call();
        }
        catch (LuaException e) { ScriptErrors.Log("onDestroy", e); }
    }
}

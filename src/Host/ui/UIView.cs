using Engine.Rendering;
using Engine.Scene;
using Engine.Templates;
using Engine.Ui;
using Engine.Ui.EventSystems;
using Lua.Binding;

namespace Host;

/// <summary>
/// The root of a UI panel bound to a Lua table of its own: the table gets the panel's members, the panel's script runs
/// in it, and the panel's life events and button clicks call the functions the script defined there.
/// </summary>
public partial class UIView : WidgetBase
{
    /// <summary>Every view that has run its create step and not yet its destroy step.</summary>
    internal static readonly List<UIView> s_uiViews = new();

    static UIView() => HostState.Join(typeof(UIView), () => s_uiViews.Clear());

    /// <summary>Address of the panel's Lua script among the script host's scripts.</summary>
    [SerializeField] internal string luaName = "";

    /// <summary>The panel covers the whole screen.</summary>
    [SerializeField] internal bool isFullScreen;

    [SerializeField] internal Button[] Btns = Array.Empty<Button>();
    [SerializeField] internal Text[] Texts = Array.Empty<Text>();
    [SerializeField] internal Image[] images = Array.Empty<Image>();
    [SerializeField] internal Transform[] transforms = Array.Empty<Transform>();
    [SerializeField] internal Sprite[] sprites = Array.Empty<Sprite>();

    /// <summary>Widgets stored in the table under their variable names.</summary>
    [SerializeField] internal WidgetBase[] widgets = Array.Empty<WidgetBase>();

    /// <summary>The panel's table; none before the create step, after the destroy step, or when the panel has no script.</summary>
    public LuaTable uiTable;

    internal LuaFunction lua_update, lua_lateUpdate;
    internal bool isAwaked, isDestroied;
    private Action clickHandler;

    /// <summary>The panel covers the whole screen; setting it runs the full-screen check.</summary>
    public bool IsFullScreen
    {
        get => isFullScreen;
        set
        {
            isFullScreen = value;
            CheckFullScreenUI();
        }
    }

    /// <summary>The panel's table.</summary>
    public LuaTable GetLuaTable() => uiTable;

    protected override void Awake() => CreateStep();

    protected override void OnEnable()
    {
        CheckFullScreenUI();
        CallLuaFunction("onEnable");
    }

    protected override void Start() => CallLuaFunction("start");

    protected override void Update() => CallEachFrame(ref lua_update, "update");

    protected override void LateUpdate() => CallEachFrame(ref lua_lateUpdate, "lateUpdate");

    protected override void OnDisable()
    {
        CheckFullScreenUI();
        CallLuaFunction("onDisable");
    }

    protected override void OnDestroy() => DestroyStep();

    /// <summary>Gets the table, fills it, runs the panel's script in it, assigns the widgets and calls "awake"; runs once.</summary>
    internal void CreateStep()
    {
        if (isAwaked) return;
        isAwaked = true;
        var host = LuaManager.Instance;
        if (host != null)
        {
            host.CreateUITable(luaName, out var table, out var script);
            if (table != null && script != null)
            {
                uiTable = table;
                tableState = host.LuaEnv;
                FillMembers();
                if (RunScript(script))
                {
                    lua_update = LuaLookup.Function(uiTable, "update");
                    lua_lateUpdate = LuaLookup.Function(uiTable, "lateUpdate");
                    AssignWidgets();
                    CallLuaFunction("awake");
                }
            }
        }
        if (!s_uiViews.Contains(this)) s_uiViews.Add(this);
        CheckFullScreenUI();
    }

    /// <summary>Calls "destroy", clears the table's members and widgets, gives the table back and asks the scripts to collect; runs once.</summary>
    internal void DestroyStep()
    {
        if (isDestroied) return;
        isDestroied = true;
        s_uiViews.Remove(this);
        if (TableUsable)
        {
            CallLuaFunction("destroy");
            foreach (var key in MemberKeys) SetMember(key, null);
            ClearWidgets();
            DropFrameFunctions();
            var host = LuaManager.Instance;
            host.ReleaseUITable(uiTable);
            uiTable = null;
            try { host.GC(); }
            catch (LuaException e) { ScriptErrors.Log("GarbageCollectLua", e); }
        }
        else DropFrameFunctions();
        CheckFullScreenUI();
    }

    /// <summary>Stores each configured widget in the table: an active nested view as its own table (created now), any other as the widget; buttons report clicks to this view.</summary>
    internal void AssignWidgets()
    {
        if (widgets == null || !TableUsable) return;
        var table = uiTable;
        foreach (var w in widgets)
        {
            if (!w || string.IsNullOrEmpty(w.variableName)) continue;
            if (w is UIView nested)
            {
                if (nested.enabled && nested.gameObject.activeSelf && nested.gameObject.activeInHierarchy)
                {
                    nested.CreateStep();
                    table[w.variableName] = nested.uiTable;
                }
                else table[w.variableName] = nested;
            }
            else table[w.variableName] = w;
            if (w is UIButton b) b.Button?.onClick.AddListener(ClickHandler);
        }
    }

    /// <summary>Takes every widget out of the table: buttons lose their click listeners, created nested views run their destroy step.</summary>
    internal void ClearWidgets()
    {
        if (widgets == null || !TableUsable) return;
        var table = uiTable;
        foreach (var w in widgets)
        {
            if (!w || string.IsNullOrEmpty(w.variableName)) continue;
            if (w is UIButton b && b.Button is { } button)
            {
                button.onClick.RemoveListener(ClickHandler);
                button.onClick.RemoveAllListeners();
            }
            if (w is UIView { isAwaked: true } nested) nested.DestroyStep();
            table[w.variableName] = null;
        }
    }

    /// <summary>The click event of a widget button: calls "onclick_" + the selected button's variable name.</summary>
    internal void ButtonClickedHandler()
    {
        var selected = EventSystem.current?.currentSelectedGameObject;
        if (selected == null) return;
        var button = selected.GetComponent<UIButton>();
        if (button == null || string.IsNullOrEmpty(button.variableName)) return;
        string function = "onclick_" + button.variableName;
        if (!CallLuaFunction(function)) Log.Message(function + " Missing");
    }

    private Action ClickHandler => clickHandler ??= ButtonClickedHandler;

    /// <summary>Renames, index by index, the objects of the configured buttons, texts, images and sub-objects, and the configured sprites.</summary>
    public void LuaObjName(string[] btnName, string[] textName, string[] imgName, string[] transformName, string[] spritesName)
    {
        Rename(Btns, btnName, (b, n) => b.gameObject.name = n);
        Rename(Texts, textName, (t, n) => t.gameObject.name = n);
        Rename(images, imgName, (i, n) => i.gameObject.name = n);
        Rename(transforms, transformName, (t, n) => t.gameObject.name = n);
        Rename(sprites, spritesName, (s, n) => s.name = n);
    }

    private void Rename<T>(T[] items, string[] names, Action<T, string> rename) where T : class
    {
        if (names == null) return;
        if (items == null || names.Length > items.Length)
            Log.Error($"LuaObjName: {names.Length} names for {items?.Length ?? 0} configured {typeof(T).Name}s on '{name}'; the extra names are ignored");
        int n = Math.Min(names.Length, items?.Length ?? 0);
        for (int i = 0; i < n; i++)
        {
            var item = items[i];
            if (item == null || item is EngineObject e && !e || names[i] == null) continue;
            rename(item, names[i]);
        }
    }
}

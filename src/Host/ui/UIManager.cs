using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Lua.Binding;

namespace Host;

/// <summary>
/// Opens, stacks, shows, hides and closes the UI panels by name; every panel gets a class that decides its drawing
/// order, the shared mask "Panel_common" covers the screen while a panel loads, and the scripts hear "UIOpened" and
/// "UIClosed". Also caches sprites and skeleton data in named groups (UIManager.Caches.cs) and UI templates.
/// </summary>
public partial class UIManager : Singleton<UIManager>
{
    /// <summary>The class <see cref="OpenMask"/> uses: outside 1…6, so the panel keeps its template's order.</summary>
    public const int MASK_CLASS = 32766;

    /// <summary>Name of the loading mask panel.</summary>
    public const string COMMON_PANEL = "Panel_common";

    /// <summary>Name of the placeholder that stands for a panel still loading.</summary>
    public const string PLACEHOLDER_NAME = "ui_window_placeholder";

    /// <summary>Orders per class; a class's panels draw at its base plus their position in its list.</summary>
    public const int CLASS_ORDER_STEP = 6000;

    /// <summary>Page name → panel, or the placeholder while the panel loads.</summary>
    public Dictionary<string, GameObject> Dic_WindowMgr = new(StringComparer.Ordinal);

    /// <summary>Page name → class, recorded when the panel has loaded.</summary>
    public Dictionary<string, int> ClassId_WindowMgr = new(StringComparer.Ordinal);

    /// <summary>Page names of classes 1…6, in the order they were opened or re-ordered.</summary>
    public List<string> list_A = new(), list_B = new(), list_C = new(), list_D = new(), list_E = new(), list_F = new();

    /// <summary>Template name → the template instance loaded by <see cref="LoadTemplateToParent"/>.</summary>
    public Dictionary<string, GameObject> Dic_TemplateMgr = new(StringComparer.Ordinal);

    /// <summary>The UI camera (found by name at the first <see cref="openWindow"/>).</summary>
    public Camera UICamera;

    /// <summary>Parent of every panel.</summary>
    public Transform UIRoot;

    private GameObject _windowPlaceholder;

    /// <summary>Finds "UIRoot"; scripts reach the one instance through <c>Instance</c>, never a second one.</summary>
    [LuaHide]
    public UIManager()
    {
        UIRoot = GameObject.Find("UIRoot")?.transform;
    }

    /// <summary>The list of a class 1…6, or none.</summary>
    internal List<string> ListOf(int classID) => classID switch
    {
        1 => list_A, 2 => list_B, 3 => list_C, 4 => list_D, 5 => list_E, 6 => list_F, _ => null,
    };

    /// <summary>The base order of a class 1…6 (0, 6000, … 30000).</summary>
    internal static int BaseOrder(int classID) => (classID - 1) * CLASS_ORDER_STEP;

    /// <summary>1-based position of the page's last occurrence in the list, 0 when absent.</summary>
    internal static int PositionIn(List<string> list, string pageName)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] == pageName) return i + 1;
        return 0;
    }

    private GameObject Placeholder
    {
        get
        {
            if (_windowPlaceholder) return _windowPlaceholder;
            // Inactive: it only marks a page as loading and must never draw or take input.
            _windowPlaceholder = new GameObject(PLACEHOLDER_NAME);
            _windowPlaceholder.SetActive(false);
            GameObject.DontDestroyOnLoad(_windowPlaceholder);
            return _windowPlaceholder;
        }
    }

    private bool IsPlaceholder(GameObject go) => go is not null && ReferenceEquals(go, _windowPlaceholder);

    /// <summary>The loaded panel of a page, or none (not recorded, still loading, or gone).</summary>
    internal GameObject LoadedPanel(string pageName)
    {
        if (pageName == null || !Dic_WindowMgr.TryGetValue(pageName, out var go) || IsPlaceholder(go) || !go) return null;
        return go;
    }

    /// <summary>Starts opening a panel; false when the page is already recorded (loading or loaded).</summary>
    public bool openWindow(string pageName, int classID, bool isDisplay)
    {
        if (string.IsNullOrEmpty(pageName))
        {
            Log.Error("openWindow: no page name given");
            return false;
        }
        if (Dic_WindowMgr.ContainsKey(pageName)) return false;
        Dic_WindowMgr[pageName] = Placeholder;
        if (!UICamera) UICamera = GameObject.Find("UICamera")?.GetComponent<Camera>();
        AssetsManager.Instance.LoadUIWindow(pageName, GetSceneObject, pageName, classID, isDisplay);
        if (Dic_WindowMgr.ContainsKey(COMMON_PANEL)) visibleMask(COMMON_PANEL);
        ListOf(classID)?.Add(pageName);
        return true;
    }

    /// <summary>The completion of <see cref="openWindow"/>: records, orders and places the panel, hides the mask, tells the scripts.</summary>
    internal void GetSceneObject(GameObject obj, string name, int classID, bool isDisplay)
    {
        if (!obj)
        {
            EngineLog.Error("Load UIWindow Fail!");
            return;
        }
        if (!Dic_WindowMgr.TryGetValue(name, out var recorded) || !IsPlaceholder(recorded))
        {
            // Closed (or the UI cleaned up) while it loaded: nobody could close it any more, so it goes at once.
            Log.Message("UIWindow closed while loading, released: " + name);
            AssetsManager.Instance.UnloadUIWindow(obj);
            HideCommonPanelAfterLoad();
            return;
        }
        Dic_WindowMgr[name] = obj;
        obj.SetActive(true);
        if (name == COMMON_PANEL) obj.SetActive(false);
        // A record left by resetWindow (or written by a script) is replaced: the page is loaded in this class now.
        ClassId_WindowMgr[name] = classID;
        var canvas = obj.GetComponent<Canvas>();
        var list = ListOf(classID);
        if (list != null && canvas != null) canvas.sortingOrder = BaseOrder(classID) + PositionIn(list, name);
        if (canvas != null)
        {
            canvas.renderMode = RenderMode.ScreenSpaceCamera;
            canvas.worldCamera = UICamera;
        }
        var root = Root;
        if (root) obj.transform.SetParent(root, false);
        obj.transform.SetAsLastSibling();
        obj.SetActive(isDisplay);
        HideCommonPanelAfterLoad();
        ScriptCall.Run(LuaManager.Instance?.UIOpened, name, "UIOpened");
    }

    private void HideCommonPanelAfterLoad()
    {
        if (Dic_WindowMgr.ContainsKey(COMMON_PANEL)) no_visibleMask(COMMON_PANEL);
    }

    // Found again when the one found at construction went away (a scene change, a test's fresh world).
    private Transform Root
    {
        get
        {
            if (!UIRoot) UIRoot = GameObject.Find("UIRoot")?.transform;
            return UIRoot;
        }
    }

    /// <summary>Closes and releases a panel (a page still loading just loses its record); the scripts hear "UIClosed".</summary>
    public void closeWindow(string pageName)
    {
        if (pageName == null || !Dic_WindowMgr.TryGetValue(pageName, out var go)) return;
        if (!IsPlaceholder(go)) AssetsManager.Instance.UnloadUIWindow(go);
        Dic_WindowMgr.Remove(pageName);
        ClassId_WindowMgr.Remove(pageName);
        ScriptCall.Run(LuaManager.Instance?.UIClosed, pageName, "UIClosed");
    }

    /// <summary>Opens a panel that keeps its template's order and joins no class list.</summary>
    public void OpenMask(string name) => openWindow(name, MASK_CLASS, true);

    /// <summary>Closes every panel (each heard as "UIClosed") and forgets every record; the order positions start from zero again. The restart calls it.</summary>
    internal void Cleanup()
    {
        foreach (var page in Dic_WindowMgr.Keys.ToArray()) closeWindow(page);
        Dic_WindowMgr.Clear();
        Dic_TemplateMgr.Clear();
        ClassId_WindowMgr.Clear();
        ClearLists();
    }

    /// <summary>Releases every panel and template and clears the class lists; no "UIClosed".</summary>
    public void resetWindow()
    {
        var assets = AssetsManager.Instance;
        foreach (var go in Dic_WindowMgr.Values.ToArray())
            if (!IsPlaceholder(go)) assets.UnloadUIWindow(go);
        Dic_WindowMgr.Clear();
        ClearLists();
        foreach (var go in Dic_TemplateMgr.Values.ToArray()) assets.UnLoadTemplate(go);
        Dic_TemplateMgr.Clear();
    }

    private void ClearLists()
    {
        for (int c = 1; c <= 6; c++) ListOf(c).Clear();
    }
}

using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.EventSystems;

namespace Host;

// Show, hide, order and query operations: each ignores pages that are not loaded (not recorded, or still loading).
public partial class UIManager
{
    /// <summary>Activates the loaded panel.</summary>
    public void windowDisplay(string pageName) => SetIsVis(pageName, true);

    /// <summary>Activates the loaded panel.</summary>
    public void visibleMask(string name) => SetIsVis(name, true);

    /// <summary>Deactivates the loaded panel.</summary>
    public void no_visibleMask(string name) => SetIsVis(name, false);

    /// <summary>Activates or deactivates the loaded panel.</summary>
    public void SetIsVis(string pageName, bool isVis) => LoadedPanel(pageName)?.SetActive(isVis);

    /// <summary>Switches the loaded panel's canvas (its drawing) on or off.</summary>
    public void SetCanvasEnabled(string name, bool enabled)
    {
        var canvas = LoadedPanel(name)?.GetComponent<Canvas>();
        if (canvas != null) canvas.enabled = enabled;
    }

    /// <summary>Sets whether the loaded panel's view counts as full-screen.</summary>
    public void SetIsFullscreen(string name, bool isFullscreen)
    {
        var view = LoadedPanel(name)?.GetComponent<UIView>();
        if (view != null) view.IsFullScreen = isFullscreen;
    }

    /// <summary>Sets the loaded panel's canvas sorting order.</summary>
    public void SetSortingOrder(string name, int value)
    {
        var canvas = LoadedPanel(name)?.GetComponent<Canvas>();
        if (canvas != null) canvas.sortingOrder = value;
    }

    /// <summary>Sets the sorting order and makes the panel the last child of UIRoot.</summary>
    public void SetObjOrder(string pageName, int orderIndex)
    {
        var panel = LoadedPanel(pageName);
        if (panel == null) return;
        var canvas = panel.GetComponent<Canvas>();
        if (canvas != null) canvas.sortingOrder = orderIndex;
        panel.transform.SetAsLastSibling();
    }

    /// <summary>Appends the page to its class list and draws it above the others of the class.</summary>
    public void AddOrder(string pageName, int classID)
    {
        var list = ListOf(classID);
        if (list == null || pageName == null) return;
        list.Add(pageName);
        SetObjOrder(pageName, BaseOrder(classID) + list.Count);
    }

    /// <summary>Only the named panel takes input: every loaded panel's raycaster is enabled exactly when it is that page.</summary>
    public void SetOnlyThisWindowInteractived(string pageName)
    {
        foreach (var (page, _) in Dic_WindowMgr)
        {
            var raycaster = LoadedPanel(page)?.GetComponent<GraphicRaycaster>();
            if (raycaster != null) raycaster.enabled = page == pageName;
        }
    }

    /// <summary>Every loaded panel takes input again.</summary>
    public void ResetWindowsInteractived()
    {
        foreach (var (page, _) in Dic_WindowMgr)
        {
            var raycaster = LoadedPanel(page)?.GetComponent<GraphicRaycaster>();
            if (raycaster != null) raycaster.enabled = true;
        }
    }

    /// <summary>True when the panel is loaded.</summary>
    public bool getPageName(string pageName) => LoadedPanel(pageName) != null;

    /// <summary>True when the panel is loaded.</summary>
    public bool IsHaveLayerName(string name) => LoadedPanel(name) != null;

    /// <summary>Number of loaded panels (those still loading are not counted).</summary>
    public int GetOpenWindow_Length()
    {
        int n = 0;
        foreach (var (page, _) in Dic_WindowMgr)
            if (LoadedPanel(page) != null) n++;
        return n;
    }

    /// <summary>True when an active loaded panel other than the two named draws in class 3 above its base (orders 12001…17999).</summary>
    public bool IsMainScene(string name, string name1)
    {
        foreach (var (page, _) in Dic_WindowMgr)
        {
            if (page == name || page == name1) continue;
            var panel = LoadedPanel(page);
            var canvas = panel?.GetComponent<Canvas>();
            if (canvas == null || !panel.activeSelf) continue;
            int order = canvas.sortingOrder;
            if (order >= BaseOrder(3) + 1 && order <= BaseOrder(4) - 1) return true;
        }
        return false;
    }

    /// <summary>The UI camera (none before the first <see cref="openWindow"/>).</summary>
    public Camera getCamera() => UICamera;
}

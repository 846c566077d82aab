using Engine.Scene;
using Engine.Ui;
using Engine.Ui.EventSystems;
using Xunit;

namespace Host.Tests.ui;

public sealed class UIManagerTests : IDisposable
{
    private readonly UiWorld _u = new();

    public void Dispose() => _u.Dispose();

    private void Pages(params string[] names)
    {
        foreach (var n in names) _u.Panel(n, Panels.Panel(n, order: 77));
    }

    private int Order(string page) => _u.UI.Dic_WindowMgr[page].GetComponent<Canvas>().sortingOrder;

    [Fact]
    public void Class_panels_draw_at_the_class_base_plus_their_newest_position_and_closed_ones_keep_theirs()
    {
        Pages("A", "B", "C", "D", "E");
        _u.Start();
        foreach (var p in new[] { "A", "B", "C" }) _u.Open("UI/" + p, 2);
        Assert.Equal(new[] { 6001, 6002, 6003 }, new[] { "A", "B", "C" }.Select(p => Order("UI/" + p)));
        _u.UI.closeWindow("UI/B");
        _u.Open("UI/D", 2);
        Assert.Equal(6004, Order("UI/D"));

        _u.Open("UI/E", 1);
        _u.Open("UI/B", 1);
        _u.UI.closeWindow("UI/E");
        _u.Open("UI/E", 1);
        Assert.Equal(3, Order("UI/E"));
        Assert.Equal(2, Order("UI/B"));
    }

    [Fact]
    public void A_loaded_panel_is_placed_under_UIRoot_through_the_UI_camera_shown_as_asked_and_announced()
    {
        Pages("A", "B");
        _u.Start();
        var a = _u.Open("UI/A", 3);
        var b = _u.Open("UI/B", 3, isDisplay: false);
        Assert.Same(_u.UIRoot, a.transform.parent);
        Assert.Equal(new[] { a.transform, b.transform }, _u.UIRoot.Kids());
        var canvas = a.GetComponent<Canvas>();
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.renderMode);
        Assert.Same(_u.UICamera, canvas.worldCamera);
        Assert.Same(_u.UICamera, _u.UI.getCamera());
        Assert.True(a.activeSelf);
        Assert.False(b.activeSelf);
        Assert.Equal(3, _u.UI.ClassId_WindowMgr["UI/B"]);
        Assert.Equal(new[] { "opened UI/A", "opened UI/B" }, _u.Journal());
        Assert.Equal(2, _u.UI.GetOpenWindow_Length());
        _u.UI.closeWindow("UI/A");
        _u.Frames();
        Assert.True(a == null);
        Assert.False(_u.UI.ClassId_WindowMgr.ContainsKey("UI/A"));
        Assert.Equal(new[] { "closed UI/A" }, _u.Journal());
    }

    [Fact]
    public void A_mask_page_keeps_its_template_order_and_joins_no_list()
    {
        Pages("Mask");
        _u.Start();
        _u.UI.OpenMask("UI/Mask");
        _u.RunUntil(() => _u.UI.IsHaveLayerName("UI/Mask"));
        Assert.Equal(77, Order("UI/Mask"));
        Assert.Equal(UIManager.MASK_CLASS, _u.UI.ClassId_WindowMgr["UI/Mask"]);
        foreach (var c in Enumerable.Range(1, 6)) Assert.Empty(_u.UI.ListOf(c));
    }

    [Fact]
    public void The_common_panel_stays_hidden_once_loaded_and_covers_the_screen_only_while_another_panel_loads()
    {
        _u.CommonPanel();
        Pages("A");
        _u.Start();
        var mask = _u.Open(UIManager.COMMON_PANEL, UIManager.MASK_CLASS);
        Assert.False(mask.activeSelf);
        bool shownWhileLoading = false;
        Assert.True(_u.UI.openWindow("UI/A", 1, true));
        shownWhileLoading = mask.activeSelf;
        Assert.Equal(0 + 1, _u.UI.GetOpenWindow_Length());
        _u.RunUntil(() => _u.UI.IsHaveLayerName("UI/A"));
        Assert.True(shownWhileLoading);
        Assert.False(mask.activeSelf);
    }

    [Fact]
    public void A_page_already_recorded_cannot_be_opened_again_and_a_loading_page_is_ignored_by_queries()
    {
        Pages("A");
        _u.Start();
        Assert.True(_u.UI.openWindow("UI/A", 1, true));
        Assert.False(_u.UI.openWindow("UI/A", 2, true));
        Assert.False(_u.UI.IsHaveLayerName("UI/A"));
        Assert.False(_u.UI.getPageName("UI/A"));
        Assert.Equal(0, _u.UI.GetOpenWindow_Length());
        _u.UI.SetIsVis("UI/A", false);
        _u.UI.SetSortingOrder("UI/A", 9);
        _u.RunUntil(() => _u.UI.IsHaveLayerName("UI/A"));
        Assert.False(_u.UI.openWindow("UI/A", 1, true));
        Assert.Equal(1, Order("UI/A"));
        Assert.Equal(new[] { "UI/A" }, _u.UI.list_A);
        Assert.False(_u.UI.openWindow("", 1, true));
        Assert.False(_u.UI.openWindow(null, 1, true));
    }

    [Fact]
    public void A_page_closed_while_loading_loses_its_placeholder_and_its_late_panel_is_released_unannounced()
    {
        _u.CommonPanel();
        Pages("A");
        _u.Start();
        var mask = _u.Open(UIManager.COMMON_PANEL, UIManager.MASK_CLASS);
        _u.Journal();
        _u.UI.openWindow("UI/A", 1, true);
        _u.UI.closeWindow("UI/A");
        Assert.False(_u.UI.Dic_WindowMgr.ContainsKey("UI/A"));
        _u.Frames(3);
        Assert.Equal(new[] { "closed UI/A" }, _u.Journal());
        Assert.Empty(_u.UIRoot.Kids().Where(t => t.name == "A"));
        Assert.Null(GameObject.Find("A"));
        Assert.Equal(new[] { mask }, AssetsManager.Instance.UIWindows);
        Assert.Equal(1, Engine.Content.ContentSystem.Current.InstanceCount);
        Assert.False(mask.activeSelf);
        _u.Open("UI/A", 1);
        Assert.Equal(new[] { "opened UI/A" }, _u.Journal());
    }

    [Fact]
    public void A_page_whose_template_is_missing_stays_loading_until_closed()
    {
        _u.CommonPanel();
        _u.Start();
        var mask = _u.Open(UIManager.COMMON_PANEL, UIManager.MASK_CLASS);
        _u.Journal();
        Assert.True(_u.UI.openWindow("UI/Nowhere", 1, true));
        _u.Frames(3);
        Assert.True(_u.Logged("Nowhere"));
        Assert.False(_u.UI.openWindow("UI/Nowhere", 1, true));
        Assert.True(mask.activeSelf);
        Assert.Empty(_u.Journal());
        _u.UI.closeWindow("UI/Nowhere");
        Assert.True(_u.UI.openWindow("UI/Nowhere", 1, true));
    }

    [Fact]
    public void IsMainScene_counts_only_active_class_three_panels_above_the_base_other_than_the_two_named()
    {
        Pages("A", "B", "C");
        _u.Start();
        _u.Open("UI/A", 3);
        Assert.True(_u.UI.IsMainScene("x", "y"));
        Assert.False(_u.UI.IsMainScene("UI/A", "y"));
        _u.UI.no_visibleMask("UI/A");
        Assert.False(_u.UI.IsMainScene("x", "y"));
        _u.UI.visibleMask("UI/A");
        foreach (var (order, main) in new[] { (12000, false), (12001, true), (17999, true), (18000, false) })
        {
            _u.UI.SetSortingOrder("UI/A", order);
            Assert.Equal(main, _u.UI.IsMainScene("x", "y"));
        }
        _u.Open("UI/B", 2);
        _u.UI.SetSortingOrder("UI/A", 100);
        Assert.False(_u.UI.IsMainScene(null, null));
    }

    [Fact]
    public void AddOrder_and_SetObjOrder_raise_a_panel_and_make_it_the_last_child()
    {
        Pages("A", "B");
        _u.Start();
        var a = _u.Open("UI/A", 2);
        var b = _u.Open("UI/B", 2);
        _u.UI.AddOrder("UI/A", 2);
        Assert.Equal(6003, Order("UI/A"));
        Assert.Same(a.transform, _u.UIRoot.GetChild(1));
        _u.UI.AddOrder("UI/B", 9);
        Assert.Equal(6002, Order("UI/B"));
        _u.UI.SetObjOrder("UI/B", 42);
        Assert.Equal(42, Order("UI/B"));
        Assert.Same(b.transform, _u.UIRoot.GetChild(1));
    }

    [Fact]
    public void Only_one_panel_takes_input_until_every_one_does_again()
    {
        Pages("A", "B");
        _u.Start();
        var a = _u.Open("UI/A").GetComponent<GraphicRaycaster>();
        var b = _u.Open("UI/B").GetComponent<GraphicRaycaster>();
        _u.UI.SetOnlyThisWindowInteractived("UI/B");
        Assert.False(a.enabled);
        Assert.True(b.enabled);
        _u.UI.ResetWindowsInteractived();
        Assert.True(a.enabled && b.enabled);
        _u.UI.SetCanvasEnabled("UI/A", false);
        Assert.False(a.GetComponent<Canvas>().enabled);
    }

    [Fact]
    public void Cleanup_closes_every_page_announcing_each_and_the_order_positions_start_again()
    {
        Pages("A", "B");
        _u.Start();
        _u.Open("UI/A", 2);
        _u.Open("UI/B", 2);
        _u.Journal();
        _u.UI.Cleanup();
        Assert.Equal(new[] { "closed UI/A", "closed UI/B" }, _u.Journal().Order());
        Assert.Empty(_u.UI.Dic_WindowMgr);
        Assert.Empty(_u.UI.ClassId_WindowMgr);
        Assert.Empty(_u.UI.list_B);
        _u.Frames();
        Assert.Empty(_u.UIRoot.Kids());
        _u.Open("UI/B", 2);
        Assert.Equal(6001, Order("UI/B"));
    }

    [Fact]
    public void resetWindow_releases_everything_without_announcing_and_a_page_opens_again_afterwards()
    {
        Pages("A");
        _u.Panel("T", Panels.Panel("T", canvas: false));
        _u.Start();
        _u.Open("UI/A", 2);
        GameObject template = null;
        _u.UI.LoadTemplateToParent("UI/T", go => template = go);
        _u.RunUntil(() => template != null);
        _u.Journal();
        _u.UI.resetWindow();
        _u.Frames();
        Assert.Empty(_u.Journal());
        Assert.True(template == null);
        Assert.Empty(_u.UI.Dic_WindowMgr);
        Assert.Empty(_u.UI.Dic_TemplateMgr);
        Assert.Equal(2, _u.UI.ClassId_WindowMgr["UI/A"]);
        _u.Open("UI/A", 1);
        Assert.Equal(1, Order("UI/A"));
        Assert.Equal(1, _u.UI.ClassId_WindowMgr["UI/A"]);
    }

    [Fact]
    public void A_restart_while_panels_load_closes_them_and_their_late_instances_go()
    {
        Pages("A", "B");
        _u.Start();
        _u.Open("UI/A");
        _u.UI.openWindow("UI/B", 1, true);
        BootStages.CleanupUi();
        _u.Frames(3);
        Assert.Empty(_u.UI.Dic_WindowMgr);
        Assert.Equal(0, Engine.Content.ContentSystem.Current.InstanceCount);
        Assert.Empty(_u.UIRoot.Kids());
        Assert.Equal(new[] { "closed UI/A", "closed UI/B" }, _u.Journal().Where(l => l.StartsWith("closed")).Order());
    }
}

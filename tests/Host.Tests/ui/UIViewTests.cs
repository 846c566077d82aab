using Engine.Scene;
using Engine.Ui;
using Lua.Binding;
using Xunit;

namespace Host.Tests.ui;

public sealed class UIViewTests : IDisposable
{
    private readonly UiWorld _u = new();

    public void Dispose() => _u.Dispose();

    private const string Outer = "LuaScripts/UI/Outer";
    private const string Inner = "LuaScripts/UI/Inner";

    private void Nested(bool innerActive, string outerScript = null, string innerScript = null)
    {
        string inner = $$"""
            { "name": "Inner", "active": {{(innerActive ? "true" : "false")}}, "rect": { "stretch": true },
              "components": [ { "type": "UIView", "luaName": "{{Inner}}", "variableName": "inner", "widgets": [ { "ref": "Inner/Leaf" } ] } ],
              "children": [ { "name": "Leaf", "rect": { "size": [10, 10] }, "components": [ { "type": "UIPannel", "variableName": "leaf" } ] } ] }
            """;
        _u.Panel("Outer", Panels.Panel("Outer", Outer, viewFields: """ "widgets": [ { "ref": "Inner" } ] """, children: inner),
            outerScript ?? Panels.Journaling("outer") + "\n_G.outer = _ENV");
        _u.W.Scripts[Inner] = innerScript ?? Panels.Journaling("inner") + "\n_G.inner = _ENV";
    }

    [Fact]
    public void The_table_holds_the_panel_members_and_the_scripts_own_names_and_life_events_come_in_order()
    {
        _u.Panel("A", Panels.Panel("A", "LuaScripts/UI/A", viewFields: """ "Btns": [ { "ref": "Ok" } ], "Texts": [ { "ref": "Label" } ] """,
            children: Panels.Button("Ok", "ok") + """, { "name": "Label", "rect": { "size": [100, 30] }, "components": [ { "type": "Text", "text": "hi" } ] }"""), """
            mine = 1
            function awake() note('awake ' .. gameObject.name .. ' ' .. Buttons[0].name .. ' ' .. Texts[0].text .. ' ' .. tostring(transform == gameObject.transform)) end
            function onEnable() note('onEnable') end
            function start() note('start') end
            local n = 0
            function update() n = n + 1 if n <= 2 then note('update ' .. n) end end
            function lateUpdate() if n <= 2 then note('late ' .. n) end end
            _G.panel = _ENV
            """);
        _u.Start();
        _u.Journal();
        var go = _u.Open("UI/A");
        _u.Frames(2);
        Assert.Equal(new[] { "awake A Ok hi true", "onEnable", "opened UI/A", "start", "update 1", "late 1", "update 2", "late 2" }, _u.Events().Take(8));
        Assert.Equal(1L, _u.Lua("return panel.mine"));
        Assert.Null(_u.Lua("return mine"));
        var view = go.GetComponent<UIView>();
        Assert.Equal(view.GetLuaTable(), _u.Lua("return panel"));
    }

    [Fact]
    public void A_panel_without_its_own_start_calls_the_global_one_through_its_table()
    {
        _u.Panel("A", Panels.Panel("A", "LuaScripts/UI/A"), "function awake() note('awake') end");
        _u.Start(UiWorld.MainScript + "\nfunction start() note('global start') end");
        _u.Open("UI/A");
        _u.Frames();
        Assert.Contains("global start", _u.Journal());
    }

    [Fact]
    public void An_active_nested_view_is_created_with_its_outer_view_and_stored_as_its_table()
    {
        Nested(innerActive: true);
        _u.Start();
        _u.Open("UI/Outer");
        Assert.Equal(new[] { "inner awake", "outer awake", "outer onEnable", "inner onEnable", "opened UI/Outer", "outer start", "inner start" }, _u.Events());
        Assert.Equal(true, _u.Lua("return outer.inner == inner"));
        Assert.Equal(true, _u.Lua("return inner.leaf ~= nil and inner.leaf.variableName == 'leaf'"));
    }

    [Fact]
    public void An_inactive_nested_view_is_stored_as_the_view_and_makes_its_table_when_first_shown()
    {
        Nested(innerActive: false);
        _u.Start();
        var go = _u.Open("UI/Outer");
        Assert.Equal(new[] { "outer awake", "outer onEnable", "opened UI/Outer", "outer start" }, _u.Events());
        Assert.Equal("inner", _u.Lua("return outer.inner.variableName"));
        go.transform.Find("Inner").gameObject.SetActive(true);
        Assert.Equal(new[] { "inner awake", "inner onEnable" }, _u.Events());
        Assert.Equal(true, _u.Lua("return outer.inner ~= inner"));
    }

    [Fact]
    public void Destroying_the_outer_panel_runs_the_nested_destroy_while_its_objects_still_exist_and_clears_the_keys()
    {
        Nested(innerActive: true, innerScript: """
            function destroy() note('inner destroy ' .. tostring(CS.IsNull(gameObject)) .. ' ' .. tostring(CS.IsNull(leaf)) .. ' ' .. leaf.gameObject.name) end
            _G.inner = _ENV
            """);
        _u.Start();
        _u.Open("UI/Outer");
        int tables = _u.Host.UITableCount;
        _u.Journal();
        _u.UI.closeWindow("UI/Outer");
        _u.Frames();
        Assert.Equal("", string.Join("|", _u.W.Errors));
        Assert.Equal(new[] { "closed UI/Outer", "outer onDisable", "outer destroy", "inner destroy false false Leaf", "gc", "gc" }, _u.Events());
        Assert.Equal("nil nil nil nil", _u.Lua("return tostring(rawget(outer, 'inner')) .. ' ' .. tostring(rawget(outer, 'gameObject')) .. ' ' .. tostring(rawget(inner, 'leaf')) .. ' ' .. tostring(rawget(inner, 'gameObject'))"));
        Assert.Equal(tables - 2, _u.Host.UITableCount);
        Assert.Empty(UIView.s_uiViews);
    }

    [Fact]
    public void A_panel_whose_script_is_missing_gets_no_table_but_takes_part_in_the_full_screen_check()
    {
        _u.Panel("A", Panels.Panel("A", "LuaScripts/UI/Missing", fullScreen: true));
        _u.Start();
        _u.Journal();
        var go = _u.Open("UI/A");
        var view = go.GetComponent<UIView>();
        Assert.Null(view.uiTable);
        Assert.True(_u.Logged("Cannot find ui lua. LuaScripts/UI/Missing"));
        Assert.Contains(view, UIView.s_uiViews);
        Assert.Equal(new[] { "3d off", "3d off", "opened UI/A" }, _u.Journal());
        Assert.False(view.CallLuaFunction("awake"));
    }

    [Fact]
    public void Two_full_screen_panels_keep_the_3D_world_off_until_both_are_hidden()
    {
        _u.Panel("A", Panels.Panel("A", "LuaScripts/UI/A", fullScreen: true), "");
        _u.Panel("B", Panels.Panel("B", "LuaScripts/UI/A", fullScreen: true));
        _u.Start();
        _u.Open("UI/A");
        _u.Open("UI/B");
        GameFrameUpdateManager.Instance.isFpsLow = true;
        _u.Journal();
        _u.UI.no_visibleMask("UI/A");
        Assert.Equal(new[] { "3d off" }, _u.Journal());
        Assert.True(GameFrameUpdateManager.Instance.isFpsLow);
        _u.UI.no_visibleMask("UI/B");
        Assert.Equal(new[] { "3d on" }, _u.Journal());
        Assert.False(GameFrameUpdateManager.Instance.isFpsLow);
    }

    [Fact]
    public void A_full_screen_panel_under_an_inactive_parent_still_counts_as_showing()
    {
        _u.Panel("A", Panels.Panel("A", "LuaScripts/UI/A", fullScreen: true), "");
        _u.Start();
        _u.Open("UI/A");
        _u.Journal();
        _u.UIRoot.gameObject.SetActive(false);
        Assert.True(UIView.HasFullScreenUI());
        Assert.Equal(new[] { "3d off" }, _u.Journal());
        _u.UIRoot.gameObject.SetActive(true);
        _u.UI.SetIsFullscreen("UI/A", false);
        Assert.Equal(new[] { "3d off", "3d on" }, _u.Journal());
        Assert.False(UIView.HasFullScreenUI());
    }

    [Fact]
    public void LuaObjName_renames_the_configured_objects_and_sprites_and_ignores_extra_names()
    {
        _u.Panel("A", Panels.Panel("A", "LuaScripts/UI/A", viewFields: """ "Btns": [ { "ref": "Ok" } ], "transforms": [ { "ref": "Ok" } ] """,
            children: Panels.Button("Ok", "ok")), "");
        _u.Start();
        var view = _u.Open("UI/A").GetComponent<UIView>();
        view.LuaObjName(new[] { "Renamed" }, null, new string[0], new[] { "Again", "Extra" }, null);
        Assert.Equal("Again", view.transform.GetChild(0).name);
        Assert.True(_u.Logged("LuaObjName: 2 names for 1 configured"));
    }

    [Fact]
    public void The_destroy_step_after_the_script_host_is_gone_calls_nothing_and_still_leaves_the_views()
    {
        _u.Panel("A", Panels.Panel("A", "LuaScripts/UI/A", fullScreen: true), Panels.Journaling("a"));
        _u.Start();
        var go = _u.Open("UI/A");
        _u.Host.Destroy();
        _u.Frames();
        EngineObject.DestroyImmediate(go);
        Assert.Empty(UIView.s_uiViews);
        Assert.False(_u.Logged("a destroy"));
    }
}

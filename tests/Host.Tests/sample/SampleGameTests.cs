using System.Numerics;
using DevServer.GameServer;
using Engine.Scene;
using Engine.Ui;
using Xunit;

namespace Host.Tests.sample;

/// <summary>The sample game's scripts and panels against the sample game server: the way a player goes through them.</summary>
public sealed class SampleGameTests : IAsyncLifetime
{
    private readonly SampleWorld _s = new();

    private const string Login = "UI/Panel_Login", City = "UI/Panel_MainCity", Generals = "UI/Panel_Generals",
        Chat = "UI/Panel_Chat", Popup = "UI/Panel_Popup";

    public Task InitializeAsync() => _s.Start();

    public Task DisposeAsync() => _s.DisposeAsync().AsTask();

    [Fact]
    public void Logging_in_shows_the_city_with_the_servers_player_and_resources()
    {
        Assert.Equal("Enter the game", _s.TextAt(Login, "Box/btn_login/name_Text"));
        _s.LogIn("liubei");
        _s.WaitClosed(Login);
        Assert.Equal("liubei", _s.TextAt(City, "TopBarAnchor/TopBar/PlayerName"));
        Assert.Equal("Level 1", _s.TextAt(City, "TopBarAnchor/TopBar/PlayerLevel"));
        Assert.Equal("5,000", _s.TextAt(City, "TopBarAnchor/TopBar/Gold/Value"));
        Assert.Equal("12,000", _s.TextAt(City, "TopBarAnchor/TopBar/Grain/Value"));
        Assert.Equal("800", _s.TextAt(City, "TopBarAnchor/TopBar/Troops/Value"));
        Assert.Equal(1, _s.Server.Accepted);
        // The city is the class underneath (1), the login was an entry screen (2).
        Assert.Equal(1, _s.UI.ClassId_WindowMgr[City]);
        // The city reported the new role and its entry to the channel's account service.
        _s.U.RunUntil(() => _s.App.Accounts.Store.RolesOf("liubei").Count == 2);
        var roles = _s.App.Accounts.Store.RolesOf("liubei");
        Assert.Equal(new[] { "create", "enter" }, roles.Select(r => r.Kind));
        Assert.Equal("liubei", roles[1].Fields["roleName"]);
        Assert.Equal("1", roles[1].Fields["roleLevel"]);
    }

    [Fact]
    public void A_blank_account_name_is_refused_without_connecting()
    {
        _s.SdkSignIn("   ", "", register: false);
        _s.U.Frames(5);
        Assert.Contains("Enter an account name and a password", _s.Sdk.loginStatus.text);
        Assert.True(_s.Sdk.IsLoginShown);
        Assert.Equal(0, _s.Server.Accepted);
    }

    [Fact]
    public void A_server_that_drops_the_connection_during_login_shows_minus_1_and_the_next_try_gets_in()
    {
        _s.Server.Faults.DropLogin = true;
        _s.SdkSignIn("zhangfei");
        _s.WaitText(Login, "Box/Status", t => t.Contains("error"));
        Assert.Equal("The connection to the server was lost (error -1)", _s.TextAt(Login, "Box/Status"));
        Assert.True(_s.At(Login, "Box/btn_login").GetComponent<Button>().interactable);

        _s.Server.Faults.Reset();
        _s.Click(Login, "Box/btn_login");
        _s.WaitOpen(City);
        Assert.Equal("zhangfei", _s.TextAt(City, "TopBarAnchor/TopBar/PlayerName"));
    }

    [Fact]
    public void An_expired_channel_token_is_refused_by_the_game_server_and_the_channel_login_opens_again()
    {
        _s.Server.Faults.DropLogin = true;
        _s.SdkSignIn("machao");
        _s.WaitText(Login, "Box/Status", t => t.Contains("error"));
        _s.Server.Faults.Reset();
        var store = _s.App.Accounts.Store;
        var later = DateTime.UtcNow + store.TokenLifetime + TimeSpan.FromMinutes(1);
        store.Now = () => later;
        _s.Click(Login, "Box/btn_login");
        _s.WaitText(Login, "Box/Status", t => t.Contains("not valid"));
        _s.U.RunUntil(() => _s.Sdk.IsLoginShown && !SDKManager.sbLogin);
        Assert.False(_s.UI.IsHaveLayerName(City));

        // A fresh login gets a fresh token, which the game server takes.
        _s.SdkSignIn("machao", register: false);
        _s.WaitOpen(City);
    }

    [Fact]
    public void The_generals_window_grids_one_card_per_general_five_a_row_and_scrolls()
    {
        _s.LogIn("guanyu");
        _s.Click(City, "BottomBar/btn_generals");
        _s.WaitOpen(Generals);
        var content = _s.At(Generals, "Window/ScrollView/Viewport/Content").transform;
        _s.U.RunUntil(() => content.childCount == GameWorld.StartingGenerals.Count && _s.U.Logged("24 cards laid out"));
        Assert.Equal("24 generals", _s.TextAt(Generals, "Window/Count"));

        var guanYu = content.Find("Card_2");
        var zhaoYun = content.Find("Card_5");
        var caoCao = content.Find("Card_7");
        Assert.Equal("Guan Yu", guanYu.Find("Frame/Name").GetComponent<Text>().text);
        Assert.Equal("Shu · Cavalry", guanYu.Find("Frame/Faction").GetComponent<Text>().text);
        var portrait = guanYu.Find("Frame/Portrait").GetComponent<Image>();
        _s.U.RunUntil(() => portrait.sprite != null);
        Assert.Equal("head_2", portrait.sprite.name);
        // Level 12 in two digit sprites; a one-digit level leaves the second place hidden.
        Assert.Equal(new[] { "num_1", "num_2" }, new[] { "D0", "D1" }.Select(d => guanYu.Find("Frame/Level/" + d).GetComponent<Image>().sprite.name));
        Assert.False(content.Find("Card_6").Find("Frame/Level/D1").gameObject.activeSelf);
        // Row-major: the fifth card ends the first row, the seventh is second in the second row.
        Assert.Equal(zhaoYun.localPosition.Y, guanYu.localPosition.Y);
        Assert.True(zhaoYun.localPosition.X > guanYu.localPosition.X);
        Assert.Equal(guanYu.localPosition.X, caoCao.localPosition.X);
        Assert.True(caoCao.localPosition.Y < guanYu.localPosition.Y);
        var contentRect = (RectTransform)content;
        Assert.True(contentRect.rect.height > ((RectTransform)contentRect.parent).rect.height, "the grid is taller than its view");

        _s.U.Click(guanYu.Find("Frame").gameObject);
        Assert.Equal("Guan Yu  Shu · Cavalry  Level 12  Attack 97  Defence 85", _s.TextAt(Generals, "Window/Detail"));

        float before = contentRect.anchoredPosition.Y;
        _s.U.Press(_s.At(Generals, "Window/ScrollView"));
        _s.U.Drag(new Vector2(0, -200), 10);
        _s.U.Release();
        _s.U.Frames(5);
        Assert.True(contentRect.anchoredPosition.Y > before + 100, $"content moved from {before} to {contentRect.anchoredPosition.Y}");

        _s.Click(Generals, "Window/btn_close");
        _s.WaitClosed(Generals);
        _s.U.Frames(2);
        Assert.False(_s.UI.ListArry.ContainsKey("Generals"));
    }

    [Fact]
    public void A_server_that_sends_thousands_of_generals_gets_a_bounded_grid()
    {
        _s.LogIn("dongzhuo");
        _s.U.Lua("""
            local many = {}
            for i = 1, 5000 do many[i] = { id = i, name = 'General ' .. i, faction = 'QUN', troop_type = 'INFANTRY', level = i % 100 } end
            require('LuaScripts/Game/Player').apply({ name = 'dongzhuo', level = 1, gold = 0, grain = 0, troops = 0, generals = many })
            """);
        _s.Click(City, "BottomBar/btn_generals");
        _s.WaitOpen(Generals);
        _s.U.RunUntil(() => _s.U.Logged("200 cards laid out"));
        Assert.Equal(200, _s.At(Generals, "Window/ScrollView/Viewport/Content").transform.childCount);
        Assert.Equal("5000 generals", _s.TextAt(Generals, "Window/Count"));
    }

    [Fact]
    public void Chat_sends_chinese_text_and_shows_the_servers_echo()
    {
        _s.LogIn("诸葛亮");
        _s.Click(City, "BottomBar/btn_chat");
        _s.WaitOpen(Chat);
        _s.Type(Chat, "Window/ChatInput", "主公，天下三分！");
        _s.Click(Chat, "Window/btn_send");
        _s.WaitText(Chat, "Window/Messages/Text", t => t.Length > 0);
        Assert.Equal("[World] 诸葛亮: 主公，天下三分！", _s.TextAt(Chat, "Window/Messages/Text"));
        Assert.Equal("", _s.At(Chat, "Window/ChatInput").GetComponent<InputField>().text);

        // The lines outlive the window.
        _s.Click(Chat, "Window/btn_close");
        _s.WaitClosed(Chat);
        _s.Click(City, "BottomBar/btn_chat");
        _s.WaitOpen(Chat);
        Assert.Equal("[World] 诸葛亮: 主公，天下三分！", _s.TextAt(Chat, "Window/Messages/Text"));
    }

    [Fact]
    public void A_failing_listener_shows_the_script_error_notice_and_the_others_still_run()
    {
        _s.LogIn("caocao");
        _s.U.Lua("require('LuaScripts/Net/Network').on('ChatResponse', function() error('listener broke') end)");
        _s.Click(City, "BottomBar/btn_chat");
        _s.WaitOpen(Chat);
        _s.Type(Chat, "Window/ChatInput", "hello");
        _s.Click(Chat, "Window/btn_send");
        _s.WaitOpen(Popup);
        Assert.Equal("Something went wrong in the game scripts; an error report was recorded.", _s.TextAt(Popup, "Box/Message"));
        Assert.Equal("[World] caocao: hello", _s.TextAt(Chat, "Window/Messages/Text"));
        _s.Click(Popup, "Box/btn_ok");
        _s.WaitClosed(Popup);
        Assert.True(_s.UI.IsHaveLayerName(City));
    }

    [Fact]
    public void An_error_in_a_click_handler_shows_the_notice_once_and_the_report_names_the_player()
    {
        _s.LogIn("huangzhong");
        _s.U.Lua("""
            local Windows = require('LuaScripts/UI/Windows')
            Windows.panelOf(Windows.pages.MainCity).onclick_btn_chat = function() error('the chat door is stuck') end
            """);
        _s.Click(City, "BottomBar/btn_chat");
        _s.WaitOpen(Popup);
        Assert.Equal("Something went wrong in the game scripts; an error report was recorded.", _s.TextAt(Popup, "Box/Message"));
        Assert.False(_s.UI.IsHaveLayerName(Chat));
        Assert.True(_s.U.Logged("10001    "), "the report's header names the player");
        Assert.True(_s.U.Logged("the chat door is stuck"));
        _s.Click(Popup, "Box/btn_ok");
        _s.WaitClosed(Popup);
        // The city goes on: the other doors still open.
        _s.Click(City, "BottomBar/btn_generals");
        _s.WaitOpen(Generals);
    }

    [Fact]
    public void A_connection_lost_in_the_city_shows_a_notice_whose_OK_leads_back_to_the_login()
    {
        _s.LogIn("sunquan");
        _s.Server.Faults.Drop = GameDrop.BeforeAnswer;
        _s.Click(City, "BottomBar/btn_chat");
        _s.WaitOpen(Chat);
        _s.Type(Chat, "Window/ChatInput", "anyone?");
        _s.Click(Chat, "Window/btn_send");
        _s.WaitOpen(Popup);
        Assert.Equal("The connection to the server was lost (error -1)", _s.TextAt(Popup, "Box/Message"));
        _s.Click(Popup, "Box/btn_ok");
        _s.WaitOpen(Login);
        Assert.False(_s.UI.IsHaveLayerName(City));
        Assert.False(_s.UI.IsHaveLayerName(Chat));
        Assert.Equal("The connection to the server was lost (error -1)", _s.TextAt(Login, "Box/Status"));
        Assert.Equal("sunquan", _s.TextAt(Login, "Box/AccountName"));
    }
}

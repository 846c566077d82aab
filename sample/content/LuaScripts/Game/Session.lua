-- The player's way through the game: signed in -> the city; a lost connection -> a notice, then the login.
local TextPool = require 'LuaScripts/Common/TextPool'
local GameLog = require 'LuaScripts/Common/GameLog'
local Network = require 'LuaScripts/Net/Network'
local Player = require 'LuaScripts/Game/Player'
local Chat = require 'LuaScripts/Game/Chat'
local Windows = require 'LuaScripts/UI/Windows'
local SDKCallback = require 'LuaScripts/SDKCallback'
local Telemetry = require 'LuaScripts/Game/Telemetry'

local Session = {}

local ROLE_CREATED_KEY = "SampleRoleCreated_"
local reportedLevel = nil
local levelWatcher = nil

-- The 17 role fields of the channel's role reports, all as text.
local function role()
    return tostring(Player.gold()), tostring(Player.id()), tostring(Player.level()), Player.name(), "", "1", "Dev Server",
        "0", tostring(os.time()), "", "", "", "", "", "", "", ""
end

-- Role reports: created (first time on this device), entered, and changed on every level up.
local function reportRole()
    local key = ROLE_CREATED_KEY .. CS.SDKManager.GetSDKUserID() .. "_" .. tostring(Player.id())
    if CS.PlayerPrefs.GetInt(key, 0) == 0 then
        CS.SDKManager.CreateRole(role())
        CS.PlayerPrefs.SetInt(key, 1)
        CS.PlayerPrefs.Save()
    end
    CS.SDKManager.EnterGame(role())
    reportedLevel = Player.level()
    Player.unwatch(levelWatcher)
    levelWatcher = Player.watch(function()
        if Player.isLoggedIn() and Player.level() ~= reportedLevel then
            reportedLevel = Player.level()
            CS.SDKManager.UpdateRole(role())
        end
    end)
end

-- A channel login (or account switch): the login panel enters the game with it; in the game, back to the login first.
local function channelSignedIn()
    local login = Windows.panelOf(Windows.pages.Login)
    if login then
        login.enterWithChannelAccount()
    else
        Session.logout(nil, true)
    end
end

SDKCallback.on("login", channelSignedIn)
SDKCallback.on("switch", channelSignedIn)
SDKCallback.on("logout", function() Session.logout(nil) end)

-- The player is loaded: the connection's failures are the session's from now on, the city opens.
function Session.enterGame()
    Network.handle({ onError = function(code) Session.lost(code) end })
    Telemetry.loggedIn(Player.id(), Player.name(), Player.level())
    Windows.open(Windows.pages.MainCity)
    Windows.close(Windows.pages.Login)
    reportRole()
end

-- The connection failed while playing: the notice tells the code, its OK leads back to the login.
function Session.lost(code)
    local text = TextPool.format("net_error", code)
    GameLog.info("Session", "%s", text)
    Windows.notice(text, function() Session.logout(text) end)
end

-- Back to the login panel, which shows status (may be nil); enter: it enters again at once with the channel's account.
function Session.logout(status, enter)
    Telemetry.loggedOut()
    Player.unwatch(levelWatcher)
    levelWatcher = nil
    Network.close()
    Player.reset()
    Chat.clear()
    Windows.closeAll()
    Windows.open(Windows.pages.Login, enter and { enter = true } or status)
end

return Session

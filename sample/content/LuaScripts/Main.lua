-- Entry script of the sample game: the host runs require 'LuaScripts/Main', sets its globals, then calls main().
-- The globals below are the functions the host fetches and calls back.
local Util = require 'LuaScripts/Common/Util'
local GameConfig = require 'LuaScripts/Common/GameConfig'
local GameLog = require 'LuaScripts/Common/GameLog'
local TextPool = require 'LuaScripts/Common/TextPool'
local Proto = require 'LuaScripts/Net/Proto'
local Network = require 'LuaScripts/Net/Network'
local Player = require 'LuaScripts/Game/Player'
local Chat = require 'LuaScripts/Game/Chat'
local Windows = require 'LuaScripts/UI/Windows'
require 'LuaScripts/UI/ToolTips'
local Sound = require 'LuaScripts/Common/Sound'
local Telemetry = require 'LuaScripts/Game/Telemetry'

local frames = 0
local errorsShown = 0

-- Click sounds by the button's sound type (names for the log; Sound plays them).
local SOUNDS = { [1] = "Clicked", [2] = "WindowPopup", [3] = "WindowFillScene", [4] = "WindowClose" }

local function showScriptError()
    errorsShown = errorsShown + 1
    Windows.notice(TextPool.get("popup_script_error"))
end

function main()
    math.randomseed(os.time())
    TextPool.setLanguage(CS.PlayerPrefs.GetString("SampleLanguage", CS.ConfigManager.GetLanguage()))
    GameLog.info("Main", "sample game %s started (channel build: %s, language: %s)", GameConfig.version, tostring(isChannel), TextPool.language())
    Network.setScriptErrorReporter(function() showScriptError() end)
    Telemetry.start()
    Chat.start()
    Proto.load(function(err)
        if err then Windows.notice(err) end
    end)
    CS.UIManager.Instance:OpenMask(Windows.MASK)
    Windows.openLayers()
    Windows.open(Windows.pages.Login)
end

function onUpdate()
    frames = frames + 1
    Network.update()
end

function onDestroy()
    Network.close()
    GameLog.info("Main", "sample game stopped after %d frames", frames)
end

-- A hyperlink in a chat line was clicked: a city link (second flag the city mark) opens that city's window.
function HyperlinkClicked(flag1, flag2, flag3)
    GameLog.info("Chat", "link %s clicked", tostring(flag1))
    if flag2 == CS.InlineText.CITY_HYPER_LINK_FLAG then Windows.open(Windows.pages.CityInfo, flag3) end
end

-- City links in chat lines take this colour.
function GetCityHyperLinkColor()
    return "#7FD6FF"
end

-- The frame handler of the game-server connection.
function Protocol_Receive(bytes, length, protocolId)
    Network.receive(bytes, length, protocolId)
end

function GetStringTextPool(id)
    return TextPool.get(id)
end

function UIButtonClicked(objectName, variableName, clickSoundType)
    GameLog.info("Sound", "%s (%s): click sound %s", tostring(variableName), tostring(objectName), SOUNDS[clickSoundType] or tostring(clickSoundType))
    Sound.click(clickSoundType)
end

function UIOpened(pageName)
    GameLog.info("UI", "opened %s", pageName)
    Sound.pageOpened(pageName)
    Telemetry.panelOpened(pageName)
end

function UIClosed(pageName)
    GameLog.info("UI", "closed %s", pageName)
end

function ShowExceptionPopupWindow()
    showScriptError()
end

function GarbageCollectLua()
    collectgarbage("step", 64)
end

-- The host tells this at every check of the panels; only a change is news.
local worldDrawn = true

function Camera3DRenderOff()
    if not worldDrawn then return end
    worldDrawn = false
    GameLog.info("Main", "a full-screen panel shows: the 3D world stops drawing")
end

function Camera3DRenderOn()
    if worldDrawn then return end
    worldDrawn = true
    GameLog.info("Main", "no full-screen panel: the 3D world draws again")
end

function OnApplicationPause(paused)
    GameLog.info("Main", paused and "paused" or "resumed")
end

function IsInGameScene()
    return Player.isLoggedIn()
end

function GetPlayerUid()
    local id = Player.id()
    return id and tostring(id) or nil
end

function GetUserName()
    return Player.name()
end

function GetGuestKey()
    return ""
end

function GetLoginToken()
    return Player.token() or ""
end

-- The in-app web pages' results: the settings panel shows a bound phone.
function SaveBindingPhoneNumber(phone)
    GameLog.info("Web", "phone bound")
    local settings = Windows.panelOf(Windows.pages.Settings)
    if settings then settings.showPhone(phone) end
end

function SaveRealNameAuthed(name)
    GameLog.info("Web", "real name checked")
end

function IsCityNameExisted(name)
    return name == "洛阳" or name == "Luoyang"
end

function DebugLuaEventListener()
    return Util.format("frames {0}, script errors shown {1}, connected {2}", frames, errorsShown, tostring(Network.isConnected()))
end

-- Pans and pinches go to the world-map window while it is open.
function GesturePan(dx, dy)
    local map = Windows.panelOf(Windows.pages.WorldMap)
    if map then map.pan(dx, dy) end
end

function GestureScale(factor)
    local map = Windows.panelOf(Windows.pages.WorldMap)
    if map then map.zoom(factor) end
end

function RecordUIReport(entry)
    GameLog.info("UIReport", "%s", tostring(entry))
end

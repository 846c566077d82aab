-- Script of the login panel (UI/Panel_Login): the channel's account, connecting, signing in, loading the player.
-- Runs in the panel's own table: the widgets (accountText, btn_login, statusText, versionText) are names here.
-- The channel SDK owns the account: its login window asks for name and password; this panel enters the game with
-- the account and login token it gives, which the game server checks with the channel's account service.
local GameConfig = require 'LuaScripts/Common/GameConfig'
local GameLog = require 'LuaScripts/Common/GameLog'
local TextPool = require 'LuaScripts/Common/TextPool'
local Proto = require 'LuaScripts/Net/Proto'
local Network = require 'LuaScripts/Net/Network'
local Player = require 'LuaScripts/Game/Player'
local Session = require 'LuaScripts/Game/Session'
local Windows = require 'LuaScripts/UI/Windows'

local PAGE = Windows.pages.Login
local handles = {}
local busy = false
local account, token = nil, nil

local function setStatus(text)
    statusText:SetText(text or "")
end

local function setBusy(value)
    busy = value
    btn_login:SetInteractable(not value)
end

local function fail(text)
    Network.close()
    setBusy(false)
    setStatus(text)
    GameLog.info("Login", "%s", text)
end

local function showAccount()
    local name = CS.SDKManager.sbLogin and CS.SDKManager.GetSDKUserName() or ""
    accountText:SetText(name ~= "" and name or "-")
end

local function onConnected()
    setStatus(TextPool.get("login_signing_in"))
    Proto.load(function(err)
        if err then fail(TextPool.format("login_failed", err)) return end
        Network.send("LoginRequest", { account = account, token = token })
    end)
end

local function onConnectionError(code, text, wasConnected)
    fail(TextPool.format(wasConnected and "net_error" or "net_error_connect", code))
end

local function connect()
    account = CS.SDKManager.GetSDKUserName()
    token = CS.SDKManager.GetSDKLoginToken()
    Player.reset()
    setBusy(true)
    setStatus(TextPool.get("login_connecting"))
    local ok, why = Network.connect({ onConnected = onConnected, onError = onConnectionError })
    if not ok then fail(TextPool.format("login_failed", why or TextPool.get("login_no_server"))) end
end

-- The channel's login panel, unless it is up already (the SDK opens it once until a login succeeds).
local function askChannel()
    if CS.SDKManager.sbLogin or not CS.SDKManager.sbInitialized or CS.SDKManager.sbShowSDKLoginPanel then return end
    CS.SDKManager.SDKLogin()
    setStatus(TextPool.get("login_sdk_wait"))
end

-- Called (through Session) when the channel reports a login or account switch.
function enterWithChannelAccount()
    showAccount()
    if not busy then connect() end
end

function awake()
    Windows.register(PAGE, _ENV)
    versionText:SetText(TextPool.format("version", GameConfig.version))
    local arg = Windows.argOf(PAGE)
    setStatus(type(arg) == "string" and arg or "")
    showAccount()
    handles[#handles + 1] = Network.on("LoginResponse", function(answer)
        if not answer.ok then
            fail(TextPool.format("login_failed", answer.error))
            -- An expired or refused channel token: log out of the channel, whose login window then opens again.
            if string.find(answer.error or "", "token", 1, true) then CS.SDKManager.SDKLogout() end
            return
        end
        Player.signedIn(account, token, answer.player_id)
        setStatus(TextPool.get("login_loading_player"))
        Network.send("PlayerRequest", {})
    end)
    handles[#handles + 1] = Network.on("PlayerResponse", function(answer)
        if not busy then return end
        Player.apply(answer)
        GameLog.info("Login", "signed in as %s (player %s)", Player.name(), tostring(Player.id()))
        busy = false
        Session.enterGame()
    end)
    handles[#handles + 1] = Network.on("ErrorResponse", function(answer)
        if busy then fail(TextPool.format("login_failed", answer.message)) end
    end)
    if type(arg) == "table" and arg.enter and CS.SDKManager.sbLogin then connect() end
end

-- The channel initialises after the privacy agreement: its login panel opens as soon as it can.
function update()
    if not busy then askChannel() end
end

function onclick_btn_login()
    if busy then return end
    if not CS.SDKManager.sbLogin then
        askChannel()
        return
    end
    connect()
end

function destroy()
    -- Closed while signing in (a restart): the attempt ends with the panel.
    if busy then Network.close() end
    Network.offAll(handles)
    handles = {}
    Windows.unregister(PAGE, _ENV)
end

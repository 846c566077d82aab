-- Script of the login panel (UI/Panel_Login): the account name, connecting, signing in, loading the player.
-- Runs in the panel's own table: the widgets (accountInput, btn_login, statusText, versionText) are names here.
local Util = require 'LuaScripts/Common/Util'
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
local account = nil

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

local function onConnected()
    setStatus(TextPool.get("login_signing_in"))
    Proto.load(function(err)
        if err then fail(TextPool.format("login_failed", err)) return end
        Network.send("LoginRequest", { account = account, token = Player.tokenFor(account) })
    end)
end

local function onConnectionError(code, text, wasConnected)
    fail(TextPool.format(wasConnected and "net_error" or "net_error_connect", code))
end

function awake()
    Windows.register(PAGE, _ENV)
    versionText:SetText(TextPool.format("version", GameConfig.version))
    local last = CS.PlayerPrefs.GetString("SampleLastAccount", "")
    if last ~= "" then accountInput:SetText(last) end
    setStatus(Windows.argOf(PAGE) or "")
    handles[#handles + 1] = Network.on("LoginResponse", function(answer)
        if not answer.ok then fail(TextPool.format("login_failed", answer.error)) return end
        Player.signedIn(account, Player.tokenFor(account), answer.player_id)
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
end

function onclick_btn_login()
    if busy then return end
    local name = Util.trim(accountInput:GetText())
    if name == nil or name == "" then
        setStatus(TextPool.get("login_need_account"))
        return
    end
    if Util.charCount(name) > GameConfig.accountMaxChars then
        setStatus(TextPool.format("login_account_too_long", GameConfig.accountMaxChars))
        return
    end
    account = name
    CS.PlayerPrefs.SetString("SampleLastAccount", name)
    Player.reset()
    setBusy(true)
    setStatus(TextPool.get("login_connecting"))
    local ok, why = Network.connect({ onConnected = onConnected, onError = onConnectionError })
    if not ok then fail(TextPool.format("login_failed", why or TextPool.get("login_no_server"))) end
end

function destroy()
    -- Closed while signing in (a restart): the attempt ends with the panel.
    if busy then Network.close() end
    Network.offAll(handles)
    handles = {}
    Windows.unregister(PAGE, _ENV)
end

-- Script of the settings window (UI/Panel_Settings): the FPS overlay, the in-game content check (which
-- restarts the scripts when it downloaded something), the language, the channel's user centre, log out and account switch.
-- Widgets: btn_fps, btn_check, btn_language, btn_logout, btn_usercenter, btn_switch, btn_bindphone, statusText, btn_close.
local TextPool = require 'LuaScripts/Common/TextPool'
local GameLog = require 'LuaScripts/Common/GameLog'
local Session = require 'LuaScripts/Game/Session'
local Windows = require 'LuaScripts/UI/Windows'
local ScreenFxTexts = require 'LuaScripts/UI/ScreenFxTexts'

local PAGE = Windows.pages.Settings

-- Whether the overlay shows: the host adds its overlay component to Main's object at the first switch.
local function fpsShown()
    local main = CS.Main.Instance
    if main == nil then return false end
    local tool = main.gameObject:GetComponent("HUDFPS")
    return tool ~= nil and not CS.Object.IsNone(tool) and tool.enabled
end

local function showFps()
    btn_fps:SetText(TextPool.get(fpsShown() and "settings_fps_on" or "settings_fps_off"))
end

local function showLanguage()
    btn_language:SetText(TextPool.get("settings_language"))
end

-- A simulated notch on the left and top of the screen: the city's anchored top bar moves out of its way.
local NOTCH = { left = 80, top = 36 }

local function showNotch()
    btn_notch:SetText(ScreenFxTexts.get(CS.SafeAreaAnchor.IsNotchSimulated() and "notch_on" or "notch_off"))
end

function awake()
    Windows.register(PAGE, _ENV)
    showNotch()
    showFps()
    showLanguage()
    statusText:SetText(Windows.argOf(PAGE) or "")
end

function onclick_btn_fps()
    local main = CS.Main.Instance
    if main == nil then return end
    main:FpsToolSwitch()
    showFps()
end

function onclick_btn_check()
    local main = CS.Main.Instance
    if main == nil then return end
    statusText:SetText(TextPool.get("settings_checking"))
    main:CheckAssetUpdateWhenGameIsPlayingThenRestartGame(function(hasDownload)
        -- The window may have closed meanwhile; then nothing is left to tell.
        if Windows.panelOf(PAGE) ~= _ENV then return end
        GameLog.info("Settings", "content check: %s", hasDownload and "downloading" or "nothing new")
        statusText:SetText(TextPool.get(hasDownload and "settings_downloading" or "settings_up_to_date"))
    end)
end

-- The labels take their texts when made: the city and this window are made again in the other language.
function onclick_btn_language()
    local next = TextPool.language() == "zh" and "en" or "zh"
    TextPool.setLanguage(next)
    CS.PlayerPrefs.SetString("SampleLanguage", next)
    CS.PlayerPrefs.Save()
    Windows.close(Windows.pages.MainCity)
    Windows.close(PAGE)
    Windows.open(Windows.pages.MainCity)
    Windows.open(PAGE)
end

function onclick_btn_notch()
    if CS.SafeAreaAnchor.IsNotchSimulated() then
        CS.SafeAreaAnchor.SimulateNotch(0, 0, 0, 0)
    else
        CS.SafeAreaAnchor.SimulateNotch(NOTCH.left, NOTCH.top, 0, 0)
    end
    showNotch()
end

-- The channel logs out; its logout event brings the login back (Session).
function onclick_btn_logout()
    CS.SDKManager.SDKLogout()
end

function onclick_btn_usercenter()
    CS.SDKManager.OpenUserCenter(1)
end

-- The phone-binding page of the channel-configuration server, over the game; its result comes back through
-- "SaveBindingPhoneNumber" (Main), which calls showPhone here.
function onclick_btn_bindphone()
    CS.WebPageUtil.Instance:Show(CS.Main.mChannelsConfigDomain .. "web/bind-phone")
end

function showPhone(phone)
    statusText:SetText(TextPool.format("settings_phone_bound", phone))
end

-- Another account: log out of this one, the login panel then asks for the next.
function onclick_btn_switch()
    CS.SDKManager.SDKLogout()
end

function onclick_btn_close()
    Windows.close(PAGE)
end

function destroy()
    Windows.unregister(PAGE, _ENV)
end

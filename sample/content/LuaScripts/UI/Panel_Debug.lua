-- Script of the debug panel (UI/Panel_Debug): a button that raises a Lua error on purpose, to see the
-- script-error popup and the crash report the host makes of it.
-- Widgets: titleText, hintText, btn_lua_error, btn_close.
local Texts = require 'LuaScripts/UI/SampleShopTexts'
local Windows = require 'LuaScripts/UI/Windows'

local PAGE = Windows.pages.Debug

function awake()
    Windows.register(PAGE, _ENV)
    titleText:SetText(Texts.get("debug_title"))
    hintText:SetText(Texts.get("debug_hint"))
    btn_lua_error:SetText(Texts.get("debug_lua_error"))
end

local function brokenGeneral()
    local general = nil
    return general.name -- indexing nil: the deliberate error
end

function onclick_btn_lua_error()
    brokenGeneral()
end

function onclick_btn_close()
    Windows.close(PAGE)
end

function destroy()
    Windows.unregister(PAGE, _ENV)
end

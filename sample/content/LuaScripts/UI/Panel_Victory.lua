-- Script of the victory notice (UI/Panel_Victory): the general strikes, then celebrates (a sequence player on Box/General).
-- Widgets: victoryText, btn_ok.
local TextPool = require 'LuaScripts/Common/TextPool'
local Player = require 'LuaScripts/Game/Player'
local Windows = require 'LuaScripts/UI/Windows'

local PAGE = Windows.pages.Victory

function awake()
    Windows.register(PAGE, _ENV)
    victoryText:SetText(TextPool.format("victory_text", Player.name() or ""))
end

function onclick_btn_ok()
    Windows.close(PAGE)
end

function destroy()
    Windows.unregister(PAGE, _ENV)
end

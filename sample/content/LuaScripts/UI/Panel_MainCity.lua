-- Script of the main city (UI/Panel_MainCity): the player's name, level and resources, and the doors to the
-- other windows. It stays underneath (class 1) while the windows open over it.
local Util = require 'LuaScripts/Common/Util'
local TextPool = require 'LuaScripts/Common/TextPool'
local Player = require 'LuaScripts/Game/Player'
local Windows = require 'LuaScripts/UI/Windows'
local ShopTexts = require 'LuaScripts/UI/SampleShopTexts'

local PAGE = Windows.pages.MainCity
local watcher = nil

local function refresh()
    playerName:SetText(Player.name())
    playerLevel:SetText(TextPool.format("city_level", Player.level()))
    goldText:SetText(Util.thousands(Player.gold()))
    grainText:SetText(Util.thousands(Player.grain()))
    troopsText:SetText(Util.thousands(Player.troops()))
end

function awake()
    Windows.register(PAGE, _ENV)
    welcomeText:SetText(TextPool.format("city_welcome", Player.name()))
    refresh()
    btn_shop:SetText(ShopTexts.get("city_shop"))
    watcher = Player.watch(refresh)
end

function onclick_btn_generals()
    Windows.open(Windows.pages.Generals)
end

function onclick_btn_chat()
    Windows.open(Windows.pages.Chat)
end

function onclick_btn_shop()
    Windows.open(Windows.pages.Shop)
end

function onclick_btn_settings()
    Windows.open(Windows.pages.Settings)
end

function destroy()
    Player.unwatch(watcher)
    Windows.unregister(PAGE, _ENV)
end

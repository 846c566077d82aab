-- Script of the main city (UI/Panel_MainCity): the player's name, level and resources, and the doors to the
-- other windows. It stays underneath (class 1) while the windows open over it.
local Util = require 'LuaScripts/Common/Util'
local TextPool = require 'LuaScripts/Common/TextPool'
local Player = require 'LuaScripts/Game/Player'
local Windows = require 'LuaScripts/UI/Windows'
local ScreenFxTexts = require 'LuaScripts/UI/ScreenFxTexts'
local ShopTexts = require 'LuaScripts/UI/SampleShopTexts'

local PAGE = Windows.pages.MainCity
local watcher = nil

-- The battle power drawn with the per-character sprites "STIMG" + escape (Sprites/STIMG), one image per digit.
local function showPower()
    local power = tostring(Player.level() * 5000 + Player.troops() * 12)
    local digits = transform:Find("TopBarAnchor/TopBar/BattlePower/Digits")
    local imgs = {}
    for i = 0, digits.childCount - 1 do
        local child = digits:GetChild(i)
        child.gameObject:SetActive(i < #power)
        if i < #power then imgs[#imgs + 1] = child.gameObject:GetComponent("Image") end
    end
    CS.StringConvertUnicode.Instance:GetStringUnico(power:sub(1, #imgs), imgs, "BattlePower")
end

local function refresh()
    playerName:SetText(Player.name())
    playerLevel:SetText(TextPool.format("city_level", Player.level()))
    goldText:SetText(Util.thousands(Player.gold()))
    grainText:SetText(Util.thousands(Player.grain()))
    troopsText:SetText(Util.thousands(Player.troops()))
    showPower()
end

function awake()
    Windows.register(PAGE, _ENV)
    welcomeText:SetText(TextPool.format("city_welcome", Player.name()))
    btn_freeze:SetText(ScreenFxTexts.get("city_freeze"))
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

function onclick_btn_bag()
    Windows.open(Windows.pages.Bag)
end

-- The city is captured once (blurred) into the backdrop, then the full-screen page opens over the still picture.
function onclick_btn_freeze()
    local freezer = CS.FreezeScreen.Instance
    if freezer ~= nil and not CS.Object.IsNone(freezer) then
        freezer.FreezedCallback = function() Windows.open(Windows.pages.FrozenView) end
        freezer:Freeze()
        if freezer.enabled then return end
        freezer.FreezedCallback = nil
    end
    -- No capture possible (no camera): the page opens over the live city.
    Windows.open(Windows.pages.FrozenView)
end

function onclick_btn_worldmap()
    Windows.open(Windows.pages.WorldMap)
end

function onclick_btn_faction()
    Windows.open(Windows.pages.Faction)
end

function destroy()
    Player.unwatch(watcher)
    Windows.unregister(PAGE, _ENV)
end

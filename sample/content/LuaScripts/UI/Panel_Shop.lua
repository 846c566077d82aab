-- Script of the sample shop (UI/Panel_Shop): three items to buy; each purchase is an analytics event.
-- Widgets: btn_buy1..3, item1..3, price1..3, statusText, btn_debug, btn_close.
local Texts = require 'LuaScripts/UI/SampleShopTexts'
local Telemetry = require 'LuaScripts/Game/Telemetry'
local GameLog = require 'LuaScripts/Common/GameLog'
local Windows = require 'LuaScripts/UI/Windows'

local PAGE = Windows.pages.Shop
local PRICES = { 1200, 800, 150 }

local function item(i)
    return { id = "item_" .. i, name = Texts.get("items")[i], price = PRICES[i] }
end

function awake()
    Windows.register(PAGE, _ENV)
    titleText:SetText(Texts.get("shop_title"))
    local names, prices, buttons = { item1, item2, item3 }, { price1, price2, price3 }, { btn_buy1, btn_buy2, btn_buy3 }
    for i = 1, 3 do
        names[i]:SetText(item(i).name)
        prices[i]:SetText(tostring(PRICES[i]))
        buttons[i]:SetText(Texts.get("shop_buy"))
    end
    btn_debug:SetText(Texts.get("shop_debug"))
    statusText:SetText("")
end

local function buy(i)
    local it = item(i)
    Telemetry.purchase(it)
    GameLog.info("Shop", "bought %s", it.id)
    statusText:SetText(string.format(Texts.get("shop_bought"), it.name, it.price))
end

function onclick_btn_buy1() buy(1) end
function onclick_btn_buy2() buy(2) end
function onclick_btn_buy3() buy(3) end

function onclick_btn_debug()
    Windows.open(Windows.pages.Debug)
end

function onclick_btn_close()
    Windows.close(PAGE)
end

function destroy()
    Windows.unregister(PAGE, _ENV)
end

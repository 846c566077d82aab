-- The tooltips the host asks for: a held general card (GameToolTip, type 1) and a tapped item (ItemToolTip).
-- One panel over everything (UI/Panel_ToolTip) shows the text at the point the host gives, in canvas units.
local Util = require 'LuaScripts/Common/Util'
local TextPool = require 'LuaScripts/Common/TextPool'
local GameLog = require 'LuaScripts/Common/GameLog'
local Windows = require 'LuaScripts/UI/Windows'

local ToolTips = {}

ToolTips.GENERAL = 1

-- What the panel shows once it is up: { text, x, y } or nil for nothing.
local wanted = nil

local function push()
    local panel = Windows.panelOf(Windows.pages.ToolTip)
    if panel then
        panel.show(wanted)
    elseif wanted then
        Windows.open(Windows.pages.ToolTip)
    end
end

-- The tooltip to show now (the panel reads it when it wakes).
function ToolTips.current()
    return wanted
end

local function show(text, position, lift)
    wanted = { text = text, x = position.x, y = position.y + lift }
    push()
end

local function hide()
    if not wanted then return end
    wanted = nil
    push()
end

local function generalText(tip)
    return Util.format(TextPool.get("tooltip_general"), tip.ArgStr1, tip.ArgInt1, tip.ArgStr2, tip.ArgInt2, tip.ArgInt3)
end

local function itemText(item)
    local id = "item_" .. tostring(item.openBagTipID)
    return Util.format(TextPool.get("tooltip_item"), TextPool.get(id), TextPool.get(id .. "_desc"))
end

function SendShowTooltipEvent(tip)
    if tip.Type ~= ToolTips.GENERAL then return end
    GameLog.info("ToolTip", "general %s at %.0f, %.0f", tip.ArgStr1, tip.MousePosition.x, tip.MousePosition.y)
    show(generalText(tip), tip.MousePosition, 40)
end

function SendHideTooltipEvent(tip)
    hide()
end

function sendShowItemToolTipEvent(item)
    GameLog.info("ToolTip", "item %d at %.0f, %.0f", item.openBagTipID, item.MousePosition.x, item.MousePosition.y)
    show(itemText(item), item.MousePosition, 70)
    local bag = Windows.panelOf(Windows.pages.Bag)
    if bag and bag.itemShown then bag.itemShown(item) end
end

function sendHideItemToolTipEvent(item)
    hide()
end

return ToolTips

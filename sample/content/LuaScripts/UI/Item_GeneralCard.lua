-- Script of one general card (UI/Item_GeneralCard), made by the generals window for each general.
-- Widgets: btn_card (the frame), portrait (UISprite), nameText, factionText, level (UINumber).
local Player = require 'LuaScripts/Game/Player'

-- Sprites of the cards are cached under this group and released together when the window closes.
local SPRITE_GROUP = "Generals"

local general = nil
local onPick = nil

-- Faction colours of the name tag (r, g, b).
local FACTION_COLOURS = { { 120, 170, 255 }, { 120, 220, 130 }, { 255, 130, 110 }, { 220, 190, 130 } }

-- Fills the card; pick(general) when the card is clicked.
function setData(data, pick)
    general, onPick = data, pick
    nameText:SetText(Player.generalName(data))
    factionText:SetText(Player.factionName(data) .. " · " .. Player.troopName(data))
    local colour = FACTION_COLOURS[Player.factionNumber(data)]
    if colour then factionText:SetColor(colour[1], colour[2], colour[3]) end
    level:setImg(math.max(0, data.level or 0))
    portrait:SetInfo("TouxiangImgs/head_" .. tostring(data.id), false, SPRITE_GROUP)
    -- Held for a moment, the card shows the general's tooltip (LuaScripts/UI/ToolTips).
    local tip = btn_card.gameObject:GetComponent("GameToolTip")
    tip.ArgStr1 = Player.generalName(data)
    tip.ArgStr2 = Player.factionName(data) .. " · " .. Player.troopName(data)
    tip.ArgInt1 = data.level or 0
    tip.ArgInt2 = data.attack or 0
    tip.ArgInt3 = data.defence or 0
end

function generalId()
    return general and general.id
end

function onclick_btn_card()
    if general and onPick then onPick(general) end
end

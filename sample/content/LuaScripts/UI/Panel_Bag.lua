-- Script of the bag (UI/Panel_Bag): a strip of items; a tap on one shows its tooltip (ItemToolTip in the template);
-- the hint below them breathes (an Animator) until then.
-- Widgets: hintText, btn_close.
local TextPool = require 'LuaScripts/Common/TextPool'
local Windows = require 'LuaScripts/UI/Windows'

local PAGE = Windows.pages.Bag

function awake()
    Windows.register(PAGE, _ENV)
    hintText:SetText(TextPool.get("bag_hint"))
end

-- A tapped item (LuaScripts/UI/ToolTips): the hint stops breathing and names the item.
function itemShown(item)
    hintText:SetText(TextPool.get("item_" .. tostring(item.openBagTipID)))
    hintText.gameObject:GetComponent("Animator"):Play("steady")
end

function onclick_btn_close()
    Windows.close(PAGE)
end

function destroy()
    Windows.unregister(PAGE, _ENV)
end

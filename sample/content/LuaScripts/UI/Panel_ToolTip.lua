-- Script of the tooltip layer (UI/Panel_ToolTip): one box placed at the point the tooltip asks for, kept on screen.
-- Widgets: tipText (the box is its parent).
local Util = require 'LuaScripts/Common/Util'
local Windows = require 'LuaScripts/UI/Windows'
local ToolTips = require 'LuaScripts/UI/ToolTips'

local PAGE = Windows.pages.ToolTip
local HALF_W, HALF_H = 640, 360
local BOX_W, BOX_H = 360, 120

-- Shows { text, x, y } with the box's bottom edge at the point, or hides the box for nil.
function show(tip)
    local box = tipText.transform.parent
    if not tip then
        box.gameObject:SetActive(false)
        return
    end
    tipText:SetText(tip.text)
    local x = Util.clamp(tip.x, -HALF_W + BOX_W / 2, HALF_W - BOX_W / 2)
    local y = Util.clamp(tip.y, -HALF_H, HALF_H - BOX_H)
    box.anchoredPosition = CS.Vector2(x, y)
    local appearing = not box.gameObject.activeSelf
    box.gameObject:SetActive(true)
    box:SetAsLastSibling()
    if appearing then CS.AnimationUtil.PlayAnimation(box.gameObject, "ToolTipPop", 1) end
end

function awake()
    Windows.register(PAGE, _ENV)
    show(ToolTips.current())
end

function destroy()
    Windows.unregister(PAGE, _ENV)
end

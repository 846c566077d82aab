-- Script of the full-screen page over the frozen city (UI/Panel_FrozenView). The city stops drawing while it is
-- open (the blurred still picture stands for it); closing the page lifts the freeze (no full-screen page is left).
-- Widgets: titleText, bodyText, btn_close.
local Windows = require 'LuaScripts/UI/Windows'
local Texts = require 'LuaScripts/UI/ScreenFxTexts'

local PAGE = Windows.pages.FrozenView

local function city()
    local panel = Windows.panelOf(Windows.pages.MainCity)
    return panel and panel.gameObject
end

function awake()
    Windows.register(PAGE, _ENV)
    titleText:SetText(Texts.get("frozen_title"))
    bodyText:SetText(Texts.get("frozen_body"))
    btn_close:SetText(Texts.get("frozen_close"))
end

-- Not in "awake": the page counts as a full-screen one only once it has woken, and hiding the city before
-- that would find no full-screen page and lift the freeze at once.
function start()
    local freezer = CS.FreezeScreen.Instance
    local go = city()
    if go and freezer ~= nil and freezer.isFreezed then go:SetActive(false) end
end

function onclick_btn_close()
    Windows.close(PAGE)
end

function destroy()
    local go = city()
    if go and not CS.Object.IsNone(go) then go:SetActive(true) end
    Windows.unregister(PAGE, _ENV)
end

-- Script of a city's window (UI/Panel_CityInfo), opened from a city link in the chat with the city's name.
-- Widgets: titleText, infoText, btn_close.
local TextPool = require 'LuaScripts/Common/TextPool'
local Windows = require 'LuaScripts/UI/Windows'

local PAGE = Windows.pages.CityInfo

-- A stable made-up garrison and wall strength per name, until the world map brings real cities.
local function strength(name, salt)
    local sum = salt
    for _, code in utf8.codes(name) do sum = (sum * 31 + code) % 100000 end
    return 1000 + sum % 9000
end

function awake()
    Windows.register(PAGE, _ENV)
    local name = Windows.argOf(PAGE) or "?"
    titleText:SetText(TextPool.format("cityinfo_title", name))
    infoText:SetText(TextPool.format("cityinfo_text", strength(name, 7), strength(name, 13)))
end

function onclick_btn_close()
    Windows.close(PAGE)
end

function destroy()
    Windows.unregister(PAGE, _ENV)
end

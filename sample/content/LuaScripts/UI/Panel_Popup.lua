-- Script of the notice (UI/Panel_Popup): a message over everything and an OK button.
-- Widgets: messageText, btn_ok.
local Windows = require 'LuaScripts/UI/Windows'

local PAGE = Windows.pages.Popup
local onClose = nil

-- Shows a notice { text, onClose }; a newer notice replaces the older one (its onClose is dropped).
function show(notice)
    messageText:SetText(notice and notice.text or "")
    onClose = notice and notice.onClose
end

function awake()
    Windows.register(PAGE, _ENV)
    show(Windows.argOf(PAGE))
end

function onclick_btn_ok()
    local after = onClose
    onClose = nil
    Windows.close(PAGE)
    if after then after() end
end

function destroy()
    Windows.unregister(PAGE, _ENV)
end

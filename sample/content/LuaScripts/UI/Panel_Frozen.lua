-- Script of the frozen backdrop (UI/Panel_Frozen): between the city and the windows, its picture shows the
-- frame FreezeScreen captured (blurred) while a full-screen page is open; the frame-rate governor hides it again.
local Windows = require 'LuaScripts/UI/Windows'

local PAGE = Windows.layers.Frozen

function awake()
    Windows.register(PAGE, _ENV)
end

function destroy()
    Windows.unregister(PAGE, _ENV)
end

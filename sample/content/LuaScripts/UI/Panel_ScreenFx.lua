-- Script of the click-effect layer (UI/Panel_ScreenFx): a canvas over every page whose ScreenClickShow plays a
-- spark burst at each click. It takes no input itself (no ray caster), so clicks go on to the pages below.
local Windows = require 'LuaScripts/UI/Windows'

local PAGE = Windows.layers.ScreenFx

function awake()
    Windows.register(PAGE, _ENV)
end

function destroy()
    Windows.unregister(PAGE, _ENV)
end

-- Entry script of the sample game: the host runs require 'LuaScripts/Main', then main().
local Util = require 'LuaScripts/Common/Util'
local GameConfig = require 'LuaScripts/Common/GameConfig'

local frames = 0

function main()
    print(Util.format("sample game {0} started (channel build: {1})", GameConfig.version, tostring(isChannel)))
end

function onUpdate()
    frames = frames + 1
end

function onDestroy()
    print("sample game stopped after " .. frames .. " frames")
end

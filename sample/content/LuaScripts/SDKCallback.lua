-- Channel SDK callbacks of the sample game; the host requires this module before it wires the SDK.
local GameLog = require 'LuaScripts/Common/GameLog'

function OnSDKLoginSuccess(userId, token)
    GameLog.info("SDK", "login %s", tostring(userId))
end

function OnSDKLogout()
    GameLog.info("SDK", "logout")
end

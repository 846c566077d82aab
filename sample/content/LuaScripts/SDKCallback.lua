-- Channel SDK callbacks of the sample game. The host runs require 'LuaScripts/SDKCallback' before each callback,
-- then calls the global; the game's modules register what each one does with SDKCallback.on.
local GameLog = require 'LuaScripts/Common/GameLog'

local SDKCallback = {}
local handlers = {}

-- fn() runs on the named event: "login", "loginFailed", "switch", "logout", "exit".
function SDKCallback.on(event, fn)
    handlers[event] = fn
end

local function dispatch(event)
    GameLog.info("SDK", "%s", event)
    local fn = handlers[event]
    if fn then fn() end
end

function onLoginSuccess() dispatch("login") end
function onLoginFailed() dispatch("loginFailed") end
function onSwitchAccountSuccess() dispatch("switch") end
function onLogoutSuccess() dispatch("logout") end
function onExitSDK() dispatch("exit") end

return SDKCallback

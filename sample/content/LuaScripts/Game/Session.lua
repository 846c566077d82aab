-- The player's way through the game: signed in -> the city; a lost connection -> a notice, then the login.
local TextPool = require 'LuaScripts/Common/TextPool'
local GameLog = require 'LuaScripts/Common/GameLog'
local Network = require 'LuaScripts/Net/Network'
local Player = require 'LuaScripts/Game/Player'
local Chat = require 'LuaScripts/Game/Chat'
local Windows = require 'LuaScripts/UI/Windows'
local Telemetry = require 'LuaScripts/Game/Telemetry'

local Session = {}

-- The player is loaded: the connection's failures are the session's from now on, the city opens.
function Session.enterGame()
    Network.handle({ onError = function(code) Session.lost(code) end })
    Telemetry.loggedIn(Player.id(), Player.name(), Player.level())
    Windows.open(Windows.pages.MainCity)
    Windows.close(Windows.pages.Login)
end

-- The connection failed while playing: the notice tells the code, its OK leads back to the login.
function Session.lost(code)
    local text = TextPool.format("net_error", code)
    GameLog.info("Session", "%s", text)
    Windows.notice(text, function() Session.logout(text) end)
end

-- Back to the login panel, which shows status (may be nil).
function Session.logout(status)
    Telemetry.loggedOut()
    Network.close()
    Player.reset()
    Chat.clear()
    Windows.closeAll()
    Windows.open(Windows.pages.Login, status)
end

return Session

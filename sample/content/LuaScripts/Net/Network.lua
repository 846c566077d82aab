-- The one connection to the game server: connect, send requests, hand each answer to the listeners of its
-- message, and report a failed connection once (the socket reports it every frame until it is destroyed).
local Proto = require 'LuaScripts/Net/Proto'
local GameConfig = require 'LuaScripts/Common/GameConfig'
local GameLog = require 'LuaScripts/Common/GameLog'

local Network = {}

local socket = nil
local connected = false
local pendingError = nil
local callbacks = nil
local listeners = {}      -- message name -> { [handle] = fn }
local nextHandle = 0
local reportScriptError = nil

-- Where the game server is: the channel configuration's values; nil and a reason when they are missing.
function Network.serverAddress()
    local config = CS.ConfigManager.Instance
    local host = config:GetValue(GameConfig.serverHostKey)
    local port = tonumber(config:GetValue(GameConfig.serverPortKey) or "")
    if host == nil or host == "" or port == nil or port < 1 or port > 65535 then
        return nil, nil, "the configuration names no game server (" .. GameConfig.serverHostKey .. ", " .. GameConfig.serverPortKey .. ")"
    end
    return host, math.tointeger(port)
end

-- Called with the error text when a listener raises; the connection goes on.
function Network.setScriptErrorReporter(fn)
    reportScriptError = fn
end

function Network.isConnected()
    return socket ~= nil and connected
end

function Network.isOpen()
    return socket ~= nil
end

-- Opens the connection. handlers.onConnected() once connected; handlers.onError(code, text, wasConnected) once when it
-- fails (code -1 socket, -2 frame format, -3 frame handler; wasConnected tells whether it had connected). Returns false and the reason when it cannot start.
function Network.connect(handlers)
    Network.close()
    local host, port, why = Network.serverAddress()
    if not host then return false, why end
    callbacks = handlers or {}
    connected = false
    pendingError = nil
    local ok, result = pcall(CS.ClientNet.ClientSocket, host, port,
        function()
            connected = true
            GameLog.info("Network", "connected to %s:%d", host, port)
            if callbacks and callbacks.onConnected then callbacks.onConnected() end
        end,
        function(e)
            -- Reported at every update until the socket goes: keep the first, act on it after the update.
            if pendingError == nil then
                local ex = e.exception
                pendingError = { code = e.errorCode, text = ex and ex.Message or "" }
            end
        end)
    if not ok then return false, tostring(result) end
    socket = result
    GameLog.info("Network", "connecting to %s:%d", host, port)
    return true
end

-- Replaces the connection's handlers (the login hands the connection over to the game session).
function Network.handle(handlers)
    if socket ~= nil then callbacks = handlers or {} end
end

-- Drops the connection; no callback follows.
function Network.close()
    if socket ~= nil then
        socket:Destroy()
        GameLog.info("Network", "connection closed")
    end
    socket = nil
    connected = false
    pendingError = nil
    callbacks = nil
end

-- Encodes and sends one request; false when there is no connection or the message is unknown.
function Network.send(message, data)
    if not Network.isConnected() then return false end
    local id = Proto.requestId(message)
    if not id then
        GameLog.error("Network", "unknown request %s", tostring(message))
        return false
    end
    socket:SendMessage(GameConfig.serviceId, id, Proto.encode(message, data or {}))
    return true
end

-- fn(answer) for every incoming message of that name; returns a handle for Network.off.
function Network.on(message, fn)
    nextHandle = nextHandle + 1
    listeners[message] = listeners[message] or {}
    listeners[message][nextHandle] = fn
    return { message = message, id = nextHandle }
end

function Network.off(handle)
    if handle and listeners[handle.message] then listeners[handle.message][handle.id] = nil end
end

-- Several handles at once (a panel keeps its own list).
function Network.offAll(handles)
    for _, h in ipairs(handles or {}) do Network.off(h) end
end

-- The frame handler ("Protocol_Receive"): bytes holds at least length payload bytes.
function Network.receive(bytes, length, protocolId)
    local message = Proto.messageOf(protocolId)
    if message == nil then
        GameLog.info("Network", "frame %d ignored: not a message of the game", protocolId)
        return
    end
    if #bytes ~= length then bytes = string.sub(bytes, 1, length) end
    local ok, answer = pcall(Proto.decode, message, bytes)
    if not ok or answer == nil then
        GameLog.error("Network", "%s could not be decoded: %s", message, tostring(answer))
        return
    end
    local registered = listeners[message]
    if registered == nil or next(registered) == nil then return end
    -- A copy: a listener may add or remove listeners.
    local fns = {}
    for _, fn in pairs(registered) do fns[#fns + 1] = fn end
    for _, fn in ipairs(fns) do
        local fine, err = xpcall(fn, debug.traceback, answer)
        if not fine then
            GameLog.error("Network", "listener of %s failed: %s", message, tostring(err))
            if reportScriptError then reportScriptError(err) end
        end
    end
end

-- Per frame: the socket's own update (connected notice, errors, frames), then a failure is acted on once.
function Network.update()
    if socket == nil then return end
    socket:Update()
    local failed = pendingError
    if failed == nil or socket == nil then return end
    local handlers, wasConnected = callbacks, connected
    GameLog.info("Network", "connection failed: code %d %s", failed.code, failed.text)
    Network.close()
    if handlers and handlers.onError then handlers.onError(failed.code, failed.text, wasConnected) end
end

return Network

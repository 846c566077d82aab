-- The game protocol: the schema is a text asset of the content, compiled with "protoc" into "pb" when the
-- scripts start. Message names are the schema's (without the package); frame ids come from its ProtocolId enum.
local pb = require 'pb'
local protoc = require 'protoc'
local GameConfig = require 'LuaScripts/Common/GameConfig'
local GameLog = require 'LuaScripts/Common/GameLog'

local Proto = {}

local PACKAGE = "sample.game."

-- Request message -> its ProtocolId name; every answer's id is the request's id + 1.
local requests = {
    LoginRequest = "LOGIN_REQUEST",
    PlayerRequest = "PLAYER_REQUEST",
    SaveLineupRequest = "SAVE_LINEUP_REQUEST",
    BattleRequest = "BATTLE_REQUEST",
    ChatRequest = "CHAT_REQUEST",
}

-- Frame id -> message name of the frames the server sends.
local answers = {
    LOGIN_RESPONSE = "LoginResponse",
    PLAYER_RESPONSE = "PlayerResponse",
    SAVE_LINEUP_RESPONSE = "SaveLineupResponse",
    BATTLE_RESPONSE = "BattleResponse",
    CHAT_RESPONSE = "ChatResponse",
    ERROR_RESPONSE = "ErrorResponse",
}

local ready = false
local failure = nil
local waiting = {}
local idOfRequest = {}
local messageOfId = {}

local function finish(err)
    failure = err
    ready = err == nil
    local callbacks = waiting
    waiting = {}
    for _, cb in ipairs(callbacks) do cb(err) end
end

-- Compiles the schema text; nil on success, else the reason.
function Proto.compile(text)
    pb.clear()
    local p = protoc.new()
    p.include_imports = true
    local ok, err = pcall(p.load, p, text, "game.proto")
    if not ok then return "schema does not compile: " .. tostring(err) end
    for message, idName in pairs(requests) do
        local id = pb.enum(PACKAGE .. "ProtocolId", idName)
        if not id then return "schema has no ProtocolId " .. idName end
        idOfRequest[message] = id
    end
    for idName, message in pairs(answers) do
        local id = pb.enum(PACKAGE .. "ProtocolId", idName)
        if not id then return "schema has no ProtocolId " .. idName end
        messageOfId[id] = message
    end
    return nil
end

-- Loads and compiles the schema from the content; onDone(nil) when ready, onDone(reason) when not.
-- Calls made while the load runs wait for it; later calls answer at once.
function Proto.load(onDone)
    if ready or failure then
        if onDone then onDone(failure) end
        return
    end
    if onDone then waiting[#waiting + 1] = onDone end
    if #waiting > 1 then return end
    local assets = CS.AssetsManager.Instance
    assets:LoadTextAsset(GameConfig.protoSchema, function(asset)
        local text = asset.text
        assets:UnloadTextAsset(asset)
        local err = Proto.compile(text)
        if err then GameLog.error("Proto", "%s", err) else GameLog.info("Proto", "schema loaded from %s", GameConfig.protoSchema) end
        finish(err)
    end, function()
        finish("the schema " .. GameConfig.protoSchema .. " cannot be loaded")
    end)
end

function Proto.isReady()
    return ready
end

-- Frame id of a request message.
function Proto.requestId(message)
    return idOfRequest[message]
end

-- Message name of an incoming frame id, or nil for an id the game does not know.
function Proto.messageOf(protocolId)
    return messageOfId[protocolId]
end

function Proto.encode(message, data)
    return pb.encode(PACKAGE .. message, data)
end

function Proto.decode(message, bytes)
    return pb.decode(PACKAGE .. message, bytes)
end

return Proto

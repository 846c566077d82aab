-- The signed-in player as the server describes it: who, resources, generals.
local TextPool = require 'LuaScripts/Common/TextPool'

local Player = {}

local state = {}
local watchers = {}
local nextWatcher = 0

function Player.reset()
    state = { generals = {} }
end

Player.reset()

function Player.isLoggedIn()
    return state.id ~= nil
end

function Player.id() return state.id end
function Player.account() return state.account end
function Player.token() return state.token end
function Player.name() return state.name or state.account or "" end
function Player.level() return state.level or 0 end
function Player.gold() return state.gold or 0 end
function Player.grain() return state.grain or 0 end
function Player.troops() return state.troops or 0 end
function Player.generals() return state.generals end

function Player.signedIn(account, token, id)
    state.account, state.token, state.id = account, token, id
end

-- Takes a PlayerResponse; generals sorted by id so every screen lists them alike.
function Player.apply(answer)
    state.id = answer.player_id or state.id
    state.name = answer.name
    state.level = answer.level
    state.gold = answer.gold
    state.grain = answer.grain
    state.troops = answer.troops
    local generals = {}
    for _, g in ipairs(answer.generals or {}) do generals[#generals + 1] = g end
    table.sort(generals, function(a, b) return a.id < b.id end)
    state.generals = generals
    for _, fn in pairs(watchers) do fn() end
end

-- fn() after every change; returns a handle for Player.unwatch.
function Player.watch(fn)
    nextWatcher = nextWatcher + 1
    watchers[nextWatcher] = fn
    return nextWatcher
end

function Player.unwatch(handle)
    if handle then watchers[handle] = nil end
end

-- A general's shown name: the text pool's (Chinese or English), else the server's.
function Player.generalName(general)
    local id = "general_" .. tostring(general.id)
    if TextPool.has(id) then return TextPool.get(id) end
    return general.name or id
end

-- Faction and troop enums arrive as their schema names; the text pool keys them by number.
local FACTIONS = { WEI = 1, SHU = 2, WU = 3, QUN = 4 }
local TROOPS = { INFANTRY = 1, CAVALRY = 2, ARCHER = 3, SPEARMAN = 4 }

function Player.factionNumber(general)
    local f = general.faction
    return type(f) == "number" and f or FACTIONS[f] or 0
end

function Player.factionName(general)
    return TextPool.get("faction_" .. Player.factionNumber(general))
end

function Player.troopName(general)
    local t = general.troop_type
    return TextPool.get("troop_" .. (type(t) == "number" and t or TROOPS[t] or 0))
end

return Player

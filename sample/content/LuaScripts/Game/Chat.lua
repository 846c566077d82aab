-- The chat channels' recent lines, kept while the game runs so the chat window shows them whenever it opens.
local GameConfig = require 'LuaScripts/Common/GameConfig'
local TextPool = require 'LuaScripts/Common/TextPool'
local Network = require 'LuaScripts/Net/Network'

local Chat = {}

Chat.WORLD = "world"

local lines = {}
local watchers = {}
local nextWatcher = 0
local listening = nil

local function channelName(channel)
    return channel == Chat.WORLD and TextPool.get("chat_channel_world") or channel
end

-- Starts listening for the server's chat lines (once).
function Chat.start()
    if listening then return end
    listening = Network.on("ChatResponse", function(answer)
        lines[#lines + 1] = TextPool.format("chat_line", channelName(answer.channel), answer.from, answer.text)
        -- Only the lines that can be shown are kept.
        while #lines > GameConfig.chatLines do table.remove(lines, 1) end
        for _, fn in pairs(watchers) do fn() end
    end)
end

function Chat.clear()
    lines = {}
end

function Chat.lines()
    return lines
end

-- fn() after each new line; returns a handle for Chat.unwatch.
function Chat.watch(fn)
    nextWatcher = nextWatcher + 1
    watchers[nextWatcher] = fn
    return nextWatcher
end

function Chat.unwatch(handle)
    if handle then watchers[handle] = nil end
end

-- Sends one line to a channel; false when there is no connection.
function Chat.say(text, channel)
    return Network.send("ChatRequest", { channel = channel or Chat.WORLD, text = text })
end

return Chat

-- Script of the chat window (UI/Panel_Chat): what the player types goes to the server, which echoes it to
-- the channel; the last lines stay on screen. Widgets: messagesText, chatInput, btn_send, hintText, btn_close.
local Util = require 'LuaScripts/Common/Util'
local GameConfig = require 'LuaScripts/Common/GameConfig'
local TextPool = require 'LuaScripts/Common/TextPool'
local Network = require 'LuaScripts/Net/Network'
local Chat = require 'LuaScripts/Game/Chat'
local Windows = require 'LuaScripts/UI/Windows'

local PAGE = Windows.pages.Chat

local handles = {}
local watcher = nil

local function showLines()
    messagesText:SetText(table.concat(Chat.lines(), "\n"))
end

function awake()
    Windows.register(PAGE, _ENV)
    showLines()
    watcher = Chat.watch(showLines)
    handles[#handles + 1] = Network.on("ErrorResponse", function(answer)
        hintText:SetText(answer.message)
    end)
end

function onclick_btn_send()
    local text = Util.trim(chatInput:GetText())
    if text == nil or text == "" then return end
    if Util.charCount(text) > GameConfig.chatMaxChars then
        hintText:SetText(TextPool.format("chat_too_long", GameConfig.chatMaxChars))
        return
    end
    if not Chat.say(text) then
        hintText:SetText(TextPool.format("net_error", -1))
        return
    end
    hintText:SetText("")
    chatInput:SetText("")
end

function onclick_btn_close()
    Windows.close(PAGE)
end

function destroy()
    Chat.unwatch(watcher)
    Network.offAll(handles)
    handles = {}
    Windows.unregister(PAGE, _ENV)
end

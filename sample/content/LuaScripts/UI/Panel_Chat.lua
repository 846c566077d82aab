-- Script of the chat window (UI/Panel_Chat): what the player types goes to the server, which echoes it to
-- the channel; the last lines stay on screen, with inline emoticons and city links. Widgets: messagesText, chatInput,
-- btn_send, hintText, btn_close, citiesText.
local Util = require 'LuaScripts/Common/Util'
local GameConfig = require 'LuaScripts/Common/GameConfig'
local TextPool = require 'LuaScripts/Common/TextPool'
local Network = require 'LuaScripts/Net/Network'
local Chat = require 'LuaScripts/Game/Chat'
local Windows = require 'LuaScripts/UI/Windows'

local PAGE = Windows.pages.Chat

local handles = {}
local watcher = nil

-- Typed faces become the inline emoticons of sheet 0 (UI/Sheets/chat_emoticons); city names in （） become links.
local FACES = { { ":)", "[0#smile]" }, { ":D", "[0#laugh]" }, { ":(", "[0#cry]" }, { ">:", "[0#angry]" },
                { ":O", "[0#wow]" }, { "B)", "[0#cool]" }, { "<3", "[0#heart]" }, { "!!", "[0#sword]" } }

local function withFaces(line)
    for _, face in ipairs(FACES) do
        line = line:gsub(face[1]:gsub("%p", "%%%0"), face[2])
    end
    return line
end

-- The cities named in the recent lines, newest last, as links in the title bar (the lines' own links work too).
local MOST_CITIES = 3

local function citiesOf(lines)
    local seen, order = {}, {}
    for i = #lines, 1, -1 do
        for city in lines[i]:gmatch("（(.-)）") do
            if city ~= "" and not seen[city] and #order < MOST_CITIES then
                seen[city] = true
                table.insert(order, 1, string.format("<color=%s>[-1#（%s）@%s@%s]</color>", GetCityHyperLinkColor(), city,
                    CS.InlineText.CITY_HYPER_LINK_FLAG, city))
            end
        end
    end
    return table.concat(order, "  ")
end

local function showLines()
    local lines = Chat.lines()
    local shown = {}
    for i, line in ipairs(lines) do shown[i] = withFaces(line) end
    messagesText:SetText(table.concat(shown, "\n"))
    citiesText:SetText(citiesOf(lines))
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

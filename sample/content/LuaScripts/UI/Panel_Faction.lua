-- Script of the faction window (UI/Panel_Faction): each faction's video, played full screen over the game by
-- the host's video manager; the window says when it ended.
-- Widgets: btn_wei, btn_shu, btn_wu, statusText, btn_close.
local GameLog = require 'LuaScripts/Common/GameLog'
local Windows = require 'LuaScripts/UI/Windows'

local PAGE = Windows.pages.Faction
-- The video's handle for the video manager: one faction video at a time.
local VIDEO_FLAG = 100
local NAMES = { [1] = "魏 Wei", [2] = "蜀 Shu", [3] = "吴 Wu" }

local function play(countryId)
    local videos = CS.VideoManager.Instance
    if videos == nil then return end
    statusText:SetText("▶ " .. NAMES[countryId])
    GameLog.info("Video", "faction video %d", countryId)
    videos:PlayVideoByCountry(countryId, VIDEO_FLAG, false, function()
        GameLog.info("Video", "faction video %d ended", countryId)
        if statusText ~= nil and not CS.IsNull(statusText) then statusText:SetText("✔ " .. NAMES[countryId]) end
    end, true)
end

function awake()
    Windows.register(PAGE, _ENV)
    statusText:SetText("")
end

function onclick_btn_wei() play(1) end
function onclick_btn_shu() play(2) end
function onclick_btn_wu() play(3) end

function onclick_btn_close()
    local videos = CS.VideoManager.Instance
    if videos ~= nil then
        videos:StopUIVideo(VIDEO_FLAG)
        videos:HideVideoUI(-1)
    end
    Windows.close(PAGE)
end

function destroy()
    Windows.unregister(PAGE, _ENV)
end

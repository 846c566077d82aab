-- The sample game's sound: one piece of music per screen, changed with a fade (out, then the new one in), and the
-- click sound of each button by its sound type.
local GameLog = require 'LuaScripts/Common/GameLog'

local Sound = {}

-- Click sounds by the button's sound type (UIButton's clickedAudioType); the type is also the flag, so a
-- group can be stopped together.
local CLICKS = {
    [1] = "Audio/ui_click",   -- Clicked
    [2] = "Audio/ui_popup",   -- WindowPopup
    [3] = "Audio/ui_fill",    -- WindowFillScene
    [4] = "Audio/ui_close",   -- WindowClose
}

-- The music of each screen (page name); other pages keep what plays.
local MUSIC = {
    ["UI/Panel_Login"] = "Audio/bgm_login",
    ["UI/Panel_MainCity"] = "Audio/bgm_city",
}

local VOLUME = 0.8
local FADE_SECONDS = 0.6
local current = nil
local fading = nil

local function audio()
    return CS.AudioManager.Instance
end

function Sound.click(soundType)
    local name = CLICKS[soundType] or CLICKS[1]
    local a = audio()
    if a then a:PlayUIAudio(name, soundType or 1) end
end

-- Fades the music out, switches to name and fades it in; a newer request takes over a fade under way.
function Sound.music(name)
    local a = audio()
    if not a or name == current then return end
    local from = current
    current = name
    local token = {}
    fading = token
    CS.RoutineRunner.Instance:StartLuaRoutine(function()
        local steps = 12
        if from then
            for i = steps - 1, 0, -1 do
                if fading ~= token then return end
                a:SetBackgroundAudioVolume(VOLUME * i / steps)
                coroutine.yield(CS.WaitForSeconds(FADE_SECONDS / 2 / steps))
            end
        end
        if fading ~= token then return end
        a:PlayBackgroundAudio(name)
        for i = 1, steps do
            if fading ~= token then return end
            a:SetBackgroundAudioVolume(VOLUME * i / steps)
            coroutine.yield(CS.WaitForSeconds(FADE_SECONDS / 2 / steps))
        end
    end)
    GameLog.info("Sound", "music %s", name)
end

function Sound.pageOpened(pageName)
    local name = MUSIC[pageName]
    if name then Sound.music(name) end
end

return Sound

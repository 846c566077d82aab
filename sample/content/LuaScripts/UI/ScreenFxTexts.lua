-- Texts of the screen-effect pages (click sparks, the frozen backdrop, the notch simulation), by language.
local TextPool = require 'LuaScripts/Common/TextPool'

local ScreenFxTexts = {}

local texts = {
    zh = {
        city_freeze = "冻结背景",
        frozen_title = "画面已冻结",
        frozen_body = "背后的主城只剩一张模糊的定格画面，\n关闭本页后恢复正常绘制。",
        frozen_close = "返回主城",
        notch_on = "刘海屏模拟：开",
        notch_off = "刘海屏模拟：关",
    },
    en = {
        city_freeze = "Freeze view",
        frozen_title = "The screen is frozen",
        frozen_body = "The city behind is one blurred still picture;\nclosing this page draws it live again.",
        frozen_close = "Back to the city",
        notch_on = "Notch simulation: on",
        notch_off = "Notch simulation: off",
    },
}

function ScreenFxTexts.get(id)
    local t = texts[TextPool.language()] or texts.zh
    return t[id] or id
end

return ScreenFxTexts

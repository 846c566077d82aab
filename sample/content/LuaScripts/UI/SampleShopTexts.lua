-- Texts of the sample shop and the debug panel, by language (the panels take them when they wake).
local TextPool = require 'LuaScripts/Common/TextPool'

local texts = {
    zh = {
        city_shop = "商店",
        shop_title = "商店",
        shop_buy = "购买",
        shop_bought = "已购买：%s（%d 金）",
        shop_debug = "调试",
        debug_title = "调试工具",
        debug_lua_error = "制造一个 Lua 错误",
        debug_hint = "按下按钮会引发一个脚本错误：弹出提示，并生成一份错误报告。",
        items = { "青龙偃月刀", "赤兔马", "兵书" },
    },
    en = {
        city_shop = "Shop",
        shop_title = "Shop",
        shop_buy = "Buy",
        shop_bought = "Bought: %s (%d gold)",
        shop_debug = "Debug",
        debug_title = "Debug tools",
        debug_lua_error = "Raise a Lua error",
        debug_hint = "The button raises a script error: the popup shows and an error report is made.",
        items = { "Green Dragon Blade", "Red Hare", "Art of War" },
    },
}

local SampleShopTexts = {}

function SampleShopTexts.get(id)
    local lang = texts[TextPool.language()] or texts.en
    return lang[id] or texts.en[id] or id
end

return SampleShopTexts

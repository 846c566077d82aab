-- The game's texts in Chinese ("zh") and English ("en"), looked up by id. The host asks for them through
-- "GetStringTextPool" (labels with a text-pool id); the scripts use TextPool.get and TextPool.format.
local Util = require 'LuaScripts/Common/Util'

local TextPool = {}

local texts = {
    zh = {
        game_title = "三国 · 群雄逐鹿",
        login_account = "账号",
        login_account_hint = "请输入账号名",
        login_button = "进入游戏",
        login_need_account = "请先输入账号名",
        login_account_too_long = "账号名最多 {0} 个字",
        login_connecting = "正在连接服务器……",
        login_signing_in = "正在登录……",
        login_loading_player = "正在读取主公资料……",
        login_failed = "登录失败：{0}",
        login_no_server = "没有配置游戏服务器",
        net_error = "与服务器的连接已断开（错误 {0}）",
        net_error_connect = "无法连接服务器（错误 {0}）",
        version = "版本 {0}",
        city_level = "等级 {0}",
        city_generals = "武将",
        city_chat = "聊天",
        city_settings = "设置",
        city_worldmap = "天下",
        worldmap_title = "天下大势",
        worldmap_zoom = "缩放 {0}%",
        worldmap_hint = "缩放：双指、滚轮、Ctrl+拖动 · 平移：双指、Shift+拖动",
        city_welcome = "主公 {0}，欢迎回城！",
        generals_title = "武将",
        generals_count = "共 {0} 名武将",
        generals_detail = "{0}　{1}·{2}　等级 {3}　攻击 {4}　防御 {5}",
        generals_pick = "点选武将查看详情",
        generals_victory = "凯旋",
        victory_title = "大获全胜！",
        victory_text = "{0} 率军凯旋",
        chat_title = "世界聊天",
        chat_hint = "说点什么……",
        chat_send = "发送",
        chat_too_long = "一次最多 {0} 个字",
        chat_line = "[{0}] {1}：{2}",
        chat_channel_world = "世界",
        cityinfo_title = "城池：{0}",
        cityinfo_text = "驻军 {0}　城防 {1}\n从聊天中的城池链接而来",
        city_power = "战力",
        settings_title = "设置",
        settings_fps_on = "帧率显示：开",
        settings_fps_off = "帧率显示：关",
        settings_check = "检查新内容",
        settings_checking = "正在检查新内容……",
        settings_up_to_date = "已是最新内容",
        settings_downloading = "发现新内容，正在下载，完成后将重新启动",
        settings_busy = "检查正在进行中",
        settings_language = "语言：中文",
        settings_logout = "退出登录",
        settings_usercenter = "用户中心",
        settings_switch = "切换账号",
        settings_bindphone = "绑定手机",
        settings_phone_bound = "已绑定手机：{0}",
        login_sdk_wait = "请在登录窗口中登录账号",
        common_close = "关闭",
        common_ok = "确定",
        popup_title = "提示",
        popup_script_error = "游戏脚本出错了，已记录错误报告。",
        faction_1 = "魏", faction_2 = "蜀", faction_3 = "吴", faction_4 = "群",
        troop_1 = "步兵", troop_2 = "骑兵", troop_3 = "弓兵", troop_4 = "枪兵",
        general_1 = "刘备", general_2 = "关羽", general_3 = "张飞", general_4 = "诸葛亮", general_5 = "赵云", general_6 = "黄忠",
        general_7 = "曹操", general_8 = "夏侯惇", general_9 = "张辽", general_10 = "许褚", general_11 = "司马懿", general_12 = "典韦",
        general_13 = "孙权", general_14 = "周瑜", general_15 = "吕蒙", general_16 = "甘宁", general_17 = "太史慈", general_18 = "陆逊",
        general_19 = "吕布", general_20 = "貂蝉", general_21 = "袁绍", general_22 = "董卓", general_23 = "华雄", general_24 = "张角",
        city_bag = "背包",
        bag_title = "背包",
        bag_hint = "点一下物品查看说明",
        tooltip_general = "{0}  等级 {1}\n{2}\n攻击 {3}  防御 {4}",
        tooltip_item = "{0}\n{1}",
        item_101 = "青釭剑", item_101_desc = "削铁如泥的宝剑，攻击 +20",
        item_102 = "藤甲盾", item_102_desc = "轻便的盾牌，防御 +15",
        item_201 = "金币", item_201_desc = "用于招募与建造",
        item_202 = "粮草", item_202_desc = "行军打仗的口粮",
        item_203 = "兵符", item_203_desc = "调动兵马的凭证",
    },
    en = {
        game_title = "Three Kingdoms · 三国",
        login_account = "Account",
        login_account_hint = "Enter an account name",
        login_button = "Enter the game",
        login_need_account = "Please enter an account name first",
        login_account_too_long = "An account name has at most {0} characters",
        login_connecting = "Connecting to the server...",
        login_signing_in = "Signing in...",
        login_loading_player = "Loading your lord's records...",
        login_failed = "Login failed: {0}",
        login_no_server = "No game server is configured",
        net_error = "The connection to the server was lost (error {0})",
        net_error_connect = "Cannot connect to the server (error {0})",
        version = "Version {0}",
        city_level = "Level {0}",
        city_generals = "Generals",
        city_chat = "Chat",
        city_settings = "Settings",
        city_worldmap = "World",
        worldmap_title = "The Realm",
        worldmap_zoom = "Zoom {0}%",
        worldmap_hint = "Zoom: pinch, wheel, Ctrl+drag · Pan: two fingers, Shift+drag",
        city_welcome = "Welcome back to your city, Lord {0}!",
        generals_title = "Generals",
        generals_count = "{0} generals",
        generals_detail = "{0}  {1} · {2}  Level {3}  Attack {4}  Defence {5}",
        generals_pick = "Pick a general to see the details",
        generals_victory = "Victory",
        victory_title = "A great victory!",
        victory_text = "{0} returns in triumph",
        chat_title = "World chat",
        chat_hint = "Say something...",
        chat_send = "Send",
        chat_too_long = "At most {0} characters at a time",
        chat_line = "[{0}] {1}: {2}",
        chat_channel_world = "World",
        cityinfo_title = "City: {0}",
        cityinfo_text = "Garrison {0}  Walls {1}\nOpened from a city link in the chat",
        city_power = "Power",
        settings_title = "Settings",
        settings_fps_on = "FPS overlay: on",
        settings_fps_off = "FPS overlay: off",
        settings_check = "Check for new content",
        settings_checking = "Checking for new content...",
        settings_up_to_date = "The content is up to date",
        settings_downloading = "New content found: downloading, the game restarts when done",
        settings_busy = "A check is already running",
        settings_language = "Language: English",
        settings_logout = "Log out",
        settings_usercenter = "User centre",
        settings_switch = "Switch account",
        settings_bindphone = "Bind phone",
        settings_phone_bound = "Phone bound: {0}",
        login_sdk_wait = "Log in with your account in the login window",
        common_close = "Close",
        common_ok = "OK",
        popup_title = "Notice",
        popup_script_error = "Something went wrong in the game scripts; an error report was recorded.",
        faction_1 = "Wei", faction_2 = "Shu", faction_3 = "Wu", faction_4 = "Qun",
        troop_1 = "Infantry", troop_2 = "Cavalry", troop_3 = "Archers", troop_4 = "Spearmen",
        general_1 = "Liu Bei", general_2 = "Guan Yu", general_3 = "Zhang Fei", general_4 = "Zhuge Liang", general_5 = "Zhao Yun",
        general_6 = "Huang Zhong", general_7 = "Cao Cao", general_8 = "Xiahou Dun", general_9 = "Zhang Liao", general_10 = "Xu Chu",
        general_11 = "Sima Yi", general_12 = "Dian Wei", general_13 = "Sun Quan", general_14 = "Zhou Yu", general_15 = "Lu Meng",
        general_16 = "Gan Ning", general_17 = "Taishi Ci", general_18 = "Lu Xun", general_19 = "Lu Bu", general_20 = "Diao Chan",
        general_21 = "Yuan Shao", general_22 = "Dong Zhuo", general_23 = "Hua Xiong", general_24 = "Zhang Jiao",
        city_bag = "Bag",
        bag_title = "Bag",
        bag_hint = "Tap an item to read about it",
        tooltip_general = "{0}  Level {1}\n{2}\nAttack {3}  Defence {4}",
        tooltip_item = "{0}\n{1}",
        item_101 = "Qinggang Sword", item_101_desc = "A blade that cuts iron like mud; attack +20",
        item_102 = "Rattan Shield", item_102_desc = "A light shield; defence +15",
        item_201 = "Gold", item_201_desc = "Pays for recruits and buildings",
        item_202 = "Grain", item_202_desc = "Feeds an army on the march",
        item_203 = "Tally", item_203_desc = "The token that moves troops",
    },
}

TextPool.languages = { "zh", "en" }

local current = "en"

-- The host's language names ("zh", "zh-CN", "zhs", "en", ...) mapped onto the pool's two.
function TextPool.setLanguage(name)
    name = string.lower(name or "")
    current = string.sub(name, 1, 2) == "zh" and "zh" or "en"
end

function TextPool.language()
    return current
end

function TextPool.has(id)
    return id ~= nil and texts[current][id] ~= nil
end

-- The text of id in the current language, the other language's when missing, else the id itself.
function TextPool.get(id)
    if id == nil then return "" end
    local t = texts[current][id]
    if t ~= nil then return t end
    for _, lang in ipairs(TextPool.languages) do
        if texts[lang][id] ~= nil then return texts[lang][id] end
    end
    return id
end

function TextPool.format(id, ...)
    return Util.format(TextPool.get(id), ...)
end

-- Every id of both languages, for the check that neither misses one.
function TextPool.ids(lang)
    local out = {}
    for id in pairs(texts[lang]) do out[#out + 1] = id end
    table.sort(out)
    return out
end

return TextPool

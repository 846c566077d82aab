-- The sample game's analytics and crash reports: both start with the game; logins, panel opens and shop
-- purchases become events. Event properties go to the host as JSON objects.
local GameLog = require 'LuaScripts/Common/GameLog'
local rapidjson = require 'rapidjson'

local Telemetry = {}

local APP_ID = "sample-three-kingdoms"

local function json(t)
    return rapidjson.encode(t)
end

-- The receiver comes with the channel configuration; without one the host's default is used.
function Telemetry.start()
    CS.CrashReportAPI.Init()
    local url = CS.ConfigManager.Instance:GetValue("AnalyticsServerUrl") or ""
    CS.EventAnalyticsAPI.Init(APP_ID, url, true)
    CS.EventAnalyticsAPI.SetSuperProperties(json({ channel = CS.ConfigManager.Instance:GetChannelId(), language = CS.ConfigManager.GetLanguage() }))
    GameLog.info("Telemetry", "analytics device %s", CS.EventAnalyticsAPI.GetDeviceId())
end

function Telemetry.loggedIn(playerId, name, level)
    local id = tostring(playerId or "")
    CS.EventAnalyticsAPI.Login(id)
    CS.CrashReportAPI.SetUserId(id)
    CS.EventAnalyticsAPI.Track("login", json({ player_id = id, level = level or 0 }))
    CS.EventAnalyticsAPI.UserSet(json({ name = name or "", level = level or 0 }))
    CS.EventAnalyticsAPI.UserSetOnce(json({ first_login_player = id }))
    CS.EventAnalyticsAPI.UserAdd(json({ logins = 1 }))
end

function Telemetry.loggedOut()
    if CS.EventAnalyticsAPI.ssLoginAccountId == "" then return end
    CS.EventAnalyticsAPI.Track("logout", "{}")
    CS.EventAnalyticsAPI.Logout()
    CS.CrashReportAPI.SetUserId("")
end

function Telemetry.panelOpened(pageName)
    CS.EventAnalyticsAPI.Track("panel_open", json({ panel = pageName }))
end

function Telemetry.purchase(item)
    CS.EventAnalyticsAPI.Track("purchase", json({ item_id = item.id, item_name = item.name, price = item.price, currency = "gold" }))
    CS.EventAnalyticsAPI.UserAdd(json({ purchases = 1, gold_spent = item.price }))
end

return Telemetry

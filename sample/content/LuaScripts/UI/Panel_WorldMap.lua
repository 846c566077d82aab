-- Script of the world-map window (UI/Panel_WorldMap): a large map picture to pinch and pan (the real world map
-- comes later). The host's Gestures component reports to the globals GesturePan and GestureScale, which Main
-- hands to pan and zoom here. Widgets: zoomText, btn_close.
local TextPool = require 'LuaScripts/Common/TextPool'
local Windows = require 'LuaScripts/UI/Windows'

local PAGE = Windows.pages.WorldMap
local MIN_ZOOM, MAX_ZOOM = 0.5, 2.5

local map, viewport, canvas
local zoomLevel = 1
local warning = nil

local function showZoom()
    zoomText:SetText(TextPool.format("worldmap_zoom", math.floor(zoomLevel * 100 + 0.5)))
end

-- Keeps the picture over the viewport: it may not be dragged off further than its own edge.
local function clamp(p)
    local view = viewport.rect
    local halfX = math.max(0, (map.rect.width * zoomLevel - view.width) / 2)
    local halfY = math.max(0, (map.rect.height * zoomLevel - view.height) / 2)
    p.x = math.max(-halfX, math.min(halfX, p.x))
    p.y = math.max(-halfY, math.min(halfY, p.y))
    return p
end

-- The zoom hit its limit: the zoom label shakes once (not again while it still shakes).
local function warnLimit()
    if warning and warning:IsActive() then return end
    warning = CS.TweenHelper.Instance:DoShakeUIHorizontal(zoomText.gameObject, 0.4, 14, 24, 90, true, function() warning = nil end)
end

-- Screen pixels (y up) to canvas units.
function pan(dx, dy)
    local s = canvas.scaleFactor
    local p = map.anchoredPosition
    p.x = p.x + dx / s
    p.y = p.y + dy / s
    map.anchoredPosition = clamp(p)
end

function zoom(factor)
    local wanted = zoomLevel * factor
    zoomLevel = math.max(MIN_ZOOM, math.min(MAX_ZOOM, wanted))
    if wanted ~= zoomLevel then warnLimit() end
    map.localScale = CS.Vector3(zoomLevel, zoomLevel, 1)
    map.anchoredPosition = clamp(map.anchoredPosition)
    showZoom()
end

function awake()
    Windows.register(PAGE, _ENV)
    local root = gameObject.transform
    viewport = root:Find("Window/Viewport")
    map = root:Find("Window/Viewport/Map")
    canvas = gameObject:GetComponent("Canvas")
    showZoom()
end

function start()
    -- The window slides in from the left while the map fades in.
    local tweens = CS.TweenHelper.Instance
    tweens:EnterWindows(gameObject.transform:Find("Window").gameObject, 0.3, nil)
    tweens:DoFade(map.gameObject, 1, 0.5, nil)
end

function onclick_btn_close()
    Windows.close(PAGE)
end

function destroy()
    CS.TweenHelper.Instance:CancelShakeUI(zoomText.gameObject)
    Windows.unregister(PAGE, _ENV)
end

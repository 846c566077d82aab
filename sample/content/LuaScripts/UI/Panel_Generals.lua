-- Script of the generals window (UI/Panel_Generals): a scrolling grid of general cards from the server's data.
-- Widgets: countText, grid (UIScroll over the scroll view's content), detailText, btn_close, btn_victory.
-- Two skeletal generals stand in the lower corners (Window/HeroLeft, Window/HeroRight); the left one strikes when a card is picked.
local GameConfig = require 'LuaScripts/Common/GameConfig'
local TextPool = require 'LuaScripts/Common/TextPool'
local GameLog = require 'LuaScripts/Common/GameLog'
local Player = require 'LuaScripts/Game/Player'
local Windows = require 'LuaScripts/UI/Windows'

local PAGE = Windows.pages.Generals
local CARD = "UI/Item_GeneralCard"
local SPRITE_GROUP = "Generals"
local SKELETON = "SkeletonImgs/General"
local heroes = {}

-- Grid: five 180 px cards a row, 16 px apart, centred in the 1,100 px view, 16 px below its top.
local COLUMNS, GAP, LEFT, TOP = 5, 16, 68, -16

local cards = {}        -- index -> card object
local expected = 0
local arrived = 0
local closed = false

local function showDetail(g)
    detailText:SetText(TextPool.format("generals_detail", Player.generalName(g), Player.factionName(g), Player.troopName(g),
        g.level, g.attack, g.defence))
    local hero = heroes.left
    if hero and hero.AnimationState then
        hero.AnimationState:SetAnimation(0, "attack", false)
        hero.AnimationState:AddAnimation(0, "animation", true, 0)
    end
end

local function loadHero(key, path)
    local graphic = transform:Find(path).gameObject:GetComponent("SkeletonGraphic")
    CS.UIManager.Instance:LoadAndSetSkeleton(SKELETON, graphic, function() heroes[key] = graphic end,
        function() GameLog.info("Generals", "the skeletal general did not load") end, graphic.gameObject, SPRITE_GROUP, false)
end

local function layOut()
    local items = {}
    for i = 1, expected do
        if cards[i] then items[#items + 1] = cards[i].transform end
    end
    grid:SetInfo(items, LEFT, TOP, GAP, GAP, COLUMNS, 0)
end

local function onCard(index, general, obj)
    if closed then
        CS.AssetsManager.Instance:UnLoadTemplate(obj)
        return
    end
    obj.name = "Card_" .. tostring(general.id)
    obj.transform:SetParent(grid.transform:GetChild(0), false)
    local view = obj:GetComponent("UIView")
    local card = view and view:GetLuaTable()
    if card and card.setData then card.setData(general, showDetail) end
    cards[index] = obj
    arrived = arrived + 1
    if arrived == expected then
        layOut()
        GameLog.info("Generals", "%d cards laid out", arrived)
    end
end

function awake()
    Windows.register(PAGE, _ENV)
    local generals = Player.generals()
    countText:SetText(TextPool.format("generals_count", #generals))
    detailText:SetText(TextPool.get("generals_pick"))
    loadHero("left", "Window/HeroLeft")
    loadHero("right", "Window/HeroRight")
    expected = math.min(#generals, GameConfig.maxCards)
    for i = 1, expected do
        local g = generals[i]
        CS.AssetsManager.Instance:LoadTemplate(CARD, function(obj) onCard(i, g, obj) end, nil)
    end
end

function onclick_btn_close()
    Windows.close(PAGE)
end

function onclick_btn_victory()
    Windows.open(Windows.pages.Victory)
end

function destroy()
    closed = true
    for _, obj in pairs(cards) do CS.AssetsManager.Instance:UnLoadTemplate(obj) end
    cards = {}
    CS.UIManager.Instance:UnLoadSprite(SPRITE_GROUP)
    CS.UIManager.Instance:UnLoadSkeleton(SKELETON)
    heroes = {}
    Windows.unregister(PAGE, _ENV)
end

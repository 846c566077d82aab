-- The game's panels: page names (content addresses of the templates), drawing classes, opening with
-- arguments, and the live panels' tables so one panel can talk to another.
local GameLog = require 'LuaScripts/Common/GameLog'

local Windows = {}

-- Classes: 1 the city underneath, 2 full-screen entry screens, 3 windows over the city, 5 notices on top.
Windows.pages = {
    Login = { name = "UI/Panel_Login", class = 2 },
    MainCity = { name = "UI/Panel_MainCity", class = 1 },
    Generals = { name = "UI/Panel_Generals", class = 3 },
    Chat = { name = "UI/Panel_Chat", class = 3 },
    Settings = { name = "UI/Panel_Settings", class = 3 },
    Popup = { name = "UI/Panel_Popup", class = 5 },
    Bag = { name = "UI/Panel_Bag", class = 3 },
    ToolTip = { name = "UI/Panel_ToolTip", class = 5 },
    FrozenView = { name = "UI/Panel_FrozenView", class = 3 },
    CityInfo = { name = "UI/Panel_CityInfo", class = 3 },
    Victory = { name = "UI/Panel_Victory", class = 5 },
    WorldMap = { name = "UI/Panel_WorldMap", class = 3 },
    Faction = { name = "UI/Panel_Faction", class = 3 },
    Shop = { name = "UI/Panel_Shop", class = 3 },
    Debug = { name = "UI/Panel_Debug", class = 3 },
}

-- Layers kept open for the whole game (closeAll leaves them): the frozen backdrop between the city and the
-- windows, and the click sparks over every page.
Windows.layers = {
    Frozen = { name = "UI/Panel_Frozen", class = 2 },
    ScreenFx = { name = "UI/Panel_ScreenFx", class = 6 },
}

function Windows.openLayers()
    for _, layer in pairs(Windows.layers) do
        if not Windows.isOpen(layer) then Windows.open(layer) end
    end
end

-- The loading mask shown while a panel loads (opened once, kept).
Windows.MASK = "Panel_common"

local args = {}
local live = {}

local function manager()
    return CS.UIManager.Instance
end

-- Opens a page (shown at once); arg is handed to the panel through Windows.argOf. False when it is already open or opening.
function Windows.open(page, arg)
    args[page.name] = arg
    local started = manager():openWindow(page.name, page.class, true)
    if not started then GameLog.info("UI", "%s is open already", page.name) end
    return started
end

function Windows.close(page)
    manager():closeWindow(page.name)
end

function Windows.isOpen(page)
    return manager():IsHaveLayerName(page.name)
end

-- Closes every page but the mask.
function Windows.closeAll()
    for _, page in pairs(Windows.pages) do
        if Windows.isOpen(page) or live[page.name] then Windows.close(page) end
    end
end

function Windows.argOf(page)
    return args[page.name]
end

-- A panel registers its table in "awake" and leaves in "destroy", so others can call it.
function Windows.register(page, panel)
    live[page.name] = panel
end

function Windows.unregister(page, panel)
    if live[page.name] == panel then live[page.name] = nil end
end

function Windows.panelOf(page)
    return live[page.name]
end

-- The page whose name is given (for "UIOpened" / "UIClosed"), or nil.
function Windows.pageNamed(name)
    for key, page in pairs(Windows.pages) do
        if page.name == name then return page, key end
    end
    return nil
end

-- A notice on top of everything; onClose() (may be nil) after its OK. A notice while one shows replaces it.
function Windows.notice(text, onClose)
    local notice = { text = text, onClose = onClose }
    local popup = live[Windows.pages.Popup.name]
    if popup then
        popup.show(notice)
        return
    end
    if not Windows.open(Windows.pages.Popup, notice) then
        -- Still loading: the panel reads the newest notice when it wakes.
        args[Windows.pages.Popup.name] = notice
    end
end

return Windows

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
    Shop = { name = "UI/Panel_Shop", class = 3 },
    Debug = { name = "UI/Panel_Debug", class = 3 },
}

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

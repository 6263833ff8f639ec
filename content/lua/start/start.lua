-- The entry module: the Lua host runs it once the content is up to date.
-- It installs the four event callbacks, asks the platform for a login and, once logged in, puts the main
-- menu up: a view from the downloaded ui/main bundle whose widgets this script finds by name and fills, and
-- whose events (clicks, a long press) come back through the dispatcher with the view's UIID.

local dispatch = CModuleManager.Instance.EventDispatch

local function log(text)
    GameDebug.Log('[start] ' .. text)
end

local netHandlers = {
    ANDROID_BACK_EVENT = function()
        log('back key: leaving the game')
        CSDKEnter.pushCallStack('onSDKQuit', 'true', nil)
    end,
    INPUT_TOUCH_BEGIN = function(position)
        log(string.format('touch at %.0f,%.0f', position.X, position.Y))
    end,
    SDK_PAY = function(result)
        log('payment: ' .. tostring(result))
    end,
}

dispatch.NetEventDeletage = function(name, data)
    local handler = netHandlers[name]
    if handler then
        handler(data)
    else
        log('net event ' .. name .. ' ' .. tostring(data))
    end
end

dispatch.MainEventDeletage = function(name, data)
    log('main event ' .. name)
end

dispatch.MainDirectEventDeletage = function(name, data)
    log('direct event ' .. name)
end

-- The main menu ---------------------------------------------------------------------------------

-- Full asset names, as the content tool names them: the prefix of the bundle's folder plus the file.
local MENU = 'assets/bundle/ui/ui_menu.tmpl'
local ATLAS = 'assets/bundle/atlas/menu.spriteatlas'
local MENU_UIID = 1

local ui = CUIGlobal.GetInstance()
local menu = {}          -- the menu's view, controller, registry and widgets once it is up
local uiHandlers = {}    -- UI event name -> function(record)

-- Every widget event of every view arrives here with the view's UIID and its input texts.
dispatch.UIEventDelegate = function(uiid, name, record)
    local handler = uiid == MENU_UIID and uiHandlers[name]
    if handler then
        handler(record)
    else
        log(string.format('ui event %s from view %d (%s)', name, uiid, tostring(record.SendType)))
    end
end

-- Loads an asset by its full name; the asset load manager downloads its bundle first when that is
-- not up to date. Templates (.tmpl) arrive as a fresh copy (or one from the pool), other assets as themselves.
local function loadAsset(name, onLoaded)
    ui.ILoadAsset:GetAssetAsync(name, function(asset)
        if asset then
            onLoaded(asset)
        else
            GameDebug.LogError('[start] ' .. name .. ' did not load')
        end
    end)
end

local function showPanel(name)
    for _, panel in ipairs({ 'menu', 'loading', 'arena' }) do
        menu.view:Find(panel):SetActive(panel == name)
    end
    menu.view:Find('levels'):SetActive(name == 'menu')
end

-- Switches to a scene of the scene bundle, with its progress on the loading panel.
local function switchScene(scene, thenShow)
    showPanel('loading')
    local fill = menu.view:Find('loading/bar_fill'):GetComponent(UiImage)
    local percent = menu.registry:getEventComponent('percent')
    fill.FillAmount = 0
    CModuleManager.Instance.SceneManager:LoadSceneAsync(scene, function(now, max)
        if now < 0 then
            showPanel('menu')
            menu.hello.Text = 'The ' .. scene .. ' did not load'
            return
        end
        fill.FillAmount = now / max
        percent:SetText(string.format('%d%%', now))
        log(string.format('loading %s %d/%d', scene, now, max))
        if now == max then
            showPanel(thenShow)
            log('scene ' .. scene .. ' is up')
        end
    end)
end

uiHandlers.MENU_PLAY = function()
    switchScene('arena', 'arena')
end

uiHandlers.ARENA_BACK = function()
    switchScene('lobby', 'menu')
end

uiHandlers.MENU_SETTINGS = function()
    CModuleManager.Instance.Alert:ShowTwo('Reset the tutorial?', 'Reset', 'Cancel', function()
        menu.hello.Text = 'The tutorial starts again'
        log('tutorial reset')
    end)
end

-- A long press also ends in a click when the button is let go: that click belongs to the press.
local giftHeld = false

uiHandlers.MENU_GIFT = function()
    if giftHeld then
        giftHeld = false
        return
    end
    menu.hello.Text = 'Hold the button for a gift'
end

uiHandlers.MENU_GIFT_HOLD = function()
    giftHeld = true
    menu.hello.Text = 'A gift for you'
    log('gift held')
end

-- The face icons of the welcome line: "[01]" in an SDF text becomes sprite "01" of its set.
local function faces(atlas)
    local set = TextSpriteSet('menu_faces')
    for _, code in ipairs({ '01', '02', '03' }) do
        set:Add(code, atlas:GetSprite('menu-face_' .. code))
    end
    return set
end

-- The level list shows the level table (read below) in a recycled list that asks for the rows it shows;
-- whichever comes first, the menu or the table, waits for the other.
local levelRows

local function fillLevels(list, first, count)
    for k = 0, count - 1 do
        local row = levelRows:get_Item(first + k + 1)
        local text = string.format('%d  %s  %s', first + k + 1, row:get_Item('name').m_Value,
            string.rep('*', row:get_Item('stars').AsInt))
        list:GetUpdateItemsRefreshItemByIndex(k):getEventComponent('txt'):SetText(text)
    end
end

local function showLevels()
    if menu.levels and levelRows then
        menu.levels:SetItemsCountAndCallBack(levelRows.Count, fillLevels)
    end
end

uiHandlers.MENU_JUMP_LEVEL = function()
    menu.levels:ScrollToTarget(4999, 0, 0)
end

local function buildMenu(view)
    -- Below the framework's alert, which shares the canvas and must draw over every view.
    view:SetParent(Node.FindByPath('CRoot/CanvasMain'), false)
    view:SetAsFirstSibling()
    local registry = view:GetComponent(CRefreshView)
    local controller = view:GetComponent(CMonViewBase)
    controller.UIID = MENU_UIID
    controller.EventDispatch = dispatch
    controller:ShowUI()
    menu.view, menu.registry, menu.controller = view, registry, controller

    registry:getEventComponent('title'):SetText('Tamo')
    registry:getEventComponent('gradient'):SetText('Daily rewards')
    local hello = registry:getEventComponent('status')
    hello.Text = 'Hello from Lua'
    menu.hello = hello
    registry:getEventComponent('shop').BlCanPress = false

    local welcome = registry:getEventComponent('welcome')
    welcome.Text = CSdfTextHud.MatchFace('Welcome back [01] hero [02]')
    loadAsset(ATLAS, function(atlas) welcome.SpriteSet = faces(atlas) end)
    menu.levels = registry:getEventComponent('levels')
    showLevels()
    showPanel('menu')
    -- The menu's music loop: one music object at a time, so a later PlayMusic replaces it.
    CModuleManager.Instance.WavManager:PlayMusic('bgm_menu')
end

-- The start screen goes only once the menu is built, so the player never sees an empty frame.
local function showMenu()
    loadAsset(MENU, function(view)
        buildMenu(view)
        Node.FindByPath('CRoot'):GetComponent(CGameStart):DestoryStartView()
        log('first screen is up')
    end)
end

-- Game data ---------------------------------------------------------------------------------------

-- The level table: 10,000 rows of JSON, keyed by each row's "key". A field holding JSON in a string
-- ("drops") reads as an array. The menu's level list shows it.
local LEVELS = 'assets/bundle/data/levels.json'

local function readLevels()
    loadAsset(LEVELS, function(asset)
        local levels = ConfigData.parse(asset.Bytes)
        if not levels then
            return -- the parse logged why
        end
        levelRows = levels
        showLevels()
        local row = levels:get_Item(5000)
        local drops = row:get_Item('drops')
        log(string.format('levels: %d; level 5000 is %s, %d stars, reward %d, drops %d and %d',
            levels.Count, row:get_Item('name').m_Value, row:get_Item('stars').AsInt, row:get_Item('reward').AsInt,
            drops:get_Item(0).AsInt, drops:get_Item(1).AsInt))
    end)
end

netHandlers.SDK_LOGIN = function(user)
    log('logged in as ' .. tostring(user))
    showMenu()
    readLevels()
end

-- The face set comes from the atlas by the script, not by name.
CSdfTextHud.FACE_SOURCE_NAME = ''
CSDKEnter.pushCallStack('login', nil, nil)
log('started on ' .. Platform[InputState.Platform])

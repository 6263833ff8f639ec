-- The entry module: the Lua host runs it once the content is up to date.
-- It installs the four event callbacks, asks the platform for a login, and puts the first screen up:
-- a UI template from the downloaded ui/main bundle, whose texts and controls this script drives.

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
    SDK_LOGIN = function(user)
        log('logged in as ' .. tostring(user))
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

dispatch.UIEventDelegate = function(uiid, name, record)
    -- The record is reused by the next UI event: take what is needed now.
    log(string.format('ui event %s from view %d (%s)', name, uiid, tostring(record.SendType)))
end

-- The first screen ------------------------------------------------------------------------------

-- Full asset names, as the content tool names them: the prefix of the bundle's folder plus the file.
local FIRST_SCREEN = 'assets/bundle/ui/ui_main.tmpl'

-- Finds a component below the screen's root by the path of its node.
local function part(view, path, componentType)
    local node = view:Find(path)
    assert(node, FIRST_SCREEN .. ' has no ' .. path)
    return node:GetComponent(componentType)
end

local function buildFirstScreen(view)
    view:SetParent(Node.FindByPath('CRoot/CanvasMain'), false)

    local hello = part(view, 'panel/hello', UiText)
    hello.Text = 'Hello from Lua'

    local clicks = 0
    local button = part(view, 'panel/button', UiButton)
    part(view, 'panel/button/label', UiText).Text = 'Click me'
    button.Click:AddListener(function()
        clicks = clicks + 1
        hello.Text = string.format('Clicked %d time%s', clicks, clicks == 1 and '' or 's')
        log('button clicked ' .. clicks)
    end)

    local slider = part(view, 'panel/slider', UiSlider)
    local value = part(view, 'panel/value', UiText)
    local function showValue(v)
        value.Text = string.format('Volume: %.0f', v)
    end
    slider.ValueChanged:AddListener(showValue)
    showValue(slider.Value)
end

-- Loads an asset by its full name; the asset load manager downloads its bundle first when that is
-- not up to date. Templates (.tmpl) arrive as a fresh copy, other assets as themselves.
local function loadAsset(name, onLoaded)
    CAssetLoadManager.Instance:GetAssetAsync(name, function(asset)
        if asset then
            onLoaded(asset)
        else
            GameDebug.LogError('[start] ' .. name .. ' did not load')
        end
    end)
end

-- The start screen goes only once the new one is built, so the player never sees an empty frame.
local function showFirstScreen()
    loadAsset(FIRST_SCREEN, function(view)
        buildFirstScreen(view)
        Node.FindByPath('CRoot'):GetComponent(CGameStart):DestoryStartView()
        log('first screen is up')
    end)
end

-- Game data ---------------------------------------------------------------------------------------

-- The level table: 10,000 rows of JSON, keyed by each row's "key". A field holding JSON in a string
-- ("drops") reads as an array. The level list view shows it once the list widgets are in.
local LEVELS = 'assets/bundle/data/levels.json'

local function readLevels()
    loadAsset(LEVELS, function(asset)
        local levels = ConfigData.parse(asset.Bytes)
        if not levels then
            return -- the parse logged why
        end
        local row = levels:get_Item(5000)
        local drops = row:get_Item('drops')
        log(string.format('levels: %d; level 5000 is %s, %d stars, reward %d, drops %d and %d',
            levels.Count, row:get_Item('name').m_Value, row:get_Item('stars').AsInt, row:get_Item('reward').AsInt,
            drops:get_Item(0).AsInt, drops:get_Item(1).AsInt))
    end)
end

CSDKEnter.pushCallStack('login', nil, nil)
showFirstScreen()
readLevels()
log('started on ' .. Platform[InputState.Platform])

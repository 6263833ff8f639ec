-- The entry module: the Lua host runs it once the content is up to date.
-- It installs the four event callbacks, asks the platform for a login and logs what arrives.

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

CSDKEnter.pushCallStack('login', nil, nil)
log('started on ' .. Platform[InputState.Platform])

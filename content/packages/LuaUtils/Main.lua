-- Main script of the shared package; the Lua host runs it first.
-- It loads the shared modules, defines the frame functions the host calls and the two tables
-- the system calls into: LuaBridge and Api.

Util = require 'common.util'
Lang = require 'common.lang'
LoginCodec = require 'common.logincodec'
Events = require 'common.events'

Game = Game or {
  player = nil,         -- { name, guid } after the login
  serverTime = 0,
}

function awake()
  Util.Log('Main awake, language ' .. LanguageHelper.LanguageName)
end

function start()
end

-- called every frame with both delta times; kept free of allocations
function update(dt, udt)
  Game.serverTime = Game.serverTime + udt
end

function lateUpdate()
end

function fixedUpdate(fdt)
end

function ondestroy()
  Events.Clear()
end

-- ---------------------------------------------------------------- LuaBridge

LuaBridge = {}

function LuaBridge:GetLanguageValue(key)
  return Lang.Get(key)
end

function LuaBridge:OnEscapeLogic()
  Util.ShowBox(Lang.Get('Quit_Confirm'), MessageBox.MessageType.OK_CANCEL, function() Application.Quit() end, nil)
end

function LuaBridge:OnRecvNotifyData(name, payload)
  Events.Fire(name, payload)
end

function LuaBridge:OnNetError(text)
  if text == nil or text == '' then return end
  Util.Log('net error: ' .. text)
  Events.Fire('NetError', text)
end

function LuaBridge:OnNetReconnect(action)
  if action == 1 then
    UIManager.Instance:PushWaiting()
  else
    UIManager.Instance:PopWaiting()
  end
  Events.Fire('NetReconnect', action)
end

function LuaBridge:OnClickHandlerNotFound(file, handler)
  Debug.LogWarning('click handler not found: ' .. tostring(file) .. ' ' .. tostring(handler))
end

function LuaBridge:OnSdkCommandNtf(name, payload)
  Util.Log('sdk notification ' .. tostring(name))
  Events.Fire(name, payload)
end

-- ---------------------------------------------------------------- Api

Api = {}

function Api.ApplicationPause(state)
  Util.Log('ApplicationPause ' .. tostring(state))
  Events.Fire('ApplicationPause', state == 'True')
end

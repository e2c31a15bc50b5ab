-- Small helpers shared by every package.
local M = {}

function M.Log(text)
  Debug.Log(text)
end

-- class helper: local C = Util.Class(); function C:Foo() end; C.new() gives an instance
function M.Class(base)
  local c = {}
  c.__index = c
  if base then setmetatable(c, { __index = base }) end
  function c.new(...)
    local o = setmetatable({}, c)
    if o.ctor then o:ctor(...) end
    return o
  end
  return c
end

-- walks a subtree and refreshes every looked-up text (after a language switch)
function M.RefreshTexts(transform)
  if transform == nil then return end
  local lang = transform:GetComponent('TextLang')
  if lang ~= nil then lang:RefreshText() end
  for i = 0, transform.childCount - 1 do
    M.RefreshTexts(transform:GetChild(i))
  end
end

function M.SetLabel(text, key)
  if text ~= nil then text.text = Lang.Get(key) end
end

-- "host:port" to host, port (nil when malformed)
function M.SplitAddress(address)
  local host, port = string.match(address or '', '^([%w%.%-]+):(%d+)$')
  if host == nil then return nil end
  port = math.tointeger(tonumber(port))
  if port == nil or port < 1 or port > 65535 then return nil end
  return host, port
end

-- the game server: the stored setting "GameServer" ("host:port"), else the local default
function M.GameServer()
  local host, port = M.SplitAddress(PlayerPrefs.GetString('GameServer', ''))
  if host == nil then return '127.0.0.1', 7100 end
  return host, port
end

-- the system message box with the button captions in the display language (the template's are Chinese)
function M.ShowBox(text, type, onOk, onCancel)
  local box = MessageBox.Show(Lang.Get('Sys_Title'), text, type, onOk, onCancel, 'UI/MessageBox')
  if box ~= nil then
    box:SetOkText('Sys_OK')
    box:SetCancelText('Sys_Cancel')
  end
  return box
end

function M.ShowMessage(key, onOk)
  return M.ShowBox(Lang.Get(key), MessageBox.MessageType.OK, onOk, nil)
end

function M.ShowText(text, onOk)
  return M.ShowBox(text, MessageBox.MessageType.OK, onOk, nil)
end

function M.PlaySound(name)
  AudioManager.Instance:PlayEffectSound2DEx('Lobby', 'Lobby/Audios/' .. name .. '.ogg', 1.0, false)
end

return M

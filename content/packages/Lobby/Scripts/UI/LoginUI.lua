-- The login window: an account field and a button that connects to the game server, sends the
-- login request and takes the session id and protocol key from the answer.
-- Injected: inputAccount (InputField), txtPlaceholder, txtVersion (Text).
local LoginUI = Util.Class()

local CONNECT_TIMEOUT_MS = 3000

function LoginUI:Awake()
  LuaManager.Instance:Entry()
end

function LoginUI:Start()
  self.txtVersion.text = 'v' .. Application.version
  self.txtPlaceholder.text = Lang.Get('Login_Placeholder')
  self.inputAccount.text = PlayerPrefs.GetString('Account', '')
end

function LoginUI:OnClickLogin(go, param)
  if self.busy then return end
  local account = self.inputAccount.text
  local request, why = LoginCodec.EncodeRequest(account)
  if request == nil then
    Util.ShowText(why)
    return
  end
  self.busy = true
  UIManager.Instance:PushWaiting()
  local host, port = Util.GameServer()
  Util.Log('login: connecting to ' .. host .. ':' .. port)
  local net = NetComponent.Instance
  net:Connect(host, port, CONNECT_TIMEOUT_MS, function(ok)
    if self.owner == nil then return end
    if not ok then
      self:Fail('Login_ConnectFailed')
      return
    end
    net:SendRequest(LoginCodec.REQ, request, function(payload)
      if self.owner == nil then return end
      self:OnLoginAnswer(account, payload)
    end)
  end)
end

function LoginUI:OnLoginAnswer(account, payload)
  local answer, why = LoginCodec.DecodeAnswer(payload)
  if answer == nil then
    Util.Log('login answer refused: ' .. tostring(why))
    self:Fail('Login_BadAnswer')
    return
  end
  if answer.errcode ~= 0 then
    self:Fail('Login_Failed')
    return
  end
  NetComponent.Instance:SetEncryptProtocolKey(answer.guid, answer.key)
  PlayerPrefs.SetString('Account', account)
  Game.player = { name = answer.name, guid = answer.guid }
  Util.Log('login ok: ' .. answer.name)
  UIManager.Instance:PopWaiting()
  self.busy = false
  UIManager.Instance:Open('Lobby', 'Lobby/UIPanel/LobbyUI.prefab', nil, '')
  self.owner:Close()
end

function LoginUI:Fail(key)
  UIManager.Instance:PopWaiting()
  self.busy = false
  NetComponent.Instance:Disconnect()
  Util.ShowMessage(key)
end

function LoginUI:OnDestroy()
  if self.busy then UIManager.Instance:PopWaiting() end
end

return LoginUI

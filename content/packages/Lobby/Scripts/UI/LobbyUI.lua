-- The lobby: the player, a few system features to try, the settings, and the way into the game.
-- Injected: txtName, txtId, txtMusic, txtSound, txtLanguage (Text), btnMusic, btnSound (GameObject).
local LobbyUI = Util.Class()

local WAITING_SECONDS = 1.5

function LobbyUI:Awake()
  LuaManager.Instance:Entry()
end

function LobbyUI:Start()
  self:Refresh()
  -- the first message under the session key: the server answers it with the same payload
  local player = Game.player
  if player ~= nil and player.guid ~= '' then
    NetComponent.Instance:SendRequest('PlayerInfoReq', player.guid, function(payload)
      if payload ~= nil then Util.Log('player info: ' .. payload) end
    end)
  end
  self.onReconnect = function(action)
    if action == 2 and self.owner ~= nil then
      UIManager.Instance:ShowHintMessage('Lobby_ReconnectDone', nil)
    end
  end
  Events.On('NetReconnect', self.onReconnect)
end

function LobbyUI:Refresh()
  local player = Game.player or { name = 'Guest', guid = '' }
  self.txtName.text = player.name
  self.txtId.text = Lang.Get('Lobby_Id') .. ' ' .. string.sub(player.guid, 1, 8)
  self:RefreshSettings()
end

function LobbyUI:RefreshSettings()
  local audio = AudioManager.Instance
  local on, off = Lang.Get('Lobby_On'), Lang.Get('Lobby_Off')
  self.txtMusic.text = Lang.Get('Lobby_Music') .. '  ' .. (audio.MusicOn and on or off)
  self.txtSound.text = Lang.Get('Lobby_Sound') .. '  ' .. (audio.SoundOn and on or off)
  self.txtLanguage.text = Lang.Get('Lobby_Language')
  self.owner:SetGrey(self.btnMusic.transform, not audio.MusicOn)
  self.owner:SetGrey(self.btnSound.transform, not audio.SoundOn)
end

-- only counts down while the waiting indicator of the demo button is up
function LobbyUI:Update()
  local left = self.waitLeft
  if left == nil then return end
  left = left - Time.unscaledDeltaTime
  if left <= 0 then
    self.waitLeft = nil
    UIManager.Instance:PopWaiting()
  else
    self.waitLeft = left
  end
end

function LobbyUI:OnClickMsgBox(go, param)
  Util.ShowBox(Lang.Get('Lobby_MsgBoxText'), MessageBox.MessageType.OK_CANCEL,
    function() Util.Log('message box: ok') end, function() Util.Log('message box: cancel') end)
end

function LobbyUI:OnClickHint(go, param)
  UIManager.Instance:ShowHintMessage('Lobby_HintText', nil)
end

function LobbyUI:OnClickWaiting(go, param)
  if self.waitLeft ~= nil then return end
  UIManager.Instance:PushWaiting()
  self.waitLeft = WAITING_SECONDS
end

function LobbyUI:OnClickLanguage(go, param)
  LanguageHelper.LanguageName = LanguageHelper.LanguageName == 'CN' and 'EN' or 'CN'
  Util.RefreshTexts(self.transform)
  self:Refresh()
end

function LobbyUI:OnClickMusic(go, param)
  local audio = AudioManager.Instance
  audio.MusicOn = not audio.MusicOn
  self:RefreshSettings()
end

function LobbyUI:OnClickSound(go, param)
  local audio = AudioManager.Instance
  audio.SoundOn = not audio.SoundOn
  self:RefreshSettings()
end

function LobbyUI:OnClickReconnect(go, param)
  if Game.player == nil or Game.player.guid == '' then
    UIManager.Instance:ShowHintMessage('Lobby_NotConnected', nil)
    return
  end
  UIManager.Instance:ShowHintMessage('Lobby_ReconnectStart', nil)
  NetComponent.Instance:TryReconnect()
end

function LobbyUI:OnClickEnter(go, param)
  LoadingWnd.LoadScene('Quorel', 'Quorel', 'Quorel/UIPanel/QuorelUI.prefab', nil)
end

function LobbyUI:OnDestroy()
  if self.waitLeft ~= nil then UIManager.Instance:PopWaiting() end
  Events.Off('NetReconnect', self.onReconnect)
end

return LobbyUI

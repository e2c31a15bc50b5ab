-- Entry module of the sample game.
local Entry = {}

function Entry:Init()
  Util.Log('Quorel.Entry Init')
end

function Entry:UnInit()
  Util.Log('Quorel.Entry UnInit')
end

function Entry:OnQuitRoom()
  LoadingWnd.LoadScene('Lobby', 'Lobby', 'Lobby/UIPanel/LobbyUI.prefab', nil)
end

return Entry

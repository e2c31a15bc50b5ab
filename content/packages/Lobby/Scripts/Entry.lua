-- Entry module of the lobby package (LuaManager.Entry loads it afresh for "Lobby").
local Entry = {}

function Entry:Init()
  Util.Log('Lobby.Entry Init')
  self.onError = function(text) Util.ShowText(text) end
  Events.On('NetError', self.onError)
end

function Entry:UnInit()
  Events.Off('NetError', self.onError)
  Util.Log('Lobby.Entry UnInit')
end

function Entry:OnQuitRoom()
end

function Entry:EditorQuickEnterGame()
end

return Entry

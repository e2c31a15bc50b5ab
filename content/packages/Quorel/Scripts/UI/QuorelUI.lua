-- The sample game: tap the orb as often as you can in thirty seconds.
-- Injected: orb (RectTransform), txtScore, txtTime, txtBest, txtOver (Text), overPanel (GameObject).
local QuorelUI = Util.Class()

local ROUND_SECONDS = 30
local BOARD_W, BOARD_H = 1300, 600

function QuorelUI:Awake()
  LuaManager.Instance:Entry()
end

function QuorelUI:Start()
  self.best = PlayerPrefs.GetInt('QuorelBest', 0)
  self:NewRound()
end

function QuorelUI:NewRound()
  self.score = 0
  self.left = ROUND_SECONDS
  self.shown = -1
  self.running = true
  self.overPanel:SetActive(false)
  self:ShowScore()
  self:MoveOrb()
end

function QuorelUI:ShowScore()
  self.txtScore.text = Lang.Get('Quorel_Score') .. '  ' .. self.score
  self.txtBest.text = Lang.Get('Quorel_Best') .. '  ' .. self.best
end

function QuorelUI:MoveOrb()
  local x = math.random(-BOARD_W // 2, BOARD_W // 2)
  local y = math.random(-BOARD_H // 2, BOARD_H // 2)
  self.orb.anchoredPosition = Vector2(x, y)
end

function QuorelUI:Update()
  if not self.running then return end
  self.left = self.left - Time.deltaTime
  local whole = math.max(0, math.ceil(self.left))
  if whole ~= self.shown then
    self.shown = whole
    self.txtTime.text = Lang.Get('Quorel_Time') .. '  ' .. whole
  end
  if self.left <= 0 then self:EndRound() end
end

function QuorelUI:EndRound()
  self.running = false
  if self.score > self.best then
    self.best = self.score
    PlayerPrefs.SetInt('QuorelBest', self.best)
  end
  self:ShowScore()
  self.txtOver.text = Lang.Get('Quorel_Over') .. '\n' .. Lang.Get('Quorel_Score') .. '  ' .. self.score
  self.overPanel:SetActive(true)
end

function QuorelUI:OnClickOrb(go, param)
  if not self.running then return end
  self.score = self.score + 1
  self:ShowScore()
  self:MoveOrb()
end

function QuorelUI:OnClickRestart(go, param)
  self:NewRound()
end

function QuorelUI:OnClickBack(go, param)
  LuaManager.Instance:DoQuitRoom()
end

return QuorelUI

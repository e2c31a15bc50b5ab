-- A tiny event hub for notifications from the system (net messages, pause, reconnect).
local M = {}
local handlers = {}

function M.On(name, fn)
  local list = handlers[name]
  if list == nil then list = {}; handlers[name] = list end
  list[#list + 1] = fn
end

function M.Off(name, fn)
  local list = handlers[name]
  if list == nil then return end
  for i = #list, 1, -1 do
    if list[i] == fn then table.remove(list, i) end
  end
end

function M.Fire(name, ...)
  local list = handlers[name]
  if list == nil then return end
  for i = 1, #list do list[i](...) end
end

function M.Clear()
  handlers = {}
end

return M

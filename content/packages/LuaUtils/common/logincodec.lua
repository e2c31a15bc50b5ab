-- The game server's login exchange.
-- LoginReq: the account name in UTF-8 (empty: the server names the player "Guest").
-- LoginAck: errcode (1 byte), then guid, key and name, each with a 1-byte length in front.
local M = {}

M.REQ = 'LoginReq'
M.ACK = 'LoginAck'

function M.EncodeRequest(account)
  account = account or ''
  if #account > 255 then return nil, 'account too long' end
  return account
end

-- gives { errcode, guid, key, name } or nil and the reason
function M.DecodeAnswer(payload)
  if type(payload) ~= 'string' or #payload == 0 then return nil, 'empty answer' end
  local ok, errcode, guid, key, name, nextPos = pcall(string.unpack, 'Bs1s1s1', payload)
  if not ok then return nil, 'malformed answer' end
  if nextPos ~= #payload + 1 then return nil, 'trailing bytes in the answer' end
  if errcode == 0 then
    if not string.match(guid, '^%x+$') or #guid ~= 32 then return nil, 'bad session id' end
    if #key == 0 then return nil, 'empty protocol key' end
  end
  return { errcode = errcode, guid = guid, key = key, name = name }
end

-- the answer as the server writes it (tests and tools)
function M.EncodeAnswer(errcode, guid, key, name)
  return string.pack('Bs1s1s1', errcode, guid, key, name)
end

return M

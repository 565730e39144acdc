-- The server's word on a game, checked against the client's own rules: the stones a move took and
-- a counted result. When they differ the two boards have drifted apart, so the game's state is asked
-- for again (the board is then rebuilt from the server's moves); the first difference of a game is
-- logged, later ones of the same game are not.
RulesCheck = RulesCheck or {}

local function pointKey(points)
  local keys = {}
  for k = 1, #points do keys[k] = tostring(points[k][1]) .. ',' .. tostring(points[k][2]) end
  table.sort(keys)
  return table.concat(keys, ' ')
end

-- the last game a difference was logged for: one line per game, whatever a server sends
local loggedFor = nil

local function differ(id, what)
  if loggedFor ~= id then
    loggedFor = id
    Vasquill.Util.LogWarning('RulesCheck: game ' .. tostring(id) .. ': ' .. what .. '; asking for the game again')
  end
  if Client and Client.Send then Client.Send('Watch', id) end
  return false
end

-- A move of game `id` took `taken` ({col, row} points) on this board; `sent` is the server's flat
-- point list for it (none: the server did not say). True when they agree.
function RulesCheck.Captures(id, sent, taken)
  if sent == nil then return true end
  local theirs, ours = pointKey(Wire.Points(sent)), pointKey(taken or {})
  if theirs == ours then return true end
  return differ(id, 'the server took [' .. theirs .. '], this board [' .. ours .. ']')
end

-- A counted end of game `id`: the server's `result` against this board's count with its komi and
-- dead stones. Results of other kinds (resign, time) are not counted here. True when they agree.
function RulesCheck.Result(id, board, komi, dead, result, reason)
  if reason ~= 'score' or board == nil then return true end
  local _, _, ours = board:Score(komi, dead)
  if ours == result then return true end
  return differ(id, 'the server counted ' .. tostring(result) .. ', this board ' .. tostring(ours))
end

-- Forgets which game was logged (tests).
function RulesCheck.Reset()
  loggedFor = nil
end

return RulesCheck

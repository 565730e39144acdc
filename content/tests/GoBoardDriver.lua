-- Drives one board over stdin/stdout, a command per line, so another program can play it against
-- a reference engine. Replies are one line each.
--   new SIZE | handicap N | legal C X Y | play C X Y | pass C | undo | board | captures C | ko | tomove
--   sgf PATH (writes the game's record there)
local here = (arg and arg[0] or ''):match('^(.*)[/\\]') or '.'
package.path = here .. '/../lua/?.lua;' .. package.path
require('Logic.GoBoard')
require('Logic.Sgf')

io.stdout:setvbuf('line')
local board = GoBoard.New(19)

local function points(list)
  local out = {}
  for k, p in ipairs(list or {}) do out[k] = p[1] .. ',' .. p[2] end
  return table.concat(out, ' ')
end

local commands = {
  new = function(size)
    board = GoBoard.New(size)
    return board and 'ok' or 'error size'
  end,
  handicap = function(n)
    local placed, reason = board:PlaceHandicap(n)
    return placed and points(placed) or ('error ' .. reason)
  end,
  legal = function(c, x, y)
    local ok, reason = board:IsLegal(c, x, y)
    return ok and 'yes' or ('no ' .. reason)
  end,
  play = function(c, x, y)
    local ok, result = board:Play(c, x, y)
    if not ok then return 'no ' .. result end
    return 'ok ' .. points(result)
  end,
  pass = function(c)
    local ok, reason = board:Pass(c)
    return ok and 'ok' or ('no ' .. reason)
  end,
  undo = function()
    return board:Undo() and 'ok' or 'no'
  end,
  board = function()
    return (board:ToText():gsub('\n', '/'))
  end,
  captures = function(c)
    return tostring(board:Captures(c))
  end,
  ko = function()
    local p = board:Ko()
    return p and (p[1] .. ',' .. p[2]) or '-'
  end,
  sgf = function(path)
    local f = assert(io.open(path, 'wb'))
    f:write(Sgf.Write(Sgf.FromBoard(board, { komi = 7.5, black = '黑]方', white = '白\\方', result = 'Void' })))
    f:close()
    return 'ok'
  end,
  tomove = function()
    return tostring(board:ToMove())
  end,
}

for line in io.lines() do
  local words = {}
  for w in line:gmatch('%S+') do words[#words + 1] = tonumber(w) or w end
  local fn = commands[words[1]]
  local ok, reply
  if fn then
    ok, reply = pcall(fn, unpack(words, 2))
    if not ok then reply = 'error ' .. tostring(reply):gsub('\n', ' ') end
  else
    reply = 'error unknown command'
  end
  io.write(reply, '\n')
end

-- The rules module's playout: random 19x19 games of 300 moves, each move a legality check and a play.
-- Returns a function of the game count that gives microseconds per move, so the same code is timed
-- in standalone luajit (luajit -e "print(dofile('bench/content/Playout.lua')(200))") and inside the host.
local here = debug.getinfo(1, 'S').source:match('^@(.*)[/\\]') or '.'
package.path = here .. '/../../content/lua/?.lua;' .. package.path
require('Logic.GoBoard')

local function randomGame(seed, maxMoves)
  math.randomseed(seed)
  local b = GoBoard.New(19)
  local colour = 1
  for _ = 1, maxMoves do
    local played = false
    for _ = 1, 10 do
      local c, r = math.random(0, 18), math.random(0, 18)
      if b:IsLegal(colour, c, r) then
        b:Play(colour, c, r)
        played = true
        break
      end
    end
    if not played then b:Pass(colour) end
    colour = 3 - colour
  end
  return b
end

return function(games)
  local moves = 300
  local start = os.clock()
  for i = 1, games do randomGame(i, moves) end
  return (os.clock() - start) / (games * moves) * 1e6
end

-- Speed of the rules module: lua5.1 bench/content/GoBoardBench.lua (or luajit).
-- Random games on 19x19 (each move a legality check and a play), scoring a filled board, and rebuilding
-- the position after move k as the review slider does.
local here = (arg and arg[0] or ''):match('^(.*)[/\\]') or '.'
package.path = here .. '/../../content/lua/?.lua;' .. package.path
local randomGame = dofile(here .. '/RandomGame.lua')

local function time(label, n, fn)
  local start = os.clock()
  for i = 1, n do fn(i) end
  local per = (os.clock() - start) / n
  print(string.format('%-34s %10.1f us', label, per * 1e6))
  return per
end

local moves = 300
local perGame = time('random 19x19 game of 300 moves', 20, function(i) randomGame(i, moves) end)
print(string.format('%-34s %10.1f us', '  per move (check + play)', perGame / moves * 1e6))
local board = randomGame(99, moves)
time('Score of that position', 200, function() board:Score(7.5) end)
time('PositionAfter(150)', 50, function() board:PositionAfter(150) end)
time('Undo + replay of the last move', 2000, function()
  local m = board:LastMove()
  board:Undo()
  if m.pass then board:Pass(m.colour) else board:Play(m.colour, m.col, m.row) end
end)

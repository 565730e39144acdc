-- The rules module's playout: random 19x19 games of 300 moves, each move a legality check and a play.
-- Returns a function of the game count that gives microseconds per move, so the same code is timed
-- in standalone luajit (luajit -e "print(dofile('bench/content/Playout.lua')(200))") and inside the host.
local here = debug.getinfo(1, 'S').source:match('^@(.*)[/\\]') or '.'
package.path = here .. '/../../content/lua/?.lua;' .. package.path
local randomGame = dofile(here .. '/RandomGame.lua')

return function(games)
  local moves = 300
  local start = os.clock()
  for i = 1, games do randomGame(i, moves) end
  return (os.clock() - start) / (games * moves) * 1e6
end

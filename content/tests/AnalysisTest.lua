-- The engine's words for the review: lua5.1 content/tests/AnalysisTest.lua (or luajit).
local here = (arg and arg[0] or ''):match('^(.*)[/\\]') or '.'
package.path = here .. '/../lua/?.lua;' .. here .. '/?.lua;' .. package.path

local Check = require('Check')
require('Logic.GoBoard')
require('Logic.Sgf')
require('Logic.Analysis')
local Case, Eq = Check.Case, Check.Eq

Case('points, leads and best moves as GTP writes them', function()
  Eq({ Analysis.Vertex(0, 0, 19), Analysis.Vertex(8, 18, 19), Analysis.Vertex(7, 4, 9) }, { 'A19', 'J1', 'H5' }, 'no I column')
  Eq({ Analysis.Point('j1', 19), Analysis.Point('A19', 19), Analysis.Point('pass', 9), Analysis.Point('Z3', 9), Analysis.Point('A10', 9) },
    { { 8, 18 }, { 0, 0 } }, 'back, passes and points off the board are nil')
  Eq({ Analysis.Lead('W+12.5 (upper bound: -10.5, lower: -14.5)'), Analysis.Lead('B+0.8'), Analysis.Lead('0'), Analysis.Lead('?') },
    { -12.5, 0.8, 0 }, 'black leads positive')
  local top = Analysis.TopMoves('C6 75.00 C7 74.01 C5 16.93', 9, 2)
  Eq(top, { { point = { 2, 3 }, value = 75, vertex = 'C6' }, { point = { 2, 2 }, value = 74.01, vertex = 'C7' } }, 'top moves')
end)

Case('swings: the moves that moved the lead most', function()
  local scores = { [0] = 7, 6, -3, -2, 20, 19 }
  Eq(Analysis.Swings(scores), { { move = 4, change = 22 }, { move = 2, change = -9 } }, 'largest first')
  Eq(#Analysis.Swings(scores, 1), 1, 'limited')
  Eq(Analysis.Swings({ [0] = 1 }), {}, 'one score, no swing')
end)

Case('a position for the engine: every stone as a move of its colour', function()
  local board = GoBoard.FromText([[
X.O
.X.
O..]], 2)
  Eq(Analysis.PositionCommands(board, 6.5), { 'boardsize 3', 'clear_board', 'komi 6.5', 'play B A3', 'play W C3', 'play B B2', 'play W A1' },
    'commands')
end)

Check.Run()

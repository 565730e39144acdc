-- The engine's words for the review: lua5.1 content/tests/AnalysisTest.lua (or luajit).
local here = (arg and arg[0] or ''):match('^(.*)[/\\]') or '.'
package.path = here .. '/../lua/?.lua;' .. here .. '/?.lua;' .. package.path

local Check = require('Check')
require('Logic.GoBoard')
require('Logic.Sgf')
require('Logic.Study')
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

Case('the graph key of a record is the same however often it is made (hot loops under LuaJIT)', function()
  local game = assert(Sgf.Read('(;SZ[9]KM[6.5];B[ee];W[cc];B[gc];W[cg];B[gg];W[ec];B[dd];W[dc];B[ce];W[ge];B[fd];W[hd])'))
  local study = assert(Study.New(game.tree, game.size))
  local session = setmetatable({ panel = { study = study, record = { game = game } } }, Analysis)
  local first = session:LineKey()
  Check.True(first:find('Whd', 1, true) ~= nil, 'the last move is in the key: ' .. first)
  local wrong = 0
  for k = 1, 3000 do
    study:GoToMove(k % 13)
    study:Board()
    if session:LineKey() ~= first then wrong = wrong + 1 end
  end
  Eq(wrong, 0, 'keys that differed')
end)

Case('the graph is of the line on the board: a variation has its own, the move shown marked only on its line', function()
  local game = assert(Sgf.Read('(;SZ[9]KM[6.5];B[ee];W[cc](;B[gc];W[cg])(;B[gg]))'))
  local study = assert(Study.New(game.tree, game.size))
  local went
  local panel = { study = study, record = { game = game }, IsOpen = function() return false end,
    GoNode = function(node) went = node end }
  local session = setmetatable({ panel = panel, bars = {} }, Analysis)
  study:Last()
  local main = session:Line()
  Eq(#main, 5, 'the game to its end')
  local mainKey = session:LineKey()
  study:GoToMove(3)
  Check.True(study:SwitchVariation(1), 'onto the variation')
  study:Last()
  local variation = session:Line()
  Eq(#variation, 4, 'the variation to its end')
  Check.True(session:LineKey() ~= mainKey, 'a key of its own')
  Eq(session:LineKey(main), mainKey, 'a line given keeps its key')

  -- a known graph of the main line is shown on it, and stays (not marked) on the variation
  Analysis.cache[mainKey] = { [0] = 0, 1, 2, 3, 4, total = 4, done = true }
  study:Go(main[5])
  panel.at = 4
  session:ShowCachedGraph()
  Check.True(session.graphLeaf == main[5], 'the main line graphed')
  Eq(session:GraphAt(), 4, 'the move shown is on it')
  study:Go(variation[4])
  panel.at = 3
  session:ShowCachedGraph()
  Check.True(session.graphLeaf == main[5], 'no graph of the variation yet: the main line stays')
  Eq(session:GraphAt(), nil, 'the move shown is not on it')
  session:GoToLineMove(3)
  Check.True(went == main[4], 'a bar goes to the move of the line graphed')

  -- once the variation has its graph, stepping onto it shows that one
  Analysis.cache[session:LineKey(variation)] = { [0] = 0, 5, 6, 7, total = 3, done = true }
  study:Go(variation[3])
  session.shownLeaf = nil
  session:ShowCachedGraph()
  Check.True(session.graphLeaf == variation[4], 'the variation graphed')
  session:GoToLineMove(3)
  Check.True(went == variation[4], 'its bars go to its moves')
  Analysis.cache = {}
end)

Check.Run()

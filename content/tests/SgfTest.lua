-- Game records: lua5.1 content/tests/SgfTest.lua (or luajit).
local here = (arg and arg[0] or ''):match('^(.*)[/\\]') or '.'
package.path = here .. '/../lua/?.lua;' .. here .. '/?.lua;' .. package.path

local Check = require('Check')
require('Logic.GoBoard')
require('Logic.Sgf')
local Case, Eq, PointSet = Check.Case, Check.Eq, Check.PointSet

local function handicapGame()
  local b = GoBoard.New(19)
  b:PlaceHandicap(2)
  b:Play(2, 16, 16)
  b:Play(1, 2, 3)
  b:Pass(2)
  return b
end

Case('write: every header and move, texts escaped, Chinese names intact', function()
  local game = Sgf.FromBoard(handicapGame(), {
    komi = 0.5, black = '黑方]棋手', white = '白\\方', date = '2026-12-25', result = 'B+3.5',
  })
  Eq(Sgf.Write(game), '(;GM[1]FF[4]CA[UTF-8]AP[Korvane:1]SZ[19]KM[0.5]HA[2]AB[dp][pd]'
    .. 'PB[黑方\\]棋手]PW[白\\\\方]DT[2026-12-25]RE[B+3.5]\n;W[qq];B[cd];W[])\n', 'record')
  local even = Sgf.Write({ size = 9, komi = 7, black = 'a\nb', date = '2026-01-02', moves = {} })
  Eq(even, '(;GM[1]FF[4]CA[UTF-8]AP[Korvane:1]SZ[9]KM[7]HA[0]PB[a b]DT[2026-01-02])\n', 'no moves, no handicap')
end)

Case('write then read gives the same game', function()
  local board = handicapGame()
  local info = { komi = 6.5, black = '李]\\四', white = '王五', date = '2026-12-25', result = 'W+R',
    comment = '第一局\n[终]', time = 600, overtime = '3x30 byo-yomi' }
  local game = assert(Sgf.Read(Sgf.Write(Sgf.FromBoard(board, info))))
  for k, v in pairs(info) do Eq(game[k], v, k) end
  Eq(game.size, 19, 'size')
  Eq(game.charset, 'UTF-8', 'charset')
  Eq(game.handicapCount, 2, 'HA')
  Eq(PointSet(game.handicap), PointSet(board:Handicap()), 'handicap stones')
  Eq(game.moves, {
    { colour = 2, col = 16, row = 16 }, { colour = 1, col = 2, row = 3 }, { colour = 2, pass = true },
  }, 'moves')
  local replay = Sgf.ToBoard(game)
  Eq(replay:ToText(), board:ToText(), 'replayed board')
  Eq(replay:ToMove(), 1, 'black to move after the pass')
end)

Case('read: what other programs write', function()
  local text = 'junk before\n(;FF[3]GaMe[1]SZ[ 9 ]PB[Black\\\nName]C[a \\] b \\\\ c\\:d]\r\n'
    .. 'AB[aa:ab][cc]AW[ii];B[ee](;W[tt];B[])(;W[dd]))'
  local game = assert(Sgf.Read(text))
  Eq(game.size, 9, 'size with spaces')
  Eq(game.black, 'BlackName', 'soft line break joined')
  Eq(game.comment, 'a ] b \\ c:d', 'escapes')
  Eq(PointSet(game.handicap), { '0,0', '0,1', '2,2' }, 'compressed point list')
  Eq(game.setup[4], { 8, 8, 2 }, 'white set-up stone')
  Eq(game.moves, { { colour = 1, col = 4, row = 4 }, { colour = 2, pass = true }, { colour = 1, pass = true } },
    'main line only, tt as a pass')
  Eq(game.komi, 0, 'missing komi')
  Eq(Sgf.Read('(;SZ[19]KM[7.5])').komi, 7.5, 'komi')
  Eq(Sgf.Read('(;)').size, 19, 'size defaults to 19')
end)

Case('read: a text that is no record is refused with a reason', function()
  local bad = { '', 'hello', '(;SZ[19]', '(;SZ[19]PB[abc)', '(;SZ[30])', '(;SZ[9];B[zz])',
    '(;SZ[9]AB[aa:zz])', '(;SZ[9]XX)', '(;SZ[9];B[ab]x)', false }
  for _, text in ipairs(bad) do
    local game, reason = Sgf.Read(text or nil)
    Eq(game, nil, 'result for ' .. tostring(text))
    Check.True(type(reason) == 'string' and #reason > 0, 'reason for ' .. tostring(text))
  end
end)

Case('replay: captures, a side moving twice, and a damaged record', function()
  local game = assert(Sgf.Read('(;SZ[5];B[ba];W[aa];B[ab];B[cc];W[ba])'))
  local board, at, reason = Sgf.ToBoard(game)
  Eq(board:Captures(1), 1, 'black took the corner stone')
  Eq(board:MoveCount(), 5, 'a pass went in before the second black move')
  Eq(board:Move(4), { colour = 2, pass = true }, 'the inserted pass')
  Eq({ at, reason }, { 5, 'occupied' }, 'the move that cannot be played')
  local ok = Sgf.ToBoard(assert(Sgf.Read('(;SZ[5];B[cc];W[dd];B[ee])')))
  Eq(ok:PositionAfter(2):Get(3, 3), 2, 'position after move 2')
end)

Check.Run()

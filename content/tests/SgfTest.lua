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
  Eq(Sgf.Write(game), '(;GM[1]FF[4]CA[UTF-8]AP[Korvane:1]SZ[19]KM[0.5]HA[2]AB[dp][pd]RU[Chinese]'
    .. 'PB[黑方\\]棋手]PW[白\\\\方]DT[2026-12-25]RE[B+3.5]PL[W]\n;W[qq];B[cd];W[])\n', 'record')
  local even = Sgf.Write({ size = 9, komi = 7, black = 'a\nb', date = '2026-01-02', moves = {} })
  Eq(even, '(;GM[1]FF[4]CA[UTF-8]AP[Korvane:1]SZ[9]KM[7]HA[0]RU[Chinese]PB[a b]DT[2026-01-02])\n', 'no moves, no handicap')
end)

Case('write: the time settings, and the count of a counted game on its last node', function()
  local b = GoBoard.FromText([[
.XO..
.XO..
XXO..
OOOX.
.....]], 1)
  local time, overtime = Sgf.TimeSettings(600, 30, 3)
  Eq({ time, overtime }, { 600, '3x30 byo-yomi' }, 'TM and OT')
  Eq({ Sgf.TimeSettings(0, 0, 0) }, {}, 'no clock, no TM or OT')
  local text = Sgf.Write(Sgf.FromBoard(b, { time = time, overtime = overtime, dead = { { 3, 3 } }, date = 'd' }))
  Check.True(text:find('TM[600]OT[3x30 byo-yomi]', 1, true), 'time settings in ' .. text)
  local game = assert(Sgf.Read(text))
  local last = game.tree -- no moves: the root is the last node
  Eq(Sgf.Points(last.props.TB, 5), { { 0, 0 }, { 0, 1 } }, 'black territory')
  -- white's area: the right side and the bottom row, with the dead black stone at (3,3) in it
  Eq(#last.props.TW, 13, 'white territory, the dead stone included')
  Check.True(table.concat(last.props.TW, ','):find('dd', 1, true), 'the dead stone is white territory')
  Eq({ game.time, game.overtime, game.rules }, { 600, '3x30 byo-yomi', 'Chinese' }, 'read back')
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

local function fixture(name)
  local f = assert(io.open(here .. '/records/' .. name, 'rb'))
  local text = f:read('*a')
  f:close()
  return text
end

Case('read: whitespace inside point values, as other programs write them', function()
  local game = assert(Sgf.Read('(;SZ[19]AB[ dd ][pp :pq];B[pd];W[dc\n];B[\r\n];W[ tt ])'))
  Eq(game.moves, { { colour = 1, col = 15, row = 3 }, { colour = 2, col = 3, row = 2 }, { colour = 1, pass = true },
    { colour = 2, pass = true } }, 'moves with spaces and line breaks inside')
  Eq(PointSet(game.handicap), { '15,15', '15,16', '3,3' }, 'set-up points with spaces')
end)

Case('read: a legacy character set with no converter keeps its bytes whole', function()
  -- 許 (B3 5C) and 功 (A5 5C) end in the byte of a backslash, which is no escape inside them
  local text = fixture('big5.sgf')
  local game = assert(Sgf.Read(text))
  Eq(game.black, '\179\92\174\97\164\184', 'the name as its Big5 bytes')
  Eq(game.comment, '\165\92\164\210]\171\220\178\96', 'a real escape after a character ending in 0x5C')
  Eq(#game.moves, 2, 'the moves after it')
  Eq(Sgf.WriteTree(game.tree):sub(1, 10), '(;FF[4]GM[', 'written back')
  Eq(assert(Sgf.Read(Sgf.WriteTree(game.tree))).comment, game.comment, 'and read again')
  Eq(Sgf.Read(fixture('shiftjis.sgf')).white, fixture('shiftjis.sgf'):match('PW%[(.-)%]C'), 'Shift_JIS')
end)

Case('read: the converter gets the CA the record names, or none, and only when the text needs it', function()
  local seen = {}
  Sgf.Convert = function(text, charset)
    seen[#seen + 1] = charset
    return (text:gsub('\179\92\174\97\164\184', '許家元'):gsub('CA%[Big5%]', ''))
  end
  local ok, err = pcall(function()
    Eq(Sgf.Read(fixture('big5.sgf')).black, '許家元', 'converted')
    Eq(Sgf.Read(fixture('big5.sgf')).tree.props.CA, { 'UTF-8' }, 'the record says UTF-8 once converted')
    Eq(Sgf.Read('(;CA[UTF-8]PB[黑])').black, '黑', 'UTF-8 untouched')
    Eq(Sgf.Read('(;PB[\177\186])').black ~= nil, true, 'no CA, not UTF-8')
    Eq(seen, { 'Big5', 'Big5', '' }, 'charsets passed')
  end)
  Sgf.Convert = nil
  assert(ok, err)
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

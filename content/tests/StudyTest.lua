-- Studying records: lua5.1 content/tests/StudyTest.lua (or luajit).
local here = (arg and arg[0] or ''):match('^(.*)[/\\]') or '.'
package.path = here .. '/../lua/?.lua;' .. here .. '/?.lua;' .. package.path

local Check = require('Check')
require('Logic.GoBoard')
require('Logic.Sgf')
require('Logic.Study')
local Case, Eq, True = Check.Case, Check.Eq, Check.True

local function fixture(name)
  local f = assert(io.open(here .. '/records/' .. name, 'rb'))
  local text = f:read('*a')
  f:close()
  return text
end

-- A tree as plain tables (no parent links), so two trees compare.
local function plain(node)
  local kids = {}
  for k, c in ipairs(node.children) do kids[k] = plain(c) end
  return { props = node.props, order = node.order, children = kids }
end

local function study(text)
  local game = assert(Sgf.Read(text))
  return assert(Study.New(game.tree, game.size)), game
end

local function moveAt(s)
  local m = Sgf.MoveOf(s.node, s.size)
  return m and (m.pass and 'pass' or Sgf.Point(m.col, m.row)) or nil
end

Case('a record with variations, comments, markup and unknown properties reads and writes back whole', function()
  local text = fixture('study.sgf')
  local game = assert(Sgf.Read(text))
  Eq(game.more, 1, 'a second game follows')
  Eq(#game.games, 2, 'both games kept')
  Eq({ game.event, game.round, game.place, game.blackRank, game.time, game.overtime },
    { 'Club league', '3', 'Somewhere', '3d', 1800, '5x30 byo-yomi' }, 'game info')
  Eq(game.comment, 'A game with notes: [sic] and a back\\slash.', 'root comment unescaped')
  local written = Sgf.WriteTree(game.games)
  local again = assert(Sgf.Read(written))
  Eq(plain(again.tree), plain(game.tree), 'the same tree, every property in its order')
  Eq(plain(again.games[2]), plain(game.games[2]), 'the second game')
  Eq(Sgf.WriteTree(again.games), written, 'writing is stable')
  True(written:find('XX[an unknown property]', 1, true), 'unknown property kept')
  True(written:find('C[A game with notes: [sic\\] and a back\\\\slash.]', 1, true), 'escapes written back')
end)

Case('the line, variations and moving between them', function()
  local s = study(fixture('study.sgf'))
  s:Last()
  Eq({ s:MoveNumber(), moveAt(s) }, { 4, 'ge' }, 'the main line ends at move 4')
  Eq(s:Board():Get(0, 0), 1, 'AB on a later node')
  Eq(s:Board():Get(2, 2), 0, 'AE took the stone away')
  s:GoToMove(1)
  Eq({ moveAt(s), s:Comment(), s:Name() }, { 'ee', 'The centre.', 'Opening' }, 'move 1, its comment and name')
  Eq(#s:Alternatives(), 2, 'two ways on from move 1')
  Eq({ s:Alternatives()[2].letter, s:Alternatives()[2].col, s:Alternatives()[2].row }, { 'B', 6, 2 }, 'lettered')
  s:Forward()
  Eq({ moveAt(s), (s:Variation()) }, { 'cc', 1 }, 'first variation')
  s:Forward()
  s:SwitchVariation(1)
  Eq({ moveAt(s), s:MoveNumber(), select(2, s:Variation(s.node.parent)) }, { 'cg', 3, 2 }, 'same depth in variation 2')
  s:Forward()
  Eq(moveAt(s), 'pass', '[tt] is a pass')
  s:SwitchVariation(1)
  Eq({ moveAt(s), s:Comment() }, { 'pass', 'Pass.' }, 'the sibling pass, as [] ')
  s:First()
  s:Last()
  Eq(s:MoveNumber(), 4, 'the line now runs through the variation chosen last')
  Eq(moveAt(s), 'pass', 'and ends where it was left')
  local marks = {}
  s:Go(s.root.children[1].children[1]) -- W[cc], the first variation
  for _, m in ipairs(s:Markup()) do marks[#marks + 1] = m.kind .. Sgf.Point(m.col, m.row) .. (m.text or '') end
  table.sort(marks)
  Eq(marks, { 'CRgc', 'LBddA', 'LBff1', 'MAhh', 'SQcg', 'TRgg' }, 'markup of a node')
end)

Case('trying moves: legal only, following a variation that exists, deleting, comments', function()
  local s = study('(;SZ[9];B[ee];W[dd](;B[cc])(;B[gg]))')
  s:GoToMove(2)
  Eq({ s:Play(4, 4) }, { nil, 'occupied' }, 'an occupied point is refused')
  local follow = s:Play(6, 6)
  Eq(#s.node.parent.children, 2, 'playing an existing move follows it')
  True(follow == s.node.parent.children[2], 'the second variation')
  s:Back()
  local new = assert(s:Play(2, 6))
  Eq(#new.parent.children, 3, 'a new move makes a variation')
  Eq({ new.props.B, s:Board():Get(2, 6), s:Board():ToMove() }, { { 'cg' }, 1, 2 }, 'played for black')
  assert(s:Play(nil))
  Eq(s.node.props.W, { '' }, 'a pass')
  s:SetComment('白方停一手]')
  s:Back()
  Eq(s:Board():Get(2, 6), 1, 'back to the try')
  s:GoToMove(3)
  True(s:Delete(), 'deleted')
  Eq(#s.node.children, 2, 'the variation is gone')
  Eq(s:MoveNumber(), 2, 'its parent shown')
  True(s.changed, 'the study knows it changed')
  local text = Sgf.WriteTree(s.root)
  Eq(text, '(;SZ[9]\n;B[ee];W[dd]\n(;B[cc])\n(;B[gg]))\n', 'written without it')
  Eq(s:Delete() and s:Delete() and s:Delete(), false, 'the root stays')
end)

Case('records from other programs: old formats, set-up on any node, PL, ko in a record', function()
  -- FF[1] long names, L labels, set-up and PL mid-game
  local s = study('(;FF[1]GaMe[1]SiZe[5]AddBlack[aa][bb];PL[B]B[cc]L[dd][ee];AW[ed]PL[W];W[ea])')
  Eq(s:Board():Get(1, 1), 1, 'AddBlack')
  Eq(s:Board():ToMove(), 1, 'PL[B] after the set-up')
  s:Forward()
  Eq({ s.node.bad, s:Board():Get(2, 2) }, { nil, 1 }, 'black moved as PL said')
  local labels = {}
  for _, m in ipairs(s:Markup()) do labels[#labels + 1] = m.text end
  Eq(labels, { 'A', 'B' }, 'L as letters')
  s:Forward()
  Eq({ s:Board():Get(4, 3), s:Board():ToMove() }, { 2, 2 }, 'AW and PL mid-game')
  s:Forward()
  Eq(s:Board():Get(4, 0), 2, 'white played')
  -- a move onto a stone is marked, and the position stays as it was
  local bad = study('(;SZ[5];B[cc];W[cc];B[dd])')
  bad:Last()
  Eq(bad:Board():Get(3, 3), 1, 'the moves after it still play')
  Eq(bad.node.parent.bad, 'occupied', 'the damaged move is marked')
  local refused = { '(;SZ[5];B[cc]', '(;SZ[5]AB[zz])', '(;SZ[5](;B[aa])x)', '(;SZ[99])' }
  for _, text in ipairs(refused) do
    local game, reason = Sgf.Read(text)
    Eq(game, nil, text)
    True(type(reason) == 'string' and #reason > 8, 'reason for ' .. text .. ': ' .. tostring(reason))
  end
end)

Case('the tree drawn: the main line on the first row, each variation on a row of its own', function()
  local s = study('(;SZ[9];B[ee](;W[cc];B[gg](;W[aa])(;W[bb]))(;W[gc]))')
  local pos, rows = s:Layout()
  local function at(node) return pos[node][1] .. ',' .. pos[node][2] end
  local first = s.root.children[1]
  Eq({ at(s.root), at(first), at(first.children[1]), at(first.children[1].children[1].children[1]) },
    { '0,1', '1,1', '2,1', '4,1' }, 'main line')
  Eq(at(first.children[1].children[1].children[2]), '4,2', 'a late variation on row 2')
  Eq(at(first.children[2]), '2,3', 'an early one below it')
  Eq(rows, 3, 'rows')
  s:Go(first)
  assert(s:Play(4, 0))
  Eq({ select(2, s:Layout()), pos == s:Layout() }, { 4, false }, 'made again after a move was tried')
end)

Case('a long tree: deep nesting reads without recursion, positions are made again past the cache', function()
  local parts = { '(;SZ[19]' }
  for k = 1, 3000 do
    local colour = k % 2 == 1 and 'B' or 'W'
    parts[#parts + 1] = '(;' .. colour .. '[' .. Sgf.Point(k % 19, math.floor(k / 19) % 19) .. ']'
  end
  parts[#parts + 1] = string.rep(')', 3001)
  local game = assert(Sgf.Read(table.concat(parts)))
  local s = assert(Study.New(game.tree, game.size))
  s:Last()
  Eq(s:MoveNumber(), 3000, 'every move on the line')
  True(s.cached <= Study.CacheLimit, 'the cache stays bounded')
  s:GoToMove(11)
  Eq(s:Board():Get(11, 0), 1, 'an early position made again')
end)

Check.Run()

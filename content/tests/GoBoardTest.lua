-- The rules module on its own: lua5.1 content/tests/GoBoardTest.lua (or luajit).
local here = (arg and arg[0] or ''):match('^(.*)[/\\]') or '.'
package.path = here .. '/../lua/?.lua;' .. here .. '/?.lua;' .. package.path

local Check = require('Check')
require('Logic.GoBoard')
local Case, Eq, PointSet = Check.Case, Check.Eq, Check.PointSet

local function rows(text)
  local out = {}
  for line in text:gmatch('[^\n]+') do
    line = line:gsub('%s', '')
    if #line > 0 then out[#out + 1] = line end
  end
  return table.concat(out, '\n')
end

-- Each case: a position, moves to play in turn, and what the last move must give.
local captureCases = {
  { name = 'single stone in the middle', to = 1, moves = { { 3, 2 } }, caps = { '2,2' },
    start = [[
      .....
      ..X..
      .XO..
      ..X..
      .....]] },
  { name = 'corner stone', to = 1, moves = { { 0, 1 } }, caps = { '0,0' },
    start = [[
      OX...
      .....
      .....
      .....
      .....]] },
  { name = 'group on the edge', to = 1, moves = { { 3, 0 } }, caps = { '1,0', '2,0' },
    start = [[
      XOO..
      .XX..
      .....
      .....
      .....]] },
  { name = 'two groups by one stone', to = 1, moves = { { 2, 0 } }, caps = { '1,0', '3,0' },
    start = [[
      XO.OX
      .X.X.
      .....
      .....
      .....]] },
  { name = 'capture comes before the suicide test', to = 1, moves = { { 0, 0 } }, caps = { '0,1', '1,0' },
    start = [[
      .OX..
      OX...
      X....
      .....
      .....]] },
  { name = 'snapback takes the whole group back', to = 1, moves = { { 2, 0 }, { 3, 0 }, { 2, 0 } },
    caps = { '1,0', '1,1', '2,1', '3,0', '3,1' },
    start = [[
      XO..X
      XOOOX
      .XXX.
      .....
      .....]],
    after = [[
      X.X.X
      X...X
      .XXX.
      .....
      .....]] },
}

for _, c in ipairs(captureCases) do
  Case('capture: ' .. c.name, function()
    local b = GoBoard.FromText(c.start, c.to)
    local colour, caps = c.to, nil
    for i, m in ipairs(c.moves) do
      local ok
      ok, caps = b:Play(colour, m[1], m[2])
      Eq(ok, true, 'move ' .. i .. ' accepted')
      colour = 3 - colour
    end
    Eq(PointSet(caps), c.caps, 'captured points')
    for _, p in ipairs(caps) do Eq(b:Get(p[1], p[2]), 0, 'captured point emptied') end
    local last = c.moves[#c.moves]
    Eq(b:Get(last[1], last[2]), 3 - colour, 'the stone played')
    Eq(b:Captures(3 - colour), #c.caps, 'capture count')
    if c.after then Eq(b:ToText(), rows(c.after), 'board') end
  end)
end

-- Refused moves: the reason, and the position stays as it was.
local refusedCases = {
  { name = 'not your turn', colour = 2, at = { 4, 4 }, reason = 'turn' },
  { name = 'colour out of range', colour = 3, at = { 4, 4 }, reason = 'turn' },
  { name = 'off the board right', colour = 1, at = { 5, 0 }, reason = 'offboard' },
  { name = 'off the board left', colour = 1, at = { -1, 0 }, reason = 'offboard' },
  { name = 'between points', colour = 1, at = { 1.5, 0 }, reason = 'offboard' },
  { name = 'no point given', colour = 1, at = {}, reason = 'offboard' },
  { name = 'occupied', colour = 1, at = { 1, 0 }, reason = 'occupied' },
  { name = 'single stone suicide', colour = 1, at = { 4, 4 }, reason = 'suicide',
    start = [[
      .....
      .....
      .....
      ....O
      ...O.]] },
  { name = 'three stone suicide', colour = 1, at = { 1, 0 }, reason = 'suicide',
    start = [[
      X.XO.
      OOO..
      .....
      .....
      .....]] },
}

Case('refused moves name their reason and change nothing', function()
  for _, c in ipairs(refusedCases) do
    local b = GoBoard.FromText(c.start or 'XO...\n.....\n.....\n.....\n.....', 1)
    local before = b:ToText()
    Eq({ b:IsLegal(c.colour, c.at[1], c.at[2]) }, { false, c.reason }, c.name .. ' (IsLegal)')
    Eq({ b:Play(c.colour, c.at[1], c.at[2]) }, { false, c.reason }, c.name .. ' (Play)')
    Eq(b:ToText(), before, c.name .. ' board')
    Eq(b:ToMove(), 1, c.name .. ' to move')
    Eq(b:MoveCount(), 0, c.name .. ' moves')
  end
end)

local koStart = [[
  .XO..
  XO.O.
  .XO..
  .....
  .....]]

Case('ko: no immediate retake, allowed after a move elsewhere', function()
  local b = GoBoard.FromText(koStart, 1)
  local ok, caps = b:Play(1, 2, 1)
  Eq(ok, true, 'black takes')
  Eq(PointSet(caps), { '1,1' }, 'captured')
  Eq(b:Ko(), { 1, 1 }, 'ko point')
  Eq({ b:IsLegal(2, 1, 1) }, { false, 'ko' }, 'immediate retake')
  Eq({ b:Play(2, 1, 1) }, { false, 'ko' }, 'immediate retake played')
  Eq(b:Play(2, 4, 4), true, 'white plays elsewhere')
  Eq(b:Ko(), nil, 'ko gone once a move was made elsewhere')
  Eq(b:Play(1, 4, 0), true, 'black answers elsewhere')
  ok, caps = b:Play(2, 1, 1)
  Eq(ok, true, 'white retakes')
  Eq(PointSet(caps), { '2,1' }, 'retake captures')
  Eq(b:Ko(), { 2, 1 }, 'ko point turns round')
end)

Case('ko: a pass also lifts it, and a capture of two is no ko', function()
  local b = GoBoard.FromText(koStart, 1)
  b:Play(1, 2, 1)
  Eq(b:Pass(1), false, 'black cannot pass twice in a row')
  Eq(b:Pass(2), true, 'white passes')
  Eq(b:Ko(), nil, 'ko lifted by the pass')
  Eq(b:Passes(), 1, 'passes in a row')
  b:Pass(1)
  Eq(b:Passes(), 2, 'two passes')
  Eq(b:Play(2, 1, 1), true, 'white retakes after the passes')
  Eq(b:Passes(), 0, 'passes reset by a stone')

  -- Taking two stones leaves the taker alone in atari, yet taking it back is no repetition.
  local two = GoBoard.FromText([[
    .O...
    OX...
    OX...
    X....
    .....]], 1)
  local _, caps = two:Play(1, 0, 0)
  Eq(#caps, 2, 'two taken')
  Eq(two:Ko(), nil, 'no ko point')
  Eq(two:Play(2, 0, 1), true, 'white takes back at once')
end)

-- Seki: the two shared liberties belong to nobody; the white stone in the corner is alive.
local sekiStart = [[
  .XO..
  OXO..
  .XO..
  OOO..
  .....]]

Case('score: seki points are neutral', function()
  local b = GoBoard.FromText(sekiStart, 1)
  local owner = b:Territory()
  Eq(owner[1], 0, 'shared liberty 0,0')
  Eq(owner[2 * 5 + 1], 0, 'shared liberty 0,2')
  Eq({ b:Score(0.5) }, { 3, 20.5, 'W+17.5' }, 'score')
  -- Either side filling a shared liberty is legal but puts its own group in atari.
  Eq(b:Play(1, 0, 0), true, 'black fills')
  local _, libs = b:Group(1, 0)
  Eq(libs, 1, 'black group in atari')
  local ok, caps = b:Play(2, 0, 2)
  Eq(ok, true, 'white takes')
  Eq(#caps, 4, 'black group captured')
end)

local scoreStart = [[
  .X.O.
  .X.O.
  OX.O.
  .X.O.
  .X.O.]]

local scoreCases = {
  { komi = 0, dead = nil, want = { 5, 11, 'W+6' } },
  { komi = 0, dead = { { 0, 2 } }, want = { 10, 10, 'Draw' } },
  { komi = 0.5, dead = { { 0, 2 } }, want = { 10, 10.5, 'W+0.5' } },
  { komi = 7.5, dead = { { 0, 2 }, { 3, 0 }, { 3, 1 }, { 3, 2 }, { 3, 3 }, { 3, 4 } }, want = { 25, 7.5, 'B+17.5' } },
  { komi = 0, dead = { { 0, 2 }, { 3, 0 }, { 3, 1 }, { 3, 2 }, { 3, 3 }, { 3, 4 } }, want = { 25, 0, 'B+25' } },
  { komi = -3, dead = { { 0, 2 } }, want = { 10, 7, 'B+3' } },
  -- dead points that are empty or off the board are ignored
  { komi = 0, dead = { { 2, 2 }, { 9, 9 }, {} }, want = { 5, 11, 'W+6' } },
}

Case('score: area with dead stones and komi', function()
  local b = GoBoard.FromText(scoreStart, 1)
  for i, c in ipairs(scoreCases) do
    Eq({ b:Score(c.komi, c.dead) }, c.want, 'case ' .. i)
  end
  Eq(b:Get(0, 2), 2, 'scoring leaves the board alone')
  Eq({ GoBoard.New(9):Score(7.5) }, { 0, 7.5, 'W+7.5' }, 'empty board')
end)

Case('undo restores stones, captures, ko and turn', function()
  local b = GoBoard.FromText(koStart, 1)
  local start = b:ToText()
  b:Play(1, 2, 1)
  local afterTake = b:ToText()
  b:Pass(2)
  b:Play(1, 4, 4)
  b:Play(2, 1, 1)
  Eq(b:Captures(2), 1, 'white captured one')
  Eq(b:Undo(), true, 'undo retake')
  Eq(b:Captures(2), 0, 'white capture count back')
  Eq(b:ToMove(), 2, 'white to move again')
  Eq(b:Undo(), true, 'undo black move')
  Eq(b:Undo(), true, 'undo pass')
  Eq(b:ToText(), afterTake, 'board after the take')
  Eq(b:Ko(), { 1, 1 }, 'ko point back')
  Eq(b:Undo(), true, 'undo take')
  Eq(b:ToText(), start, 'start position')
  Eq(b:Captures(1), 0, 'black capture count back')
  Eq(b:Undo(), false, 'nothing left to undo')
  Eq(b:MoveCount(), 0, 'move list empty')
end)

Case('move list and the position after move k', function()
  local b = GoBoard.New(9)
  b:PlaceHandicap(2)
  b:Play(2, 4, 4)
  b:Pass(1)
  b:Play(2, 3, 3)
  Eq(b:MoveCount(), 3, 'moves')
  Eq(b:Move(1), { colour = 2, col = 4, row = 4, captured = {} }, 'first move')
  Eq(b:Move(2), { colour = 1, pass = true }, 'pass')
  Eq(b:LastMove().row, 3, 'last move')
  Eq(b:Move(4), nil, 'past the end')
  local p1 = b:PositionAfter(1)
  Eq(p1:MoveCount(), 1, 'copy has one move')
  Eq(p1:Get(4, 4), 2, 'first stone there')
  Eq(p1:Get(3, 3), 0, 'later stone absent')
  Eq(p1:ToMove(), 1, 'black to move after it')
  Eq(PointSet(p1:Handicap()), PointSet(b:Handicap()), 'handicap kept')
  Eq(b:PositionAfter(0):ToMove(), 2, 'white first after handicap')
  Eq(b:PositionAfter(99):ToText(), b:ToText(), 'clamped to the end')
  local copy = b:Copy()
  copy:Play(1, 0, 0)
  Eq(b:Get(0, 0), 0, 'a copy is independent')
  local moves = b:Moves()
  moves[1].col = 0
  Eq(b:Move(1).col, 4, 'the move list handed out is a copy')
  local fromText = GoBoard.FromText(koStart, 1)
  fromText:Play(1, 2, 1)
  Eq(fromText:PositionAfter(0):ToText(), rows(koStart), 'set-up stones are kept')
end)

Case('handicap: fixed points, white moves first, only on a fresh board', function()
  Eq(PointSet(GoBoard.HandicapPoints(19, 2)), { '15,3', '3,15' }, '19x19, two')
  Eq(PointSet(GoBoard.HandicapPoints(19, 5)), { '15,15', '15,3', '3,15', '3,3', '9,9' }, '19x19, five')
  Eq(PointSet(GoBoard.HandicapPoints(9, 9)),
    { '2,2', '2,4', '2,6', '4,2', '4,4', '4,6', '6,2', '6,4', '6,6' }, '9x9, nine')
  Eq(#GoBoard.HandicapPoints(13, 8), 8, '13x13, eight')
  Eq(GoBoard.HandicapPoints(19, 1), nil, 'one stone is no handicap')
  Eq(GoBoard.HandicapPoints(19, 10), nil, 'ten')
  Eq(GoBoard.HandicapPoints(10, 5), nil, 'no centre on an even board')
  local b = GoBoard.New(19)
  Eq(#b:PlaceHandicap(4), 4, 'placed')
  Eq(b:Get(3, 3), 1, 'black stone on a star point')
  Eq(b:ToMove(), 2, 'white to move')
  Eq({ b:Play(1, 9, 9) }, { false, 'turn' }, 'black may not move first')
  Eq({ b:PlaceHandicap(2) }, { nil, 'started' }, 'only once')
end)

Case('new boards: sizes 2 to 25 only', function()
  for _, size in ipairs({ 1, 26, 0, -9, 9.5, '9' }) do
    Eq(GoBoard.New(size), nil, 'size ' .. tostring(size))
  end
  local b = GoBoard.New(2)
  Eq({ b:Get(0, 0), b:Get(1, 1), b:Get(2, 0), b:ToMove() }, { 0, 0, nil, 1 }, '2x2')
  Eq(GoBoard.New(25):Play(1, 24, 24), true, 'far corner of 25x25')
  Eq(GoBoard.FromText('XO\nO'), nil, 'ragged text')
end)

Check.Run()

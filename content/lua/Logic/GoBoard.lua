-- The rules of Go for the client: one board, its moves, captures, ko, handicap and area scoring.
-- Plain Lua 5.1 with no host classes, so it runs (and is tested) outside the client too.
-- Points are 0-based: col from the left, row from the top. Colours: 0 empty, 1 black, 2 white.

GoBoard = GoBoard or {}
GoBoard.__index = GoBoard

GoBoard.EMPTY, GoBoard.BLACK, GoBoard.WHITE = 0, 1, 2
GoBoard.MIN_SIZE, GoBoard.MAX_SIZE = 2, 25

local floor = math.floor

local function isInt(v)
  return type(v) == 'number' and v == floor(v)
end

local function other(colour)
  return 3 - colour
end

-- Board points live in one flat array; index = row * size + col + 1.
local function index(self, col, row)
  return row * self.size + col + 1
end

local function onBoard(self, col, row)
  return isInt(col) and isInt(row) and col >= 0 and row >= 0 and col < self.size and row < self.size
end

-- Neighbour indices of every point, computed once per board size.
local neighbourCache = {}
local function neighboursFor(size)
  local n = neighbourCache[size]
  if n then return n end
  n = {}
  for row = 0, size - 1 do
    for col = 0, size - 1 do
      local list = {}
      if col > 0 then list[#list + 1] = row * size + col end
      if col < size - 1 then list[#list + 1] = row * size + col + 2 end
      if row > 0 then list[#list + 1] = (row - 1) * size + col + 1 end
      if row < size - 1 then list[#list + 1] = (row + 1) * size + col + 1 end
      n[row * size + col + 1] = list
    end
  end
  neighbourCache[size] = n
  return n
end

local function toPoint(self, i)
  local z = i - 1
  return { z % self.size, floor(z / self.size) }
end

function GoBoard.New(size)
  if not isInt(size) or size < GoBoard.MIN_SIZE or size > GoBoard.MAX_SIZE then return nil end
  local self = setmetatable({}, GoBoard)
  self.size = size
  self.grid = {}
  for i = 1, size * size do self.grid[i] = 0 end
  self.nb = neighboursFor(size)
  self.toMove = 1
  self.captures = { 0, 0 }
  self.koIndex = nil
  self.handicap = {}      -- points of the handicap stones, in placement order
  self.setup = {}         -- every stone placed before the first move, { col, row, colour }
  self.startToMove = 1
  self.moves = {}         -- { colour = c, col = x, row = y } or { colour = c, pass = true }
  self.undoStack = {}
  self.passes = 0         -- passes in a row at the end of the move list
  return self
end

function GoBoard:Size()
  return self.size
end

function GoBoard:Get(col, row)
  if not onBoard(self, col, row) then return nil end
  return self.grid[index(self, col, row)]
end

function GoBoard:ToMove()
  return self.toMove
end

-- Collects the group at index i; returns its indices and its number of liberties.
-- `mark` is a scratch table so callers can reuse it across groups of the same search.
local function group(self, i, mark)
  local grid, nb = self.grid, self.nb
  local colour = grid[i]
  local stones, libs, libCount = { i }, {}, 0
  mark = mark or {}
  mark[i] = true
  local head = 1
  while head <= #stones do
    local s = stones[head]
    head = head + 1
    local ns = nb[s]
    for k = 1, #ns do
      local j = ns[k]
      local c = grid[j]
      if c == colour then
        if not mark[j] then
          mark[j] = true
          stones[#stones + 1] = j
        end
      elseif c == 0 and not libs[j] then
        libs[j] = true
        libCount = libCount + 1
      end
    end
  end
  return stones, libCount
end

-- Works out what playing colour at index i would do without changing the board:
-- nil and a reason, or the list of captured indices.
local function tryMove(self, colour, i)
  local grid, nb = self.grid, self.nb
  if grid[i] ~= 0 then return nil, 'occupied' end
  if i == self.koIndex and colour == self.toMove then return nil, 'ko' end
  grid[i] = colour
  local captured, seen = {}, {}
  local opp = other(colour)
  local ns = nb[i]
  for k = 1, #ns do
    local j = ns[k]
    if grid[j] == opp and not seen[j] then
      local stones, libs = group(self, j, seen)
      if libs == 0 then
        for s = 1, #stones do captured[#captured + 1] = stones[s] end
      end
    end
  end
  local suicide = false
  if #captured == 0 then
    local _, libs = group(self, i)
    suicide = libs == 0
  end
  grid[i] = 0
  if suicide then return nil, 'suicide' end
  return captured
end

local function checkMove(self, colour, col, row)
  if colour ~= self.toMove then return nil, 'turn' end
  if not onBoard(self, col, row) then return nil, 'offboard' end
  local i = index(self, col, row)
  local captured, reason = tryMove(self, colour, i)
  if not captured then return nil, reason end
  return i, captured
end

function GoBoard:IsLegal(colour, col, row)
  local i, reason = checkMove(self, colour, col, row)
  if not i then return false, reason end
  return true
end

local function pushUndo(self, entry)
  entry.ko = self.koIndex
  entry.toMove = self.toMove
  entry.passes = self.passes
  self.undoStack[#self.undoStack + 1] = entry
end

function GoBoard:Play(colour, col, row)
  local i, captured = checkMove(self, colour, col, row)
  if not i then return false, captured end
  pushUndo(self, { index = i, captured = captured })
  local grid = self.grid
  grid[i] = colour
  local points = {}
  for k = 1, #captured do
    grid[captured[k]] = 0
    points[k] = toPoint(self, captured[k])
  end
  self.captures[colour] = self.captures[colour] + #captured
  -- Simple ko: a lone stone that took exactly one stone and has that point as its only liberty
  -- could be taken straight back, which would repeat the position.
  self.koIndex = nil
  if #captured == 1 then
    local stones, libs = group(self, i)
    if #stones == 1 and libs == 1 then self.koIndex = captured[1] end
  end
  self.toMove = other(colour)
  self.passes = 0
  self.moves[#self.moves + 1] = { colour = colour, col = col, row = row, captured = points }
  return true, points
end

function GoBoard:Pass(colour)
  if colour ~= self.toMove then return false, 'turn' end
  pushUndo(self, { pass = true })
  self.koIndex = nil
  self.toMove = other(colour)
  self.passes = self.passes + 1
  self.moves[#self.moves + 1] = { colour = colour, pass = true }
  return true
end

-- Passes in a row at the end of the game so far (two mean both players agree to stop).
function GoBoard:Passes()
  return self.passes
end

function GoBoard:Ko()
  if not self.koIndex then return nil end
  return toPoint(self, self.koIndex)
end

function GoBoard:Captures(colour)
  return self.captures[colour] or 0
end

-- Takes back the last move (a stone or a pass); false when there is none.
function GoBoard:Undo()
  local n = #self.undoStack
  if n == 0 then return false end
  local entry = self.undoStack[n]
  self.undoStack[n] = nil
  local move = self.moves[#self.moves]
  self.moves[#self.moves] = nil
  if not entry.pass then
    local grid = self.grid
    grid[entry.index] = 0
    local opp = other(move.colour)
    for k = 1, #entry.captured do grid[entry.captured[k]] = opp end
    self.captures[move.colour] = self.captures[move.colour] - #entry.captured
  end
  self.koIndex = entry.ko
  self.toMove = entry.toMove
  self.passes = entry.passes
  return true
end

-- Handicap -------------------------------------------------------------------------------------

-- The fixed handicap points, in the order they are placed for 2 to 9 stones: two opposite corners,
-- the other two, then centre (odd counts), the side points, and so on.
function GoBoard.HandicapPoints(size, count)
  if not isInt(size) or not isInt(count) or count < 2 or size < 7 then return nil end
  local odd = size % 2 == 1
  local max = (odd and size >= 9) and 9 or 4
  if count > max then return nil end
  local e = size >= 13 and 3 or 2
  local lo, hi = e, size - 1 - e
  local mid = (size - 1) / 2
  local corners = { { lo, hi }, { hi, lo }, { lo, lo }, { hi, hi } }
  local points = {}
  for k = 1, math.min(count, 4) do points[k] = corners[k] end
  local function add(p) points[#points + 1] = p end
  if count == 5 or count == 7 or count == 9 then
    if count >= 7 then
      add({ lo, mid }); add({ hi, mid })
      if count == 9 then add({ mid, hi }); add({ mid, lo }) end
    end
    add({ mid, mid })
  elseif count >= 6 then
    add({ lo, mid }); add({ hi, mid })
    if count == 8 then add({ mid, hi }); add({ mid, lo }) end
  end
  return points
end

-- Places `count` black handicap stones on an empty board with no moves; white then moves first.
-- Returns the points placed, or nil and a reason.
function GoBoard:PlaceHandicap(count)
  if #self.moves > 0 or #self.setup > 0 then return nil, 'started' end
  local points = GoBoard.HandicapPoints(self.size, count)
  if not points then return nil, 'count' end
  for k = 1, #points do
    self.grid[index(self, points[k][1], points[k][2])] = 1
    self.handicap[k] = { points[k][1], points[k][2] }
    self.setup[k] = { points[k][1], points[k][2], 1 }
  end
  self.toMove = 2
  self.startToMove = 2
  return points
end

-- Places stones before the first move: each point is {col, row} (black, a record's free handicap)
-- or {col, row, colour}. toMove says who moves next; by default white when only black stones went down.
-- Returns the handicap points, or nil and a reason.
function GoBoard:SetupStones(points, toMove)
  if #self.moves > 0 then return nil, 'started' end
  for k = 1, #points do
    local p = points[k]
    local c = p[3] or 1
    if not onBoard(self, p[1], p[2]) then return nil, 'offboard' end
    if c ~= 1 and c ~= 2 then return nil, 'colour' end
  end
  local whites = false
  for k = 1, #points do
    local p = points[k]
    local c = p[3] or 1
    local i = index(self, p[1], p[2])
    if self.grid[i] == 0 then
      self.grid[i] = c
      self.setup[#self.setup + 1] = { p[1], p[2], c }
      if c == 1 then self.handicap[#self.handicap + 1] = { p[1], p[2] } else whites = true end
    end
  end
  if toMove == 1 or toMove == 2 then
    self.toMove = toMove
  elseif #self.handicap > 0 and not whites then
    self.toMove = 2
  end
  self.startToMove = self.toMove
  return self:Handicap()
end

-- A board from rows of '.', 'X' (black) and 'O' (white), top row first; the rows may be one text
-- with newlines or a list. Handy for problems and for setting up a position.
function GoBoard.FromText(rows, toMove)
  if type(rows) == 'string' then
    local list = {}
    for line in rows:gmatch('[^\n]+') do
      line = line:gsub('%s', '')
      if #line > 0 then list[#list + 1] = line end
    end
    rows = list
  end
  local board = GoBoard.New(#rows)
  if not board then return nil end
  local points = {}
  for row = 1, #rows do
    local line = rows[row]
    if #line ~= #rows then return nil end
    for col = 1, #line do
      local ch = line:sub(col, col)
      if ch == 'X' then points[#points + 1] = { col - 1, row - 1, 1 }
      elseif ch == 'O' then points[#points + 1] = { col - 1, row - 1, 2 }
      elseif ch ~= '.' then return nil end
    end
  end
  board:SetupStones(points, toMove or 1)
  return board
end

function GoBoard:Handicap()
  local out = {}
  for k = 1, #self.handicap do out[k] = { self.handicap[k][1], self.handicap[k][2] } end
  return out
end

-- Moves and positions -----------------------------------------------------------------------------

function GoBoard:MoveCount()
  return #self.moves
end

-- Move k (1-based) as { colour, col, row, captured } or { colour, pass = true }, or nil.
function GoBoard:Move(k)
  local m = self.moves[k]
  if not m then return nil end
  if m.pass then return { colour = m.colour, pass = true } end
  local caps = {}
  for c = 1, #m.captured do caps[c] = { m.captured[c][1], m.captured[c][2] } end
  return { colour = m.colour, col = m.col, row = m.row, captured = caps }
end

function GoBoard:LastMove()
  return self:Move(#self.moves)
end

function GoBoard:Moves()
  local out = {}
  for k = 1, #self.moves do out[k] = self:Move(k) end
  return out
end

-- A new board with the same handicap and the first k moves replayed (0 = the start).
function GoBoard:PositionAfter(k)
  if not isInt(k) then return nil end
  if k < 0 then k = 0 end
  if k > #self.moves then k = #self.moves end
  local b = GoBoard.New(self.size)
  if #self.setup > 0 or self.startToMove ~= 1 then b:SetupStones(self.setup, self.startToMove) end
  for n = 1, k do
    local m = self.moves[n]
    if m.pass then b:Pass(m.colour) else b:Play(m.colour, m.col, m.row) end
  end
  return b
end

function GoBoard:Copy()
  return self:PositionAfter(#self.moves)
end

-- Groups and scoring ------------------------------------------------------------------------------

-- The stones of the group at a point as a list of {col, row}, and its liberties; nil on an empty point.
function GoBoard:Group(col, row)
  if not onBoard(self, col, row) then return nil end
  local i = index(self, col, row)
  if self.grid[i] == 0 then return nil end
  local stones, libs = group(self, i)
  local points = {}
  for k = 1, #stones do points[k] = toPoint(self, stones[k]) end
  return points, libs
end

-- Owner of every point after removing the dead stones: a flat array (index row * size + col + 1)
-- holding 1 or 2 for a stone or for empty points reached by that colour only, 0 for neutral points.
function GoBoard:Territory(dead)
  local size, nb = self.size, self.nb
  local grid = {}
  for i = 1, size * size do grid[i] = self.grid[i] end
  for _, p in ipairs(dead or {}) do
    if type(p) == 'table' and onBoard(self, p[1], p[2]) then grid[index(self, p[1], p[2])] = 0 end
  end
  local owner, seen = {}, {}
  for i = 1, size * size do
    if grid[i] ~= 0 then
      owner[i] = grid[i]
    elseif not seen[i] then
      local region, touches = { i }, 0
      seen[i] = true
      local head = 1
      while head <= #region do
        local s = region[head]
        head = head + 1
        local ns = nb[s]
        for k = 1, #ns do
          local j = ns[k]
          local c = grid[j]
          if c == 0 then
            if not seen[j] then
              seen[j] = true
              region[#region + 1] = j
            end
          else
            touches = touches == 0 and c or (touches == c and c or 3)
          end
        end
      end
      local o = (touches == 1 or touches == 2) and touches or 0
      for k = 1, #region do owner[region[k]] = o end
    end
  end
  return owner
end

local function formatPoints(v)
  if v == floor(v) then return string.format('%d', v) end
  return string.format('%g', v)
end

-- Area score: stones plus empty regions that touch one colour only, once `dead` is taken off.
-- Returns black's points, white's points with komi, and the result text.
function GoBoard:Score(komi, dead)
  komi = tonumber(komi) or 0
  local owner = self:Territory(dead)
  local black, white = 0, 0
  for i = 1, self.size * self.size do
    if owner[i] == 1 then black = black + 1 elseif owner[i] == 2 then white = white + 1 end
  end
  white = white + komi
  local result
  if black > white then
    result = 'B+' .. formatPoints(black - white)
  elseif white > black then
    result = 'W+' .. formatPoints(white - black)
  else
    result = 'Draw'
  end
  return black, white, result
end

-- Rows of '.', 'X' (black) and 'O' (white), top row first, joined by newlines.
function GoBoard:ToText()
  local chars = { [0] = '.', 'X', 'O' }
  local rows = {}
  for row = 0, self.size - 1 do
    local line = {}
    for col = 0, self.size - 1 do line[col + 1] = chars[self.grid[index(self, col, row)]] end
    rows[row + 1] = table.concat(line)
  end
  return table.concat(rows, '\n')
end

return GoBoard

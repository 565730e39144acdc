-- Studying a record: the whole game tree of one game, the node on the board, the position at every
-- node, moving through the tree (along a line, between variations), trying moves, deleting a
-- variation and writing comments. Plain Lua 5.1 with no host classes, so it is tested alone.
--
-- The line is the path from the root through the node shown and on to the end, each node followed
-- by the child chosen there last (the first child until another is chosen).
Study = Study or {}
Study.__index = Study

local GoBoard = GoBoard or require('Logic.GoBoard')
local Sgf = Sgf or require('Logic.Sgf')

-- The positions kept at once: enough for a long game and its variations; past it they are made again.
Study.CacheLimit = 600

-- A study of a game read by Sgf.Read (or the root of a tree and its size). Returns nil and a reason
-- when the root's set-up cannot be placed.
function Study.New(root, size)
  local self = setmetatable({ root = root, size = size, chosen = {}, cache = {}, cached = 0, changed = false }, Study)
  local board, err = self:Position(root)
  if not board then return nil, err end
  self.node = root
  return self
end

-- A copy of a position that shares nothing that changes (the rules' own fields: grid, counts, moves).
local function clone(b)
  local c = setmetatable({}, getmetatable(b))
  for k, v in pairs(b) do c[k] = v end
  local grid = {}
  for i = 1, #b.grid do grid[i] = b.grid[i] end
  c.grid = grid
  c.captures = { b.captures[1], b.captures[2] }
  local moves = {}
  for i = 1, #b.moves do moves[i] = b.moves[i] end
  c.moves = moves
  c.undoStack = {}
  return c
end

local function colourOf(v) return (v or ''):match('^%s*[Ww]') and 2 or 1 end

-- Places a node's set-up (AB, AW, AE) and its PL on a position; false and a reason for a bad point.
local function applySetup(board, node, size)
  local p = node.props
  if not (p.AB or p.AW or p.AE or p.PL) then return true end
  local n = board.size
  for id, c in pairs({ AE = 0, AB = 1, AW = 2 }) do
    if p[id] then
      local points, err = Sgf.Points(p[id], size)
      if not points then return false, err end
      for _, q in ipairs(points) do board.grid[q[2] * n + q[1] + 1] = c end
    end
  end
  if p.AB or p.AW or p.AE then board.koIndex = nil end
  if p.PL then board.toMove = colourOf(p.PL[1]) end
  return true
end

-- The position at a node (after its set-up and its move), made from the nearest position kept above
-- it. A move that breaks the rules (a damaged record) leaves the position as it was and marks the
-- node with the reason (node.bad).
function Study:Position(node)
  local hit = self.cache[node]
  if hit then return hit end
  local path = {}
  local at = node
  while at and not self.cache[at] do
    path[#path + 1] = at
    at = at.parent
  end
  if self.cached + #path > Study.CacheLimit then
    self.cache, self.cached = {}, 0
    path, at = {}, node
    while at do path[#path + 1] = at; at = at.parent end
  end
  local board = at and self.cache[at]
  for k = #path, 1, -1 do
    local n = path[k]
    if board then
      board = clone(board)
    else
      board = GoBoard.New(self.size)
      if not board then return nil, 'board size' end
    end
    local ok, err = applySetup(board, n, self.size)
    if not ok then
      if n == self.root then return nil, err end
      n.bad = err
    end
    if n == self.root and #board.moves == 0 then
      -- the root's stones are the game's set-up, so that other views (numbers, handicap) see them
      local setup = {}
      for i = 1, #board.grid do
        local c = board.grid[i]
        if c ~= 0 then setup[#setup + 1] = { (i - 1) % board.size, math.floor((i - 1) / board.size), c } end
      end
      board.setup = setup
      board.startToMove = board.toMove
      if not n.props.PL and #setup > 0 then
        -- after handicap stones alone white moves, unless the first move says otherwise
        local first = n.children[1] and Sgf.MoveOf(n.children[1], self.size)
        local whites = false
        for _, s in ipairs(setup) do if s[3] == 2 then whites = true end end
        board.toMove = first and first.colour or (whites and 1 or 2)
        board.startToMove = board.toMove
      end
    end
    local m, bad = Sgf.MoveOf(n, self.size)
    if m == false then
      n.bad = bad
    elseif m then
      board.toMove = m.colour
      local played, reason
      if m.pass then played, reason = board:Pass(m.colour) else played, reason = board:Play(m.colour, m.col, m.row) end
      if not played then n.bad = reason end
    end
    self.cache[n] = board
    self.cached = self.cached + 1
  end
  return board
end

-- The board of the node shown.
function Study:Board() return self:Position(self.node) end

-- Forgets the positions at and below a node (after its move or set-up changed).
function Study:Forget()
  self.cache, self.cached = {}, 0
end

-- Moves --------------------------------------------------------------------------------------------

-- The child followed from a node along the line.
function Study:Next(node)
  node = node or self.node
  local kids = node.children
  if #kids == 0 then return nil end
  local c = self.chosen[node]
  for _, k in ipairs(kids) do if k == c then return c end end
  return kids[1]
end

-- Shows a node, and makes the line pass through it.
function Study:Go(node)
  if not node then return false end
  local at = node
  while at.parent do
    self.chosen[at.parent] = at
    at = at.parent
  end
  self.node = node
  return true
end

function Study:Forward() return self:Go(self:Next()) end
function Study:Back() return self:Go(self.node.parent) end
function Study:First() return self:Go(self.root) end

function Study:Last()
  local node = self.node
  while self:Next(node) do node = self:Next(node) end
  return self:Go(node)
end

-- The nodes of the line, root first.
function Study:Line()
  local line = {}
  local at = self.node
  while at do table.insert(line, 1, at) at = at.parent end
  local node = self:Next(self.node)
  while node do
    line[#line + 1] = node
    node = self:Next(node)
  end
  return line
end

-- The number of moves from the root to a node (the move number shown).
function Study:MoveNumber(node)
  node = node or self.node
  local n = 0
  while node do
    if node.props.B or node.props.W then n = n + 1 end
    node = node.parent
  end
  return n
end

-- The node of move n along the line (the last node with that number; the root for 0), clamped.
function Study:GoToMove(n)
  local line = self:Line()
  local best, count = line[1], 0
  for _, node in ipairs(line) do
    if node.props.B or node.props.W then count = count + 1 end
    if count > n then break end
    best = node
  end
  return self:Go(best)
end

-- Which variation the node shown is of its parent's: k, n (1, 1 where there is no choice).
function Study:Variation(node)
  node = node or self.node
  local parent = node.parent
  if not parent then return 1, 1 end
  for k, c in ipairs(parent.children) do if c == node then return k, #parent.children end end
  return 1, 1
end

-- The nearest node above (or at) the one shown where the line could go another way, and the
-- variation of it taken: the node among several siblings.
local function branchPoint(self)
  local at = self.node
  while at.parent and #at.parent.children < 2 do at = at.parent end
  if not at.parent then return nil end
  return at
end

-- Switches to the next (d = 1) or previous (d = -1) variation at the nearest branch above: the
-- sibling's node at the same depth when there is one, else as far as it goes.
function Study:SwitchVariation(d)
  local at = branchPoint(self)
  if not at then return false end
  local kids = at.parent.children
  local k = self:Variation(at)
  local other = kids[(k - 1 + d) % #kids + 1]
  if other == at then return false end
  local depth = 0
  local n = self.node
  while n ~= at do depth = depth + 1 n = n.parent end
  local target = other
  for _ = 1, depth do
    local nx = self:Next(target)
    if not nx then break end
    target = nx
  end
  return self:Go(target)
end

-- The moves that follow the node shown when there is more than one: { {node, letter, colour, col,
-- row}, ... }, passes left out.
function Study:Alternatives()
  local kids = self.node.children
  if #kids < 2 then return {} end
  local out = {}
  for k, child in ipairs(kids) do
    local m = Sgf.MoveOf(child, self.size)
    if m and not m.pass then
      out[#out + 1] = { node = child, letter = string.char(64 + math.min(k, 26)), colour = m.colour, col = m.col, row = m.row }
    end
  end
  return out
end

-- Trying moves ----------------------------------------------------------------------------------

-- Plays the side to move at a point (col nil: a pass) from the node shown: follows the variation
-- that already plays it, else adds one. Returns the node, or nil and the rules' reason.
function Study:Play(col, row)
  local board = self:Board()
  local colour = board:ToMove()
  local id = colour == 2 and 'W' or 'B'
  local value = col and Sgf.Point(col, row) or ''
  for _, child in ipairs(self.node.children) do
    local m = Sgf.MoveOf(child, self.size)
    if m and m.colour == colour and ((m.pass and col == nil) or (not m.pass and m.col == col and m.row == row)) then
      self:Go(child)
      return child
    end
  end
  if col ~= nil then
    local ok, reason = board:IsLegal(colour, col, row)
    if not ok then return nil, reason end
  end
  local node = Sgf.NewNode(self.node)
  Sgf.Set(node, id, value)
  self.changed = true
  self.version = (self.version or 0) + 1
  self:Go(node)
  return node
end

-- Deletes the node shown with everything after it, and shows its parent. The root stays.
function Study:Delete()
  local node = self.node
  local parent = node.parent
  if not parent then return false end
  for k, c in ipairs(parent.children) do
    if c == node then table.remove(parent.children, k) break end
  end
  node.parent = nil
  if self.chosen[parent] == node then self.chosen[parent] = nil end
  self:Forget()
  self.changed = true
  self.version = (self.version or 0) + 1
  return self:Go(parent)
end

-- The comment of the node shown ("" for none), and writing it (an empty text removes it).
function Study:Comment(node) return Sgf.Get(node or self.node, 'C') or '' end

function Study:SetComment(text)
  text = tostring(text or '')
  if text == self:Comment() then return end
  Sgf.Set(self.node, 'C', text ~= '' and text or nil)
  self.changed = true
end

-- The node's name (N), or nil.
function Study:Name(node) return Sgf.Get(node or self.node, 'N') end

-- The markup of a node: { kind = 'LB'|'TR'|'SQ'|'CR'|'MA'|'DD'|'TB'|'TW', col, row, text }; old
-- records' L (letters in order) and M (marks) read as labels and crosses.
function Study:Markup(node)
  node = node or self.node
  local out = {}
  local p = node.props
  for _, kind in ipairs({ 'TR', 'SQ', 'CR', 'MA', 'DD', 'TB', 'TW', 'M' }) do
    if p[kind] then
      for _, q in ipairs(Sgf.Points(p[kind], self.size) or {}) do
        out[#out + 1] = { kind = kind == 'M' and 'MA' or kind, col = q[1], row = q[2] }
      end
    end
  end
  for _, v in ipairs(p.LB or {}) do
    local point, text = v:match('^%s*(%a%a)%s*:(.*)$')
    local q = point and Sgf.ToPoint(point, self.size)
    if q then out[#out + 1] = { kind = 'LB', col = q[1], row = q[2], text = text } end
  end
  for k, v in ipairs(p.L or {}) do
    local q = Sgf.ToPoint(v, self.size)
    if q then out[#out + 1] = { kind = 'LB', col = q[1], row = q[2], text = string.char(64 + math.min(k, 26)) } end
  end
  return out
end

-- Where each node sits in a drawing of the tree: { [node] = { depth, row } }, the main line on row 1,
-- each further variation on a row of its own below the ones before it; and the number of rows.
function Study:Layout()
  if self.layout and self.layoutVersion == (self.version or 0) then return self.layout, self.layoutRows end
  local pos, rows = {}, 1
  local stack = { { self.root, 0, 1 } }
  while #stack > 0 do
    local it = stack[#stack]
    stack[#stack] = nil
    local node, depth, row = it[1], it[2], it[3]
    if row == nil then rows = rows + 1 row = rows end
    pos[node] = { depth, row }
    local kids = node.children
    for k = #kids, 2, -1 do stack[#stack + 1] = { kids[k], depth + 1, nil } end
    if kids[1] then stack[#stack + 1] = { kids[1], depth + 1, row } end
  end
  self.layout, self.layoutRows, self.layoutVersion = pos, rows, self.version or 0
  return pos, rows
end

-- Counts of the tree: nodes, moves on the longest line, variations (branches), comments.
function Study:Counts()
  local nodes, comments, branches = 0, 0, 0
  local stack = { self.root }
  while #stack > 0 do
    local n = stack[#stack]
    stack[#stack] = nil
    nodes = nodes + 1
    if n.props.C then comments = comments + 1 end
    if #n.children > 1 then branches = branches + #n.children - 1 end
    for _, c in ipairs(n.children) do stack[#stack + 1] = c end
  end
  return { nodes = nodes, comments = comments, variations = branches }
end

return Study

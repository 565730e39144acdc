-- The board on screen: lines, star points and coordinates drawn for its size, one stone image per
-- point (made once, then only switched), the last-move, ko and territory marks, move numbers, the
-- ghost stone under the pointer, and the board widget that turns pointer input into points.
BoardView = BoardView or {}
BoardView.__index = BoardView

BoardView.Design = 1000     -- the board's side in design units
BoardView.Margin = 46       -- from the board's edge to the first cell, room for the coordinates
BoardView.NoteBand = 46     -- kept free above the board for the pass notice

local LETTERS = 'ABCDEFGHJKLMNOPQRSTUVWXYZ'
local WHITE = { 1, 1, 1, 1 }

local function colour(img, c, a) img.Color = Brenmark.Color.New(c[1], c[2], c[3], a or c[4] or 1) end

-- view = BoardView.New(boardObject, size, handlers): handlers.click(col, row), handlers.hover(col, row),
-- handlers.leave(); any may be missing.
function BoardView.New(obj, size, handlers)
  local self = setmetatable({ obj = obj, size = size, handlers = handlers or {}, numbersOn = Prefs.Numbers() }, BoardView)
  local protos = Ui.Find(obj, 'Protos')
  self.protos = protos
  self:FindSprites()
  self.blackSprite, self.whiteSprite = self.sprites[2].black, self.sprites[2].white
  self.cell = (BoardView.Design - 2 * BoardView.Margin) / size
  self.grid = Ui.Find(obj, 'Grid')
  self.stonesRoot = Ui.Find(obj, 'Stones')
  self.marksRoot = Ui.Find(obj, 'Marks')
  self.points = {}      -- index -> { obj, img, colour, faded }
  self.numbers = {}     -- index -> Text, made on first use
  self.territory = {}   -- index -> { obj, img }, made on first use
  self:DrawGrid()
  self:MakeStones()
  self:MakeMarks()
  self:MakeInput()
  return self
end

BoardView.Stone = 1.0        -- a stone's picture over the spacing (the stone itself, rim blended, is about 95 % of it)

-- The stone pictures, small to large (drawn at 32, 64 and 128 pixels), so that each board size and
-- window shows the one nearest above its size on screen instead of a large one shrunk with jagged edges.
function BoardView:FindSprites()
  local t = self.protos.Transform
  local function sprite(name)
    local found = t:Find(name)
    return found and found.SceneObject:GetComponent('Image').Sprite
  end
  local middle = { size = 64, black = sprite('StoneProto'), white = sprite('WhiteProto') }
  local small = { size = 32, black = sprite('StoneProtoS') or middle.black, white = sprite('WhiteProtoS') or middle.white }
  local large = { size = 128, black = sprite('StoneProtoL') or middle.black, white = sprite('WhiteProtoL') or middle.white }
  self.sprites = { small, middle, large }
end

-- The stone pictures for pixels on screen per board unit: every standing stone switched to them.
function BoardView:PickSprites(pixels)
  local shown = self.cell * BoardView.Stone * pixels
  local pick = self.sprites[#self.sprites]
  for _, set in ipairs(self.sprites) do
    if set.size >= shown then pick = set break end
  end
  if pick.black == self.blackSprite then return end
  self.blackSprite, self.whiteSprite = pick.black, pick.white
  for _, p in pairs(self.points) do
    if p.colour ~= 0 then p.img.Sprite = p.colour == 1 and self.blackSprite or self.whiteSprite end
  end
end

-- The centre of a point in the board's local units (the board's pivot is its centre).
function BoardView:Where(col, row)
  local half, m, c = BoardView.Design / 2, BoardView.Margin, self.cell
  return -half + m + (col + 0.5) * c, half - m - (row + 0.5) * c
end

-- Where a point is on the screen, in pixels from the bottom-left (for automation and tests).
function BoardView:ScreenPoint(col, row)
  local t = self.touch.Transform
  local p, s = t.Position, t.LocalScale.x
  local x, y = self:Where(col, row)
  local k = Ui.PixelsPerUnit()
  return p.x + x * s * k, p.y + y * s * k
end

function BoardView:Index(col, row) return row * self.size + col + 1 end

function BoardView:DrawGrid()
  local n, c = self.size, self.cell
  local line = Ui.Find(self.protos, 'LineProto')
  local x0, y0 = self:Where(0, 0)
  local x1, y1 = self:Where(n - 1, n - 1)
  self.lines = {}
  for i = 0, n - 1 do
    local _, y = self:Where(0, i)
    local x = self:Where(i, 0)
    local edge = i == 0 or i == n - 1
    self.lines[#self.lines + 1] = { obj = Ui.Clone(line, self.grid, 'H' .. i), x = (x0 + x1) / 2, y = y, across = true, edge = edge }
    self.lines[#self.lines + 1] = { obj = Ui.Clone(line, self.grid, 'V' .. i), x = x, y = (y0 + y1) / 2, across = false, edge = edge }
  end
  self:SizeLines(1)
  local dot = Ui.Find(self.protos, 'DotProto')
  local stars = n >= 9 and n % 2 == 1 and GoBoard.HandicapPoints(n, n >= 15 and 9 or 5) or GoBoard.HandicapPoints(n, 4)
  for k, p in ipairs(stars or {}) do
    local x, y = self:Where(p[1], p[2])
    -- about a quarter of the spacing, as on a real board
    Ui.Place(Ui.Clone(dot, self.grid, 'Star' .. k), x, y, math.max(8, c * 0.24))
  end
  self.coords = {}
  local proto = Ui.Find(self.protos, 'CoordProto')
  local half, m = BoardView.Design / 2, BoardView.Margin
  for i = 0, n - 1 do
    local x, y = self:Where(i, i)
    local letter, number = LETTERS:sub(i + 1, i + 1), tostring(n - i)
    local items = { { letter, x, half - m / 2 }, { letter, x, -half + m / 2 }, { number, -half + m / 2, y }, { number, half - m / 2, y } }
    for _, it in ipairs(items) do
      local t = Ui.Clone(proto, self.grid, 'Coord')
      Ui.Place(t, it[2], it[3])
      t:GetComponent('Text').Content = it[1]
      self.coords[#self.coords + 1] = t
    end
  end
  self:ShowCoords(Prefs.Coords())
end

-- Lines a whole number of pixels wide (one inside, two or more at the edge, more on large windows),
-- each laid on whole pixels, so that every line of the grid looks the same; pixels: screen pixels per
-- design unit.
function BoardView:SizeLines(pixels)
  local inner = math.max(1, math.floor(pixels * 1.2 + 0.5))
  local outer = math.max(2, math.floor(pixels * 2.2 + 0.5))
  local centre = self.obj.Transform.Position
  local len = (self.size - 1) * self.cell
  -- the local position whose line of w pixels starts on a pixel boundary, nearest to at
  local function snap(origin, at, w)
    local first = math.floor(origin + at * pixels - w / 2 + 0.5)
    return (first + w / 2 - origin) / pixels
  end
  for _, l in ipairs(self.lines) do
    local w = l.edge and outer or inner
    local units = w / pixels
    if l.across then
      Ui.Place(l.obj, l.x, snap(centre.y, l.y, w), len + outer / pixels, units)
    else
      Ui.Place(l.obj, snap(centre.x, l.x, w), l.y, units, len + outer / pixels)
    end
  end
end

function BoardView:ShowCoords(on)
  for _, t in ipairs(self.coords) do Ui.Show(t, on) end
end

function BoardView:MakeStones()
  local proto = Ui.Find(self.protos, 'StoneProto')
  local d = self.cell * BoardView.Stone
  for row = 0, self.size - 1 do
    for col = 0, self.size - 1 do
      local s = Ui.Clone(proto, self.stonesRoot, 'Stone')
      local x, y = self:Where(col, row)
      Ui.Place(s, x, y, d)
      s:SetActive(false)
      self.points[self:Index(col, row)] = { obj = s, img = s:GetComponent('Image'), colour = 0, faded = false }
    end
  end
end

function BoardView:MakeMarks()
  local c = self.cell
  self.ghost = Ui.Clone(Ui.Find(self.protos, 'StoneProto'), self.marksRoot, 'Ghost')
  Ui.Place(self.ghost, 0, 0, c * BoardView.Stone)
  self.ghostImg = self.ghost:GetComponent('Image')
  self.ghost:SetActive(false)
  self.last = Ui.Clone(Ui.Find(self.protos, 'MarkProto'), self.marksRoot, 'LastMove')
  Ui.Place(self.last, 0, 0, math.max(10, c * 0.32))
  self.last:SetActive(false)
  self.ko = Ui.Clone(Ui.Find(self.protos, 'SquareProto'), self.marksRoot, 'KoMark')
  Ui.Place(self.ko, 0, 0, math.max(10, c * 0.4))
  colour(self.ko:GetComponent('Image'), { 0.75, 0.1, 0.1 }, 0.85)
  self.ko:SetActive(false)
  -- "White passes" on a dark band just above the board, in the room the fit keeps for it, where it
  -- hides neither stones nor coordinates
  self.pass = Ui.Clone(Ui.Find(self.protos, 'SquareProto'), self.marksRoot, 'PassNote')
  Ui.Place(self.pass, 0, BoardView.Design / 2 + BoardView.NoteBand / 2, 300, BoardView.NoteBand - 6)
  colour(self.pass:GetComponent('Image'), { 0.08, 0.06, 0.04 }, 0.72)
  local label = Ui.Clone(Ui.Find(self.protos, 'CoordProto'), self.pass, 'Label')
  local rt = label.Transform
  rt.AnchorMin, rt.AnchorMax = Brenmark.Vector2.New(0, 0), Brenmark.Vector2.New(1, 1)
  Ui.Place(label, 0, 0, 0, 0)
  self.passLabel = label:GetComponent('Text')
  self.passLabel.FontSize = 32
  self.passLabel.Color = Brenmark.Color.New(1, 1, 1, 1)
  self.pass:SetActive(false)
end

-- The pass notice for colour (1 black, 2 white); nil hides it.
function BoardView:ShowPass(c)
  if c == nil then Ui.Show(self.pass, false) return end
  Ui.SetText(self.passLabel, Texts.T('game.passes', Texts.T(c == 1 and 'game.side.1' or 'game.side.2')))
  Ui.Show(self.pass, true)
  self.pass.Transform:SetAsLastSibling()
end

-- The board widget on a transparent overlay beside the board (a sibling, so that its own scale is
-- the board's: the widget measures with its own scale only). Its cell size is fixed when it is
-- created, from its height over its line count (19 until set), so the overlay is made 19 cells tall
-- for that moment; the margin then takes up the difference and the overlay covers the board again.
function BoardView:MakeInput()
  local board = self.obj.Transform
  local touch = Ui.Clone(Ui.Find(self.protos, 'SquareProto'), board.Parent.SceneObject, 'BoardTouch')
  local rt = touch.Transform
  rt.AnchorMin, rt.AnchorMax, rt.Pivot = board.AnchorMin, board.AnchorMax, board.Pivot
  local img = touch:GetComponent('Image')
  img.Color = Brenmark.Color.New(1, 1, 1, 0)
  img.RaycastTarget = true
  local tall = 19 * self.cell
  Ui.Place(touch, board.AnchoredPosition.x, board.AnchoredPosition.y, tall)
  self.input = touch:AddComponent(typeof(UiChessBoard))
  self.input.Side = BoardView.Margin + (tall - BoardView.Design) / 2
  self.input.PanelSize = self.size
  Ui.Place(touch, board.AnchoredPosition.x, board.AnchoredPosition.y, BoardView.Design)
  rt:SetSiblingIndex(board.SiblingIndex + 1)
  self.touch = touch
  local view = self
  self.input:onSetCallPos(
    function(_, col, row) view:Clicked(col, row) end, nil,
    function(_, _, col, row) view:Hovered(col, row) end, nil,
    function() view:Left() end, nil, nil, nil, self)
end

-- Whether the pointer is within the point's own cell: the widget maps the whole board, coordinate
-- margins included, to the nearest point, and a click on a coordinate should not play a stone.
function BoardView:PointerNear(col, row)
  local m = Brenmark.Input.MousePosition
  local x, y = self:ScreenPoint(col, row)
  local half = 0.55 * self.cell * self.touch.Transform.LocalScale.x * Ui.PixelsPerUnit()
  return math.abs(m.x - x) <= half and math.abs(m.y - y) <= half
end

function BoardView:Clicked(col, row)
  if not self:PointerNear(col, row) then return end
  if self.handlers.click then Ui.Try('board click', self.handlers.click, col, row) end
end

function BoardView:Hovered(col, row)
  if not self:PointerNear(col, row) then self:Left() return end
  self.hoverCol, self.hoverRow = col, row
  if self.handlers.hover then Ui.Try('board hover', self.handlers.hover, col, row) end
end

-- Per frame: a pointer that left the window straight from the board takes the ghost stone with it
-- (no exit reaches the board then).
function BoardView:Tick()
  if self.hoverCol ~= nil and not Brenmark.Input.MousePresent then self:Left() end
end

function BoardView:Left()
  self.hoverCol, self.hoverRow = nil, nil
  self:Ghost(nil)
  if self.handlers.leave then Ui.Try('board leave', self.handlers.leave) end
end

-- Shows the stones of a GoBoard; only the points that changed are touched.
function BoardView:Show(board)
  local n = self.size
  for row = 0, n - 1 do
    for col = 0, n - 1 do
      self:SetStone(col, row, board:Get(col, row))
    end
  end
end

function BoardView:SetStone(col, row, c)
  local p = self.points[self:Index(col, row)]
  if p.colour == c then return end
  p.colour = c
  if c == 0 then
    p.obj:SetActive(false)
  else
    p.img.Sprite = c == 1 and self.blackSprite or self.whiteSprite
    p.obj:SetActive(true)
  end
  if p.faded then
    p.faded = false
    colour(p.img, WHITE)
  end
end

-- A short drop of the stone just played.
function BoardView:Drop(col, row)
  local p = self.points[self:Index(col, row)]
  if p == nil then return end
  local x, y = self:Where(col, row)
  Motion.Drop(p.obj, x, y, self.cell * 0.25)
end

function BoardView:MarkLast(col, row)
  self.lastCol, self.lastRow = col, row
  -- with move numbers shown, the last one is marked by its colour instead
  if col == nil or col < 0 or self.numbersOn then Ui.Show(self.last, false) return end
  Ui.Place(self.last, self:Where(col, row))
  Ui.Show(self.last, true)
  self.last.Transform:SetAsLastSibling()
end

function BoardView:MarkKo(point)
  if point == nil then Ui.Show(self.ko, false) return end
  Ui.Place(self.ko, self:Where(point[1], point[2]))
  Ui.Show(self.ko, true)
end

-- The translucent stone of the side to move, shown only where that move is legal.
function BoardView:Ghost(col, row, c)
  if col == nil or c == nil or c == 0 then Ui.Show(self.ghost, false) return end
  self.ghostImg.Sprite = c == 1 and self.blackSprite or self.whiteSprite
  colour(self.ghostImg, WHITE, 0.5)
  Ui.Place(self.ghost, self:Where(col, row))
  Ui.Show(self.ghost, true)
end

-- Move numbers on the stones still standing: the last number played at each point.
function BoardView:ShowNumbers(on, board)
  self.numbersOn = on
  local at = {}
  if on and board ~= nil then
    for k = 1, board:MoveCount() do
      local m = board:Move(k)
      if m and not m.pass and m.col then at[self:Index(m.col, m.row)] = k end
    end
  end
  local proto = Ui.Find(self.protos, 'NumberProto')
  for i, p in pairs(self.points) do
    local k = at[i]
    local t = self.numbers[i]
    if k ~= nil and p.colour ~= 0 then
      if t == nil then
        local obj = Ui.Clone(proto, self.marksRoot, 'Number')
        local col, row = (i - 1) % self.size, math.floor((i - 1) / self.size)
        Ui.Place(obj, self:Where(col, row))
        -- a number taller than its box is not drawn at all: the box is the whole point
        obj.Transform.SizeDelta = Brenmark.Vector2.New(self.cell, self.cell)
        t = obj:GetComponent('Text')
        t.FontSize = math.floor(math.max(14, self.cell * (k >= 100 and 0.36 or 0.46)))
        self.numbers[i] = t
      end
      Ui.SetText(t, tostring(k))
      -- light on black, dark on white; the last move in red, a light red on black so that it reads there too
      local last = k == (board and board:MoveCount() or -1)
      if last then
        t.Color = p.colour == 1 and Brenmark.Color.New(1, 0.55, 0.45, 1) or Brenmark.Color.New(0.85, 0.08, 0.05, 1)
      else
        t.Color = p.colour == 1 and Brenmark.Color.New(0.97, 0.97, 0.97, 1) or Brenmark.Color.New(0.08, 0.08, 0.08, 1)
      end
      Ui.Show(t.SceneObject, true)
    elseif t ~= nil then
      Ui.Show(t.SceneObject, false)
    end
  end
  self:MarkLast(self.lastCol, self.lastRow)
end

-- Scoring: owner is GoBoard:Territory's flat array (nil hides the marks); dead stones are faded.
function BoardView:ShowTerritory(owner, dead)
  local deadAt = {}
  for _, p in ipairs(dead or {}) do deadAt[self:Index(p[1], p[2])] = true end
  local proto = Ui.Find(self.protos, 'SquareProto')
  for i, p in pairs(self.points) do
    local fade = owner ~= nil and deadAt[i] == true
    if fade ~= p.faded then
      p.faded = fade
      colour(p.img, WHITE, fade and 0.45 or 1)
    end
    -- a dead stone's number fades with it (a light number on a faded stone reads as a smudge)
    local n = self.numbers[i]
    if n ~= nil then
      local c = n.Color
      n.Color = Brenmark.Color.New(c.r, c.g, c.b, fade and 0.45 or 1)
    end
    local o = owner and owner[i] or 0
    local mark = o ~= 0 and (p.colour == 0 or fade)
    local t = self.territory[i]
    if mark and t == nil then
      local obj = Ui.Clone(proto, self.marksRoot, 'Territory')
      local col, row = (i - 1) % self.size, math.floor((i - 1) / self.size)
      local x, y = self:Where(col, row)
      Ui.Place(obj, x, y, self.cell * 0.3)
      t = { obj = obj, img = obj:GetComponent('Image') }
      self.territory[i] = t
    end
    if t ~= nil then
      if mark then
        colour(t.img, o == 1 and { 0.05, 0.05, 0.05 } or { 1, 1, 1 }, 0.9)
      end
      Ui.Show(t.obj, mark)
    end
  end
end

-- Scales the board to the height it has (design units) and centres it in the width it has, which
-- starts at left.
function BoardView:Fit(height, left, width)
  local band = BoardView.NoteBand
  local s = math.max(0.3, math.min(1.04, height / (BoardView.Design + band)))
  local scale = Brenmark.Vector3.New(s, s, 1)
  local x = left + math.max(0, ((width or 0) - BoardView.Design * s) / 2)
  local at = Brenmark.Vector2.New(x + BoardView.Design * s / 2, -band * s / 2)
  for _, obj in ipairs({ self.obj, self.touch }) do
    obj.Transform.LocalScale = scale
    obj.Transform.AnchoredPosition = at
  end
  self:SizeLines(s * Ui.PixelsPerUnit())
  self:PickSprites(s * Ui.PixelsPerUnit())
  return s
end

-- Numbers on or off, for this board and as the player's preference.
function BoardView:ToggleNumbers(board)
  Prefs.SetNumbers(not self.numbersOn)
  self:ShowNumbers(not self.numbersOn, board)
end

-- Keeps the board as large as the window allows beside the screen's side column; true when the
-- window's size changed since the last call (and the board was fitted again).
function BoardView:FitBeside(side)
  local w, h = Ui.CanvasSize()
  if self.fittedW == w and self.fittedH == h then return false end
  self.fittedW, self.fittedH = w, h
  local column = Ui.FitColumn(side, h - 60)
  self:Fit(h - 60, 30, w - 60 - 30 - 820 * column)
  return true
end

-- Takes down everything this view made (the stones, marks, lines and the overlay).
function BoardView:Destroy()
  for _, root in ipairs({ self.grid, self.stonesRoot, self.marksRoot }) do
    local t = root.Transform
    for i = t.ChildCount - 1, 0, -1 do Ui.Destroy(t:GetChild(i).SceneObject) end
  end
  Ui.Destroy(self.touch)
end

return BoardView

-- Game records in SGF: writing the record of a game and reading one back (its main line) for review.
-- Plain Lua 5.1 with no host classes. Texts are kept as the bytes they are (UTF-8 in our records).
-- A game here is a table:
--   size, komi, handicap (list of {col, row}), black, white (names), date, result,
--   moves (list of {colour, col, row} or {colour, pass = true}, as GoBoard:Moves() gives them),
--   and optionally blackRank, whiteRank, name (GN), place (PC), rules (RU), time (TM, seconds),
--   overtime (OT), comment (C on the root).

Sgf = Sgf or {}

local GoBoard = GoBoard or require('Logic.GoBoard')

local LETTERS = 'abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ'

-- Escapes a text value: ] and \ get a backslash.
function Sgf.Escape(text)
  return (tostring(text):gsub('[%]\\]', '\\%0'))
end

-- A one-line text (names, results): line breaks become spaces.
local function simple(text)
  return Sgf.Escape((tostring(text):gsub('\r\n', ' '):gsub('[\r\n]', ' ')))
end

function Sgf.Point(col, row)
  return LETTERS:sub(col + 1, col + 1) .. LETTERS:sub(row + 1, row + 1)
end

local function number(v)
  v = tonumber(v) or 0
  if v == math.floor(v) then return string.format('%d', v) end
  return string.format('%g', v)
end

-- The whole record as one text, moves on lines of ten.
function Sgf.Write(game)
  local size = game.size or 19
  local out = { '(;GM[1]FF[4]CA[UTF-8]AP[Korvane:1]' }
  local function prop(id, value)
    if value ~= nil and value ~= '' then out[#out + 1] = id .. '[' .. value .. ']' end
  end
  prop('SZ', number(size))
  prop('KM', number(game.komi or 0))
  local handicap = game.handicap or {}
  prop('HA', number(#handicap))
  if #handicap > 0 then
    local ab = { 'AB' }
    for _, p in ipairs(handicap) do ab[#ab + 1] = '[' .. Sgf.Point(p[1], p[2]) .. ']' end
    out[#out + 1] = table.concat(ab)
  end
  if game.black then prop('PB', simple(game.black)) end
  if game.white then prop('PW', simple(game.white)) end
  if game.blackRank then prop('BR', simple(game.blackRank)) end
  if game.whiteRank then prop('WR', simple(game.whiteRank)) end
  prop('DT', simple(game.date or os.date('%Y-%m-%d')))
  if game.result then prop('RE', simple(game.result)) end
  if game.name then prop('GN', simple(game.name)) end
  if game.place then prop('PC', simple(game.place)) end
  if game.rules then prop('RU', simple(game.rules)) end
  if game.time then prop('TM', number(game.time)) end
  if game.overtime then prop('OT', simple(game.overtime)) end
  if game.comment then prop('C', Sgf.Escape(game.comment)) end
  for k, m in ipairs(game.moves or {}) do
    if k % 10 == 1 then out[#out + 1] = '\n' end
    local id = m.colour == 2 and 'W' or 'B'
    if m.pass then
      out[#out + 1] = ';' .. id .. '[]'
    else
      out[#out + 1] = ';' .. id .. '[' .. Sgf.Point(m.col, m.row) .. ']'
    end
  end
  out[#out + 1] = ')\n'
  return table.concat(out)
end

-- The record of a board's game: its size, handicap and moves, with the names and result from `info`.
function Sgf.FromBoard(board, info)
  local game = {}
  for k, v in pairs(info or {}) do game[k] = v end
  game.size = board:Size()
  game.handicap = board:Handicap()
  game.moves = board:Moves()
  return game
end

-- Reading -----------------------------------------------------------------------------------------

-- Parses the text into the nodes of the main line (the first variation wherever the tree branches).
-- Each node is a table from property name to a list of raw (unescaped) values.
local function parseMainLine(text)
  local pos, len = 1, #text
  local nodes = {}

  local function skipSpace()
    pos = text:find('[^%s]', pos) or len + 1
  end

  local function value()
    -- pos is at '['; returns the unescaped value and moves past ']'
    local parts = {}
    local i = pos + 1
    while true do
      local j = text:find('[%]\\]', i)
      if not j then return nil, 'a value is not closed' end
      parts[#parts + 1] = text:sub(i, j - 1)
      if text:sub(j, j) == ']' then
        pos = j + 1
        break
      end
      local nextChar = text:sub(j + 1, j + 1)
      -- a backslash before a line break joins the lines; otherwise it keeps the next character as it is
      if nextChar == '\r' or nextChar == '\n' then
        local skip = j + 2
        local after = text:sub(skip, skip)
        if (after == '\n' or after == '\r') and after ~= nextChar then skip = skip + 1 end
        i = skip
      else
        parts[#parts + 1] = nextChar
        i = j + 2
      end
    end
    return table.concat(parts)
  end

  local function node(keep)
    -- pos is just past ';'
    local props = {}
    while true do
      skipSpace()
      local s, e, ident = text:find('^([%a]+)', pos)
      if not s then break end
      pos = e + 1
      ident = ident:gsub('%l', '') -- old records may write long names with lower-case letters
      local values = {}
      skipSpace()
      if text:sub(pos, pos) ~= '[' then return nil, 'property ' .. ident .. ' has no value' end
      while text:sub(pos, pos) == '[' do
        local v, err = value()
        if not v then return nil, err end
        values[#values + 1] = v
        skipSpace()
      end
      if props[ident] then
        for _, v in ipairs(values) do props[ident][#props[ident] + 1] = v end
      else
        props[ident] = values
      end
    end
    if keep then nodes[#nodes + 1] = props end
    return true
  end

  local function tree(keep)
    -- pos is just past '('
    local first = true
    while true do
      skipSpace()
      local c = text:sub(pos, pos)
      if c == ';' then
        pos = pos + 1
        local ok, err = node(keep)
        if not ok then return nil, err end
      elseif c == '(' then
        pos = pos + 1
        local ok, err = tree(keep and first)
        if not ok then return nil, err end
        first = false
      elseif c == ')' then
        pos = pos + 1
        return true
      elseif c == '' then
        return nil, 'the record ends early'
      else
        return nil, 'unexpected "' .. c .. '" at byte ' .. pos
      end
    end
  end

  skipSpace()
  -- anything before the first '(' (a mail header, a byte-order mark) is not part of the record
  local start = text:find('%(%s*;', pos)
  if not start then return nil, 'no game in the text' end
  pos = start + 1
  local ok, err = tree(true)
  if not ok then return nil, err end
  return nodes
end

local function simpleText(v)
  if v == nil then return nil end
  return (v:gsub('\r\n', ' '):gsub('[\r\n\t]', ' '))
end

local function toPoint(v, size)
  if v == '' or (v == 'tt' and size <= 19) then return nil end
  if #v ~= 2 then return false end
  local col = LETTERS:find(v:sub(1, 1), 1, true)
  local row = LETTERS:find(v:sub(2, 2), 1, true)
  if not col or not row or col > size or row > size then return false end
  return { col - 1, row - 1 }
end

-- Expands a list of points and compressed rectangles ("aa:cc") into single points.
local function pointList(values, size)
  local out = {}
  for _, v in ipairs(values or {}) do
    local a, b = v:match('^(%a%a):(%a%a)$')
    local p1, p2 = toPoint(a or v, size), toPoint(b or v, size)
    if not p1 or not p2 then return nil, 'bad point "' .. v .. '"' end
    for col = math.min(p1[1], p2[1]), math.max(p1[1], p2[1]) do
      for row = math.min(p1[2], p2[2]), math.max(p1[2], p2[2]) do out[#out + 1] = { col, row } end
    end
  end
  return out
end

-- Reads a record: a game table as Sgf.Write takes, plus `setup` ({col, row, colour} for every AB/AW
-- stone of the first node) and `charset` (CA). Returns nil and a reason for a text that is no record.
function Sgf.Read(text)
  if type(text) ~= 'string' then return nil, 'no text' end
  local nodes, err = parseMainLine(text)
  if not nodes then return nil, err end
  local root = nodes[1] or {}
  local function one(id) return root[id] and root[id][1] end
  local size = tonumber((one('SZ') or '19'):match('^%s*(%d+)'))
  if not size or size < 2 or size > 25 then return nil, 'board size ' .. tostring(one('SZ')) end
  local game = {
    size = size,
    komi = tonumber(one('KM')) or 0,
    black = simpleText(one('PB')),
    white = simpleText(one('PW')),
    blackRank = simpleText(one('BR')),
    whiteRank = simpleText(one('WR')),
    date = simpleText(one('DT')),
    result = simpleText(one('RE')),
    name = simpleText(one('GN')),
    place = simpleText(one('PC')),
    rules = simpleText(one('RU')),
    time = tonumber(one('TM')),
    overtime = simpleText(one('OT')),
    comment = one('C'),
    charset = one('CA'),
    handicapCount = tonumber(one('HA')) or 0,
    handicap = {},
    setup = {},
    moves = {},
  }
  local black, e1 = pointList(root.AB, size)
  local white, e2 = pointList(root.AW, size)
  if not black or not white then return nil, e1 or e2 end
  for _, p in ipairs(black) do
    game.handicap[#game.handicap + 1] = p
    game.setup[#game.setup + 1] = { p[1], p[2], 1 }
  end
  for _, p in ipairs(white) do game.setup[#game.setup + 1] = { p[1], p[2], 2 } end
  if root.PL then game.firstToMove = root.PL[1]:upper() == 'W' and 2 or 1 end
  for n = 1, #nodes do
    local node = nodes[n]
    for id, colour in pairs({ B = 1, W = 2 }) do
      if node[id] then
        local p = toPoint(node[id][1], size)
        if p == false then return nil, 'bad move "' .. node[id][1] .. '" in node ' .. n end
        if p then
          game.moves[#game.moves + 1] = { colour = colour, col = p[1], row = p[2] }
        else
          game.moves[#game.moves + 1] = { colour = colour, pass = true }
        end
      end
    end
  end
  return game
end

-- Replays a game read from a record on a new board. A side that moves twice in a row gets a pass
-- put in between. Returns the board, and when a move cannot be played (a damaged record) also the
-- number of that move and the reason; the board then holds the moves before it.
function Sgf.ToBoard(game)
  local board = GoBoard.New(game.size)
  if not board then return nil end
  local whites = false
  for _, s in ipairs(game.setup or {}) do if s[3] == 2 then whites = true end end
  local toMove = game.firstToMove
  if not toMove and game.moves[1] then toMove = game.moves[1].colour end
  if not toMove and #(game.setup or {}) > 0 and not whites then toMove = 2 end
  board:SetupStones(game.setup or game.handicap or {}, toMove or 1)
  for k, m in ipairs(game.moves or {}) do
    local ok, reason
    if m.colour ~= board:ToMove() then board:Pass(board:ToMove()) end
    if m.pass then ok, reason = board:Pass(m.colour) else ok, reason = board:Play(m.colour, m.col, m.row) end
    if not ok then return board, k, reason end
  end
  return board
end

return Sgf

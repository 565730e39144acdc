-- Game records in SGF: the whole game tree read and written back, and the game of its main line.
-- Plain Lua 5.1 with no host classes. Texts are UTF-8 once read: a record in another character set is
-- converted first by Sgf.Convert (the client sets it to the host's converter) or, where there is none,
-- read byte-aware so that a second byte of a double-byte character is never taken for ] or \.
--
-- A node is { props = { [id] = { values } }, order = { ids in the order read }, children = { nodes },
-- parent = node }; values are the unescaped texts. Sgf.Parse gives the roots of every game in a text.
--
-- A game (what Sgf.Write takes and Sgf.Read gives for the main line) is a table:
--   size, komi, handicap (list of {col, row}), black, white (names), date, result,
--   moves (list of {colour, col, row} or {colour, pass = true}, as GoBoard:Moves() gives them),
--   and optionally blackRank, whiteRank, name (GN), event (EV), round (RO), place (PC), rules (RU),
--   time (TM, seconds), overtime (OT), comment (C on the root), toMove (PL after the set-up),
--   territory ({ black = points, white = points }: TB/TW of a counted game, on its last node).

Sgf = Sgf or {}

local GoBoard = GoBoard or require('Logic.GoBoard')

local LETTERS = 'abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ'

-- The program that writes our records, and the rules our server plays by.
Sgf.Application = 'Korvane:1'
Sgf.DefaultRules = 'Chinese'

-- Escapes a text value: ] and \ get a backslash.
function Sgf.Escape(text)
  return (tostring(text):gsub('[%]\\]', '\\%0'))
end

-- A one-line text (names, results): line breaks become spaces.
local function oneLine(text)
  return (tostring(text):gsub('\r\n', ' '):gsub('[\r\n]', ' '))
end

function Sgf.Point(col, row)
  return LETTERS:sub(col + 1, col + 1) .. LETTERS:sub(row + 1, row + 1)
end

local function number(v)
  v = tonumber(v) or 0
  if v == math.floor(v) then return string.format('%d', v) end
  return string.format('%g', v)
end

-- Nodes --------------------------------------------------------------------------------------------

function Sgf.NewNode(parent)
  local node = { props = {}, order = {}, children = {}, parent = parent }
  if parent then parent.children[#parent.children + 1] = node end
  return node
end

-- The first value of a property, or nil.
function Sgf.Get(node, id)
  local v = node.props[id]
  return v and v[1]
end

-- Sets a property's values (a text or a list); nil or an empty list removes it. A property keeps its
-- place among the node's others.
function Sgf.Set(node, id, values)
  if type(values) ~= 'table' and values ~= nil then values = { tostring(values) } end
  if values == nil or #values == 0 then
    if node.props[id] then
      node.props[id] = nil
      for k = #node.order, 1, -1 do if node.order[k] == id then table.remove(node.order, k) end end
    end
    return
  end
  if not node.props[id] then node.order[#node.order + 1] = id end
  node.props[id] = values
end

-- Reading ------------------------------------------------------------------------------------------

-- Whether the text is well-formed UTF-8 (plain ASCII is).
function Sgf.IsUtf8(text)
  if not text:find('[\128-\255]') then return true end
  local i, n = 1, #text
  while i <= n do
    local c = text:byte(i)
    local len
    if c < 0x80 then len = 1
    elseif c >= 0xC2 and c <= 0xDF then len = 2
    elseif c >= 0xE0 and c <= 0xEF then len = 3
    elseif c >= 0xF0 and c <= 0xF4 then len = 4
    else return false end
    for k = 1, len - 1 do
      local t = text:byte(i + k)
      if not t or t < 0x80 or t > 0xBF then return false end
    end
    i = i + len
  end
  return true
end

local function isUtf8Name(charset)
  local key = (charset or ''):lower():gsub('[%s%-_]', '')
  return key == 'utf8' or key == 'usascii' or key == 'ascii'
end

-- Parses the text into the roots of its games. opts.dbcs reads double-byte characters as one
-- (a legacy character set that was not converted). Returns nil and a reason for a text that is no
-- record.
function Sgf.Parse(text, opts)
  if type(text) ~= 'string' then return nil, 'no text' end
  local dbcs = opts and opts.dbcs
  local pos, len = 1, #text
  local find, sub, byte = string.find, string.sub, string.byte

  local function skipSpace()
    pos = find(text, '[^%s]', pos) or len + 1
  end

  -- pos is at '['; returns the unescaped value and moves past ']'
  local function value()
    local parts = {}
    local i = pos + 1
    while true do
      local j
      if dbcs then
        j = i
        while j <= len do
          local b = byte(text, j)
          if b == 93 or b == 92 then break end
          j = j + ((b >= 0x81 and b <= 0xFE) and 2 or 1)
        end
        if j > len then j = nil end
      else
        j = find(text, '[%]\\]', i)
      end
      if not j then return nil, 'a value is not closed (a "]" is missing)' end
      parts[#parts + 1] = sub(text, i, j - 1)
      if sub(text, j, j) == ']' then
        pos = j + 1
        break
      end
      local nextChar = sub(text, j + 1, j + 1)
      -- a backslash before a line break joins the lines; otherwise it keeps the next character as it is
      if nextChar == '\r' or nextChar == '\n' then
        local skip = j + 2
        local after = sub(text, skip, skip)
        if (after == '\n' or after == '\r') and after ~= nextChar then skip = skip + 1 end
        i = skip
      elseif dbcs and (byte(text, j + 1) or 0) >= 0x81 then
        parts[#parts + 1] = sub(text, j + 1, j + 2)
        i = j + 3
      else
        parts[#parts + 1] = nextChar
        i = j + 2
      end
    end
    return table.concat(parts)
  end

  local function readNode(node)
    -- pos is just past ';'
    while true do
      skipSpace()
      local s, e, ident = find(text, '^(%a+)', pos)
      if not s then return true end
      pos = e + 1
      -- old records write long names with lower-case letters (AddBlack for AB)
      local id = ident:gsub('%l', '')
      skipSpace()
      if sub(text, pos, pos) ~= '[' then return nil, 'property ' .. ident .. ' has no value' end
      local values = node.props[id]
      if id ~= '' and not values then
        values = {}
        node.props[id] = values
        node.order[#node.order + 1] = id
      end
      while sub(text, pos, pos) == '[' do
        local v, err = value()
        if not v then return nil, err end
        if values then values[#values + 1] = v end
        skipSpace()
      end
    end
  end

  local function where()
    local line = 1
    for _ in sub(text, 1, pos):gmatch('\n') do line = line + 1 end
    return ' (line ' .. line .. ')'
  end

  -- one game tree: pos is just past its '('; iterative, so deep nesting costs no stack
  local function readTree()
    local root = nil
    local stack = {}        -- for each open '(' the node its variation hangs from
    local current = nil     -- the last node of the sequence being read
    local depth = 1
    local parentOf = nil    -- where the next node goes
    while true do
      skipSpace()
      local c = sub(text, pos, pos)
      if c == ';' then
        pos = pos + 1
        local node = Sgf.NewNode(parentOf)
        if not root then root = node end
        local ok, err = readNode(node)
        if not ok then return nil, err .. where() end
        current, parentOf = node, node
      elseif c == '(' then
        if not current then return nil, 'a variation before the first node' .. where() end
        pos = pos + 1
        stack[#stack + 1] = current
        depth = depth + 1
        parentOf = current
      elseif c == ')' then
        pos = pos + 1
        if not current then return nil, 'a game with no nodes' .. where() end
        depth = depth - 1
        if depth == 0 then return root end
        current = stack[#stack]
        stack[#stack] = nil
        parentOf = current
      elseif c == '' then
        return nil, 'the record ends before its last ")"'
      else
        return nil, 'unexpected "' .. c .. '"' .. where()
      end
    end
  end

  -- anything before the first '(' (a mail header, a byte-order mark) is not part of the record
  local start = find(text, '%(%s*;', pos)
  if not start then return nil, 'there is no game in the file (no "(;")' end
  local games = {}
  while start do
    pos = start + 1
    local root, err = readTree()
    if not root then
      if #games > 0 then break end -- the games before a damaged one still read
      return nil, err
    end
    games[#games + 1] = root
    start = select(3, find(text, '^%s*()%(%s*;', pos))
  end
  return games
end

-- Converts the text to UTF-8 when its CA (or its bytes) say another character set. Returns the text,
-- the options Sgf.Parse needs for it, the CA named, and true when the text was converted.
function Sgf.Decode(text)
  local charset = text:match('CA%s*%[%s*([^%]]-)%s*%]')
  if isUtf8Name(charset) and Sgf.IsUtf8(text) then return text, nil, charset end
  if not charset and Sgf.IsUtf8(text) then return text, nil, nil end
  if Sgf.Convert then
    local ok, converted = pcall(Sgf.Convert, text, charset or '')
    if ok and type(converted) == 'string' then return converted, nil, charset, true end
  end
  return text, { dbcs = true }, charset
end

local function trim(v) return (v:gsub('^%s+', ''):gsub('%s+$', '')) end

-- A point value as {col, row}; nil for a pass ("" or "tt" on boards up to 19), false when it is no
-- point of a board of that size. Whitespace around the letters does not count.
local function toPoint(v, size)
  v = trim(v)
  if v == '' or (v == 'tt' and size <= 19) then return nil end
  if #v ~= 2 then return false end
  local col = LETTERS:find(v:sub(1, 1), 1, true)
  local row = LETTERS:find(v:sub(2, 2), 1, true)
  if not col or not row or col > size or row > size then return false end
  return { col - 1, row - 1 }
end
Sgf.ToPoint = toPoint

-- Expands a list of points and compressed rectangles ("aa:cc") into single points.
function Sgf.Points(values, size)
  local out = {}
  for _, v in ipairs(values or {}) do
    local a, b = v:match('^%s*(%a%a)%s*:%s*(%a%a)%s*$')
    local p1, p2 = toPoint(a or v, size), toPoint(b or v, size)
    if p1 == false or p2 == false or (a and (not p1 or not p2)) then
      return nil, 'bad point "' .. v .. '"'
    elseif p1 and p2 then -- (an empty value, [], is an empty list)
      for col = math.min(p1[1], p2[1]), math.max(p1[1], p2[1]) do
        for row = math.min(p1[2], p2[2]), math.max(p1[2], p2[2]) do out[#out + 1] = { col, row } end
      end
    end
  end
  return out
end

local function simpleText(v)
  if v == nil then return nil end
  return (v:gsub('\r\n', ' '):gsub('[\r\n\t]', ' '))
end

-- The board size of a game's root, or nil and a reason.
function Sgf.Size(root)
  local sz = Sgf.Get(root, 'SZ') or '19'
  local size = tonumber(sz:match('^%s*(%d+)'))
  if not size or size < GoBoard.MIN_SIZE or size > GoBoard.MAX_SIZE then
    return nil, 'the board size ' .. sz .. ' is not one the client plays (2 to 25)'
  end
  return size
end

-- The game info of a root as the fields of a game table.
local INFO = {
  black = 'PB', white = 'PW', blackRank = 'BR', whiteRank = 'WR', date = 'DT', result = 'RE',
  name = 'GN', event = 'EV', round = 'RO', place = 'PC', rules = 'RU', overtime = 'OT',
}
function Sgf.Info(root)
  local info = {}
  for field, id in pairs(INFO) do info[field] = simpleText(Sgf.Get(root, id)) end
  info.komi = tonumber((Sgf.Get(root, 'KM') or ''):match('^%s*(.-)%s*$')) or 0
  info.time = tonumber((Sgf.Get(root, 'TM') or ''):match('^%s*(.-)%s*$'))
  info.handicapCount = tonumber((Sgf.Get(root, 'HA') or ''):match('^%s*(.-)%s*$')) or 0
  info.charset = Sgf.Get(root, 'CA')
  info.comment = Sgf.Get(root, 'C')
  return info
end

-- The move of a node: { colour, col, row } or { colour, pass = true }; nil for a node with no move,
-- false and a reason for a move that is no point.
function Sgf.MoveOf(node, size)
  for id, colour in pairs({ B = 1, W = 2 }) do
    local v = node.props[id]
    if v then
      local p = toPoint(v[1] or '', size)
      if p == false then return false, 'bad move "' .. v[1] .. '"' end
      if p then return { colour = colour, col = p[1], row = p[2] } end
      return { colour = colour, pass = true }
    end
  end
  return nil
end

-- The game of a root's main line (the first variation wherever the tree branches), as Sgf.Write
-- takes it, with `setup` ({col, row, colour} of the root's AB/AW stones), `tree` (the root) and
-- `toMove` (the root's PL). Returns nil and a reason for a damaged record.
function Sgf.GameOf(root)
  local size, err = Sgf.Size(root)
  if not size then return nil, err end
  local game = Sgf.Info(root)
  game.size, game.tree, game.handicap, game.setup, game.moves = size, root, {}, {}, {}
  local black, e1 = Sgf.Points(root.props.AB, size)
  local white, e2 = Sgf.Points(root.props.AW, size)
  if not black or not white then return nil, e1 or e2 end
  for _, p in ipairs(black) do
    game.handicap[#game.handicap + 1] = p
    game.setup[#game.setup + 1] = { p[1], p[2], 1 }
  end
  for _, p in ipairs(white) do game.setup[#game.setup + 1] = { p[1], p[2], 2 } end
  local pl = Sgf.Get(root, 'PL')
  if pl then game.toMove = trim(pl):upper() == 'W' and 2 or 1 end
  local node, n = root, 1
  while node do
    local m, bad = Sgf.MoveOf(node, size)
    if m == false then return nil, bad .. ' in node ' .. n end
    if m then game.moves[#game.moves + 1] = m end
    node, n = node.children[1], n + 1
  end
  return game
end

-- Reads a record: the game of the first game's main line (see Sgf.GameOf), with `games` (the roots
-- of every game in the text) and `more` (how many games follow the first). Returns nil and a reason
-- for a text that is no record.
function Sgf.Read(text)
  if type(text) ~= 'string' then return nil, 'no text' end
  local decoded, opts, charset, converted = Sgf.Decode(text)
  local games, err = Sgf.Parse(decoded, opts)
  if not games then return nil, err end
  -- the texts are UTF-8 now, and written back they say so
  if converted then for _, root in ipairs(games) do Sgf.Set(root, 'CA', 'UTF-8') end end
  local game, bad = Sgf.GameOf(games[1])
  if not game then return nil, bad end
  game.games, game.more = games, #games - 1
  game.sourceCharset = charset
  return game
end

-- Writing ------------------------------------------------------------------------------------------

-- Which properties hold texts (escaped when written; the rest are points, numbers and names).
local function writeValue(v)
  return '[' .. Sgf.Escape(v) .. ']'
end

-- The whole tree (a root or a list of roots) as SGF text: every property in the order it came,
-- variations in parentheses, a line break before each variation and after every ten moves.
function Sgf.WriteTree(roots)
  if roots.props then roots = { roots } end
  local out = {}
  local function writeNode(node)
    out[#out + 1] = ';'
    for _, id in ipairs(node.order) do
      local values = node.props[id]
      if values and #values > 0 then
        out[#out + 1] = id
        for k = 1, #values do out[#out + 1] = writeValue(values[k]) end
      end
    end
  end
  for _, root in ipairs(roots) do
    -- a sequence is written in a loop; only branches open a new level
    local stack = { { node = root, open = true } }
    local moves = 0
    out[#out + 1] = '('
    while #stack > 0 do
      local top = stack[#stack]
      stack[#stack] = nil
      if top.close then
        out[#out + 1] = ')'
      else
        local node = top.node
        if top.open and node ~= root then out[#out + 1] = '\n(' end
        writeNode(node)
        if node.props.B or node.props.W then
          moves = moves + 1
          if moves % 10 == 0 and #node.children == 1 then out[#out + 1] = '\n' end
        elseif node == root and #node.children > 0 then
          out[#out + 1] = '\n'
        end
        local kids = node.children
        if #kids == 1 then
          stack[#stack + 1] = { node = kids[1] }
        elseif #kids > 1 then
          for k = #kids, 1, -1 do
            stack[#stack + 1] = { close = true }
            stack[#stack + 1] = { node = kids[k], open = true }
          end
        end
      end
    end
    out[#out + 1] = ')\n'
  end
  return table.concat(out)
end

-- Puts the root properties our records carry on a root, from a game table's fields (those given):
-- the format, the program, size, komi, handicap and its stones, rules, time, players, date, result.
-- Properties already on the root that the game does not name stay as they are.
function Sgf.Header(root, game)
  local function set(id, v) if v ~= nil and v ~= '' then Sgf.Set(root, id, v) end end
  set('GM', '1')
  set('FF', '4')
  set('CA', 'UTF-8')
  Sgf.Set(root, 'AP', Sgf.Application)
  if game.size then set('SZ', number(game.size)) end
  if game.komi then set('KM', number(game.komi)) end
  local handicap = game.handicap
  if handicap then
    set('HA', number(#handicap))
    if #handicap > 0 then
      local ab = {}
      for _, p in ipairs(handicap) do ab[#ab + 1] = Sgf.Point(p[1], p[2]) end
      Sgf.Set(root, 'AB', ab)
    end
  end
  if not Sgf.Get(root, 'RU') then set('RU', game.rules or Sgf.DefaultRules) end
  if game.time and game.time > 0 then set('TM', number(game.time)) end
  if game.overtime then set('OT', oneLine(game.overtime)) end
  if game.black then set('PB', oneLine(game.black)) end
  if game.blackRank then set('BR', oneLine(game.blackRank)) end
  if game.white then set('PW', oneLine(game.white)) end
  if game.whiteRank then set('WR', oneLine(game.whiteRank)) end
  if game.date or not Sgf.Get(root, 'DT') then set('DT', oneLine(game.date or os.date('%Y-%m-%d'))) end
  if game.result then set('RE', oneLine(game.result)) end
  if game.name then set('GN', oneLine(game.name)) end
  if game.event then set('EV', oneLine(game.event)) end
  if game.round then set('RO', oneLine(game.round)) end
  if game.place then set('PC', oneLine(game.place)) end
  if game.comment then set('C', game.comment) end
  -- after handicap stones white moves first: say so, or other programs let black move again
  local toMove = game.toMove
  if toMove == nil and handicap and #handicap > 0 then toMove = 2 end
  if toMove then Sgf.Set(root, 'PL', toMove == 2 and 'W' or 'B') end
end

-- The time settings of a game as TM and OT: main seconds, byo-yomi seconds per period, periods.
-- Nothing for an untimed game.
function Sgf.TimeSettings(main, byo, periods)
  main, byo, periods = tonumber(main) or 0, tonumber(byo) or 0, tonumber(periods) or 0
  if main <= 0 and periods <= 0 then return nil, nil end
  local overtime = nil
  if periods > 0 and byo > 0 then overtime = string.format('%dx%d byo-yomi', periods, byo) end
  return main, overtime
end

-- The record of a game as one text, moves on lines of ten: the one writer of every record the client
-- saves, whether from the game or from a review.
function Sgf.Write(game)
  local root = Sgf.NewNode(nil)
  Sgf.Header(root, {
    size = game.size or 19, komi = game.komi or 0, handicap = game.handicap or {}, rules = game.rules,
    time = game.time, overtime = game.overtime, black = game.black, blackRank = game.blackRank,
    white = game.white, whiteRank = game.whiteRank, date = game.date, result = game.result,
    name = game.name, event = game.event, round = game.round, place = game.place, comment = game.comment,
    toMove = game.toMove,
  })
  local node = root
  for _, m in ipairs(game.moves or {}) do
    node = Sgf.NewNode(node)
    Sgf.Set(node, m.colour == 2 and 'W' or 'B', m.pass and '' or Sgf.Point(m.col, m.row))
  end
  local t = game.territory
  if t then
    for id, list in pairs({ TB = t.black, TW = t.white }) do
      local points = {}
      for _, p in ipairs(list or {}) do points[#points + 1] = Sgf.Point(p[1], p[2]) end
      table.sort(points)
      Sgf.Set(node, id, points)
    end
  end
  return Sgf.WriteTree(root)
end

-- The record of a board's game: its size, handicap and moves, with the other fields from `info`.
-- info.dead (the dead stones of a counted game) gives the territory: every empty point and dead
-- stone inside one colour's area.
function Sgf.FromBoard(board, info)
  local game = {}
  for k, v in pairs(info or {}) do game[k] = v end
  game.size = board:Size()
  game.handicap = board:Handicap()
  game.moves = board:Moves()
  if info and info.dead then
    local owner = board:Territory(info.dead)
    local t = { black = {}, white = {} }
    local n = board:Size()
    for row = 0, n - 1 do
      for col = 0, n - 1 do
        local o = owner[row * n + col + 1]
        if (o == 1 or o == 2) and board:Get(col, row) ~= o then
          local list = o == 1 and t.black or t.white
          list[#list + 1] = { col, row }
        end
      end
    end
    game.territory = t
    game.dead = nil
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
  local toMove = game.toMove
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

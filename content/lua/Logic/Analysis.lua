-- The engine beside the board in a review: who is ahead and whose each point would be (estimate),
-- the engine's best moves for the side to move (hint), and the score graph of the line on the board
-- (the game, or the variation being studied: the estimate after every move, worked out in the
-- background, cached per line, a click on it goes to that move, big swings marked). The engine is
-- the player's own (EnginePanel); no help is offered while the player has a game going.
Analysis = Analysis or {}
Analysis.__index = Analysis

Analysis.LevelKey = 'Korvane_EngineLevel'
Analysis.DefaultLevel = 1
Analysis.SwingPoints = 8     -- a move that moves the estimate this far is one to look at
Analysis.GraphClamp = 40     -- the graph's scale: leads beyond this many points touch its edge
Analysis.GraphAhead = 8      -- estimates asked for ahead of the last answer while the graph is made
Analysis.cache = Analysis.cache or {}  -- scores of lines worked out, by the line's moves

local COLUMNS = 'ABCDEFGHJKLMNOPQRSTUVWXYZ'
local AT = { 0.1, 0.35, 0.9, 1 }   -- the graph's bar of the move shown

function Analysis.Level()
  local level = Brenmark.Settings.GetInt(Analysis.LevelKey, Analysis.DefaultLevel)
  return math.max(1, math.min(10, level))
end

-- The player's games against a person that have not ended, by id: while there is one, no engine help
-- is offered anywhere (also not in a review opened beside it). The computer plays as "GNU Go", a name
-- the server keeps for it.
Analysis.ComputerName = 'GNU Go'
Analysis.liveGames = Analysis.liveGames or {}

function Analysis.NoteGame(id, black, white, state)
  local me = Client and Client.user
  if id == nil or me == nil then return end
  black, white = tostring(black or ''), tostring(white or '')
  local mine = black == me or white == me
  local person = black ~= Analysis.ComputerName and white ~= Analysis.ComputerName
  Analysis.liveGames[id] = (mine and person and state ~= 'ended') or nil
end

-- The server's game calls pass through here on their way to the client (they are looked up by name).
if Client and not Analysis.watching then
  Analysis.watching = true
  local start, state, ended, signOut = Client.OnGameStart, Client.OnGameState, Client.OnGameEnd, Client.SignOut
  Client.OnGameStart = function(id, size, komi, handicap, black, white, ...)
    Analysis.NoteGame(id, black, white, 'playing')
    return start(id, size, komi, handicap, black, white, ...)
  end
  Client.OnGameState = function(id, st, size, komi, handicap, black, white, ...)
    Analysis.NoteGame(id, black, white, st)
    return state(id, st, size, komi, handicap, black, white, ...)
  end
  local move, pass = Client.OnMove, Client.OnPass
  Client.OnMove = function(...)
    Analysis.ClearGameHints()
    return move(...)
  end
  Client.OnPass = function(...)
    Analysis.ClearGameHints()
    return pass(...)
  end
  Client.OnGameEnd = function(id, ...)
    Analysis.liveGames[id] = nil
    Analysis.ClearGameHints()
    ended(id, ...)
    if GamePanel.IsOpen() then Analysis.GameHelp(GamePanel) end -- after the game, all the help there is
  end
  Client.SignOut = function(...)
    Analysis.liveGames = {}
    return signOut(...)
  end
end

-- Whether engine help may be offered now: never while the player has a game against a person going.
function Analysis.Allowed()
  return next(Analysis.liveGames) == nil
end

-- A point as GTP writes it ("D4"), from the top-left {col, row} of the board of that size.
function Analysis.Vertex(col, row, size)
  return COLUMNS:sub(col + 1, col + 1) .. tostring(size - row)
end

-- A GTP vertex back to {col, row}; nil for a pass or anything else.
function Analysis.Point(vertex, size)
  local letter, number = tostring(vertex):upper():match('^%s*(%a)(%d+)%s*$')
  if not letter then return nil end
  local col = COLUMNS:find(letter, 1, true)
  local row = size - tonumber(number)
  if not col or col > size or row < 0 or row >= size then return nil end
  return { col - 1, row }
end

-- "W+12.5 (upper bound: ...)" as black's lead in points (white's lead negative), or nil.
function Analysis.Lead(text)
  local side, points = tostring(text):match('^%s*([BW])%+([%d%.]+)')
  if side then return (side == 'B' and 1 or -1) * tonumber(points) end
  if tostring(text):match('^%s*0') or tostring(text):match('^%s*Draw') then return 0 end
  return nil
end

-- "C6 75.00 C7 74.01 ..." as { {point, value}, ... } (at most n).
function Analysis.TopMoves(text, size, n)
  local out = {}
  for vertex, value in tostring(text):gmatch('(%a%d+)%s+([%-%d%.]+)') do
    local p = Analysis.Point(vertex, size)
    if p and #out < (n or 5) then out[#out + 1] = { point = p, value = tonumber(value), vertex = vertex:upper() } end
  end
  return out
end

-- The moves where the lead moved by at least Analysis.SwingPoints: { {move, change}, ... }, largest first.
function Analysis.Swings(scores, limit)
  local out = {}
  local k = 1
  while scores[k] ~= nil or scores[k + 1] ~= nil do
    local a, b = scores[k - 1], scores[k]
    if a and b and math.abs(b - a) >= Analysis.SwingPoints then out[#out + 1] = { move = k, change = b - a } end
    k = k + 1
  end
  table.sort(out, function(x, y) return math.abs(x.change) > math.abs(y.change) end)
  while limit and #out > limit do out[#out] = nil end
  return out
end

-- The commands that set the engine's board to a position: size, komi, then every stone as a move of
-- its colour (stones of a legal position all have liberties, so none is taken on the way).
function Analysis.PositionCommands(board, komi)
  local size = board:Size()
  local cmds = { 'boardsize ' .. size, 'clear_board', string.format('komi %g', tonumber(komi) or 0) }
  for row = 0, size - 1 do
    for col = 0, size - 1 do
      local c = board:Get(col, row)
      if c ~= 0 then cmds[#cmds + 1] = (c == 1 and 'play B ' or 'play W ') .. Analysis.Vertex(col, row, size) end
    end
  end
  return cmds
end

-- A session ----------------------------------------------------------------------------------------

-- The review's engine session: panel is ReviewPanel, obj its panel object.
function Analysis.Attach(panel, obj)
  local self = setmetatable({ panel = panel, obj = obj, token = 0, hintMarks = {}, bars = {} }, Analysis)
  local side = panel.side
  self.graphObj = Ui.Find(side, 'Graph')
  self.graphLabel = Ui.Text(side, 'GraphLabel')
  Ui.OnClick(obj, 'Side/EstimateBtn', function() self:Estimate() end)
  Ui.OnClick(obj, 'Side/HintBtn', function() self:Hint() end)
  Ui.OnClick(obj, 'Side/GraphBtn', function() self:Graph() end)
  Ui.OnClick(obj, 'Side/EngineBtn', function() EnginePanel.Open() end)
  if not Analysis.Allowed() then
    for _, name in ipairs({ 'EstimateBtn', 'HintBtn', 'GraphBtn' }) do Ui.SetButton(obj, 'Side/' .. name, nil, false) end
    Texts.Bind(self.graphLabel, 'analysis.notDuringGame')
  else
    Ui.SetText(self.graphLabel, '')
  end
  self:ShowCachedGraph()
  return self
end

-- After a change of language: the graph's line again in the new words.
function Analysis:Retell()
  if self.scores and self.graphTotal then self:DrawGraph(self.scores, self.graphTotal) end
end

function Analysis:Say(text, warn) self.panel.notice:Show(text, warn and 'warn' or 'info', 2 * Ui.NoticeSeconds) end

-- The engine, started on first use; nil (and the reason said) when it cannot start.
function Analysis:Engine()
  if self.engine and self.engine.Running then return self.engine end
  if self.engine and self.engine.Error ~= '' then self:Say(Texts.T('analysis.engineStopped', Texts.Host(self.engine.Error)), true) end
  local ok, engine = pcall(Vasquill.GtpEngine.Start)
  if not ok then
    self:Say(Texts.T('analysis.cannotStart', Texts.Host((tostring(engine):gsub('^.-: ', '')))), true)
    self.engine = nil
    return nil
  end
  self.engine = engine
  engine:Send('level ' .. Analysis.Level(), function() end)
  return engine
end

-- Sends commands; done(ok, text) gets the last one's answer when the request is still the one
-- wanted (the player may have moved on). A failed engine says why.
function Analysis:Ask(cmds, done, seconds)
  local engine = self:Engine()
  if not engine then return false end
  self.token = self.token + 1
  local token = self.token
  for k, c in ipairs(cmds) do
    local last = k == #cmds
    local ok, err = pcall(engine.Send, engine, c, function(answered, text)
      if not answered and text:find('引擎', 1, true) == 1 then self:Say(Texts.Host(text), true) self.busy = nil return end
      if last and token == self.token and self.panel.IsOpen() then done(answered, text) end
    end, last and (seconds or 0) or 0)
    if not ok then self:Say(Texts.T('analysis.badCommand', tostring(err)), true) return false end
  end
  return true
end

function Analysis:Komi() return self.panel.record.game.komi or 0 end

-- The position shown, for the engine.
function Analysis:Position()
  return self.panel.board, self.panel.board:ToMove()
end

function Analysis:Estimate()
  if not Analysis.Allowed() then return end
  local board = self:Position()
  local size = board:Size()
  local cmds = Analysis.PositionCommands(board, self:Komi())
  cmds[#cmds + 1] = 'estimate_score'
  self:Say(Texts.T('analysis.estimating'))
  local lead
  local function owners(ok, text)
    local b, w, d = self.parts[1], self.parts[2], text
    self:ShowOwnership(board, b, w, ok and d or '')
    local who = lead == nil and Texts.T('analysis.unclear') or (lead == 0 and Texts.T('analysis.even')
      or Texts.T(lead > 0 and 'analysis.blackLeads' or 'analysis.whiteLeads', string.format('%g', math.abs(lead))))
    self:Say(Texts.T('analysis.estimate', who))
    self.lastEstimate = lead
    if self.onEstimate then self.onEstimate() end
  end
  self:Ask(cmds, function(ok, text)
    lead = ok and Analysis.Lead(text) or nil
    self.parts = {}
    self:Ask({ 'final_status_list black_territory' }, function(_, t1)
      self.parts[1] = t1
      self:Ask({ 'final_status_list white_territory' }, function(_, t2)
        self.parts[2] = t2
        self:Ask({ 'final_status_list dead' }, owners, 60)
      end, 60)
    end, 60)
  end, 60)
  self.size = size
end

-- Marks whose each point would be: territory on empty points, dead stones faded in the other's area.
function Analysis:ShowOwnership(board, blackText, whiteText, deadText)
  local size = board:Size()
  local owner, dead = {}, {}
  local function mark(text, colour)
    for vertex in tostring(text or ''):gmatch('%a%d+') do
      local p = Analysis.Point(vertex, size)
      if p then owner[p[2] * size + p[1] + 1] = colour end
    end
  end
  mark(blackText, 1)
  mark(whiteText, 2)
  for vertex in tostring(deadText or ''):gmatch('%a%d+') do
    local p = Analysis.Point(vertex, size)
    if p then
      dead[#dead + 1] = p
      owner[p[2] * size + p[1] + 1] = 3 - board:Get(p[1], p[2])
    end
  end
  self.ownership = true
  self.panel.view:ShowTerritory(owner, dead)
end

function Analysis:ShowsOwnership() return self.ownership == true end

function Analysis:Hint()
  if not Analysis.Allowed() then return end
  local board, toMove = self:Position()
  local size = board:Size()
  local cmds = Analysis.PositionCommands(board, self:Komi())
  cmds[#cmds + 1] = toMove == 1 and 'top_moves_black' or 'top_moves_white'
  self:Say(Texts.T('analysis.thinking'))
  self:Ask(cmds, function(ok, text)
    if not ok then self:Say(Texts.T('analysis.noHint', Texts.Host(text)), true) return end
    local moves = Analysis.TopMoves(text, size, 5)
    if #moves == 0 then self:Say(Texts.T('analysis.nothingGood')) return end
    self:ShowHints(moves)
    local parts = {}
    -- the best three in words (a line holds no more), all of them on the board
    for k = 1, math.min(3, #moves) do
      local m = moves[k]
      parts[k] = Texts.T('analysis.hintMove', k, m.vertex, string.format('%.1f', m.value))
    end
    self:Say(Texts.T(toMove == 1 and 'analysis.blackHints' or 'analysis.whiteHints', table.concat(parts, '  ')))
    if self.onHint then self.onHint() end
  end, 120)
end

function Analysis:ShowHints(moves)
  local view = self.panel.view
  self.hints = moves
  for k, m in ipairs(moves) do
    local t = self.hintMarks[k]
    if t == nil then
      local o = Ui.Clone(Ui.Find(view.protos, 'CoordProto'), view.marksRoot, 'Hint')
      o.Transform.SizeDelta = Brenmark.Vector2.New(view.cell, view.cell)
      t = o:GetComponent('Text')
      t.FontSize = math.floor(math.max(16, view.cell * 0.62))
      t.Color = Brenmark.Color.New(0.05, 0.55, 0.2, 1)
      self.hintMarks[k] = t
    end
    Ui.Place(t.SceneObject, view:Where(m.point[1], m.point[2]))
    Ui.SetText(t, tostring(k))
    t.SceneObject.Transform:SetAsLastSibling()
    Ui.Show(t.SceneObject, true)
  end
  for k = #moves + 1, #self.hintMarks do Ui.Show(self.hintMarks[k].SceneObject, false) end
end

-- The position changed: what the engine said of the old one goes.
function Analysis:Moved()
  if self.ownership then
    self.ownership = false
    self.panel.ShowMarkup(self.panel.board)
  end
  if self.hints then
    self.hints = nil
    for _, t in ipairs(self.hintMarks) do Ui.Show(t.SceneObject, false) end
  end
  if not self.graphing then self:ShowCachedGraph() end
  self:MarkGraphAt()
end

function Analysis:Tick() end

-- During a game against the computer ----------------------------------------------------------------

-- Whether the game on screen may have engine help: against the computer, or one that has ended, and
-- never while a game against a person goes on.
local function helpInGame(panel)
  local g = panel.IsOpen() and panel.game
  if not g then return false end
  local vsComputer = g.black == Analysis.ComputerName or g.white == Analysis.ComputerName
  return (vsComputer or g.state == 'ended') and Analysis.Allowed()
end

-- The game screen's estimate and hint buttons: shown only where help is allowed.
function Analysis.GameHelp(panel)
  if not (panel.IsOpen() and panel.game) then return end
  local shown = helpInGame(panel)
  Ui.Show(Ui.Find(panel.obj, 'Side/EstimateBtn'), shown)
  local hint = panel.obj.Transform:Find('Side/HintBtn')
  if hint then Ui.Show(hint.SceneObject, shown) end
end

-- A session for one answer about the game on screen, by an engine started for it and stopped after
-- the answer; nil where no help is allowed.
local function gameSession(panel)
  if not helpInGame(panel) then return nil end
  local g = panel.game
  local adapter = {
    IsOpen = panel.IsOpen, view = panel.view, board = g.board, record = { game = { komi = g.komi } },
    notice = { Show = function(_, text, kind, seconds) panel.Notice(text, kind, seconds) end },
    ShowMarkup = function() end,
  }
  return setmetatable({ panel = adapter, token = 0, hintMarks = {}, bars = {} }, Analysis)
end

-- An estimate of the game on screen; the marks go with the next move.
function Analysis.EstimateGame(panel)
  local session = gameSession(panel)
  if not session then return end
  session.onEstimate = function() session:Stop() end
  session:Estimate()
end

-- The engine's best moves for the side to move in the game on screen, marked on the board until the
-- next move (or pass, or the end).
function Analysis.HintGame(panel)
  local session = gameSession(panel)
  if not session then return end
  Analysis.ClearGameHints()
  Analysis.gameHints = session
  session.onHint = function() session:Stop() end
  session:Hint()
end

function Analysis.ClearGameHints()
  local session = Analysis.gameHints
  Analysis.gameHints = nil
  if session == nil then return end
  session:Stop() -- an answer still on its way is not shown
  for _, t in ipairs(session.hintMarks) do
    if not t.IsDestroyed then Ui.Show(t.SceneObject, false) end
  end
end

-- The score graph ------------------------------------------------------------------------------------

-- The line on the board: from the start through the node shown to the end of the variation it is
-- in (the game's own moves until the player steps into another). A line ends in a node of its own,
-- so its last node tells lines apart.
function Analysis:Line()
  return self.panel.study:Line()
end

-- A line's moves as one text: the cache's key for its graph (the same moves in another record, or
-- the record opened again, find it).
function Analysis:LineKey(line)
  local s = self.panel.study
  local parts = { tostring(s.size), tostring(self:Komi()) }
  for _, node in ipairs(line or self:Line()) do
    local p = node.props
    if p.AB then parts[#parts + 1] = 'AB' .. table.concat(p.AB, ',') end
    if p.AW then parts[#parts + 1] = 'AW' .. table.concat(p.AW, ',') end
    if p.AE then parts[#parts + 1] = 'AE' .. table.concat(p.AE, ',') end
    local m = Sgf.MoveOf(node, s.size)
    if m then parts[#parts + 1] = (m.colour == 1 and 'B' or 'W') .. (m.pass and '' or Sgf.Point(m.col, m.row)) end
    parts[#parts + 1] = ';'
  end
  return table.concat(parts)
end

-- Graphs worked out are also kept on disk (one small file per line, under the data folder), so a
-- record opened again after a restart has its graph at once. The ones used last are kept, at most
-- Analysis.GraphFilesKept of them.
Analysis.GraphFilesKept = 500

local function graphFolder()
  local util = Vasquill and Vasquill.Util
  return util and (util.DataPath .. 'study/') or nil
end

local function graphFile(key)
  local folder = graphFolder()
  if not folder then return nil end
  return folder .. 'graph-' .. Vasquill.Util.md5(key) .. '.txt'
end

function Analysis.SaveGraph(key, scores)
  local path = graphFile(key)
  if not path then return end
  local lines = { tostring(scores.total) }
  for k = 0, scores.total do lines[#lines + 1] = string.format('%g', scores[k] or 0) end
  Ui.Try('keeping the graph', function()
    Vasquill.Util.CreateDir(path)
    Vasquill.Util.FileWrite(path, table.concat(lines, '\n'))
    Vasquill.RecordFiles.KeepNewest(graphFolder(), 'graph-*.txt', Analysis.GraphFilesKept)
  end)
end

function Analysis.LoadGraph(key)
  local path = graphFile(key)
  if not path or not Vasquill.Util.FileExists(path) then return nil end
  local ok, text = pcall(Vasquill.RecordFiles.Read, path)
  if not ok then return nil end
  local values = {}
  for v in text:gmatch('[^\n]+') do values[#values + 1] = tonumber(v) end
  local total = values[1]
  if not total or #values ~= total + 2 then return nil end
  local scores = { total = total, done = true }
  for k = 0, total do scores[k] = values[k + 2] end
  Vasquill.RecordFiles.Touch(path) -- used now: among the ones kept
  return scores
end

-- The finished graph of a line (the one on the board unless given), from memory or from disk, or nil.
function Analysis:CachedGraph(line)
  local key = self:LineKey(line)
  local cached = Analysis.cache[key]
  if cached == nil then
    cached = Analysis.LoadGraph(key)
    Analysis.cache[key] = cached
  end
  return cached
end

-- The graph drawn is of one line (self.graphLine); stepping onto another line whose graph is known
-- shows that one, and the graph of a line not worked out yet stays until the button asks for it.
function Analysis:SetGraphLine(line)
  self.graphLine = line
  self.graphLeaf = line[#line]
  local on = {}
  for _, node in ipairs(line) do on[node] = true end
  self.graphOn = on
end

-- On another line than before: its graph when it is known, else the one drawn stays (its label says
-- it is of another line).
function Analysis:ShowCachedGraph()
  local line = self:Line()
  local leaf = line[#line]
  if leaf == self.shownLeaf then return end
  self.shownLeaf = leaf
  local cached = leaf ~= self.graphLeaf and self:CachedGraph(line)
  if cached and cached.done then
    self:SetGraphLine(line)
    self:DrawGraph(cached, cached.total)
  elseif self.scores and self.scores.done then
    self:DrawGraph(self.scores, self.scores.total)
  end
end

-- The move shown, when it lies on the line the graph is of (nil otherwise).
function Analysis:GraphAt()
  if self.graphOn and self.graphOn[self.panel.study.node] then return self.panel.at end
  return nil
end

function Analysis:Graph()
  if not Analysis.Allowed() then return end
  local line = self:Line()
  local key = self:LineKey(line)
  local cached = self:CachedGraph(line)
  if cached and cached.done then
    self:SetGraphLine(line)
    self:DrawGraph(cached, cached.total)
    return
  end
  if self.graphing then self:Say(Texts.T('analysis.graphRunning')) return end
  local s = self.panel.study
  local root = s:Position(s.root)
  local cmds = Analysis.PositionCommands(root, self:Komi())
  local engine = self:Engine()
  if not engine then return end
  self.graphing = true
  self:SetGraphLine(line)
  local token = {}
  self.graphToken = token
  local function send(cmd, fn, seconds)
    local ok, err = pcall(engine.Send, engine, cmd, fn or function() end, seconds or 0)
    if not ok then Ui.LogError('graph: ' .. tostring(err)) end
  end
  -- the moves go out a few at a time, each batch when the estimate before it comes back, so the
  -- click that starts the graph (and every answer) costs the frame little
  local plays = {}
  for _, node in ipairs(line) do
    if node ~= s.root then
      local m = Sgf.MoveOf(node, s.size)
      if m then
        plays[#plays + 1] = 'play ' .. (m.colour == 1 and 'B' or 'W') .. ' '
          .. (m.pass and 'pass' or Analysis.Vertex(m.col, m.row, s.size))
      end
    end
  end
  local total = #plays
  local scores = { total = total }
  local sent = -1
  local estimateAt
  local function more(upTo)
    while sent < math.min(upTo, total) do
      sent = sent + 1
      if sent > 0 then send(plays[sent], nil) end
      estimateAt(sent)
    end
  end
  estimateAt = function(k)
    send('estimate_score', function(ok, text)
      if self.graphToken ~= token then return end
      if not ok and text:find('引擎', 1, true) == 1 then
        self.graphing = false
        self:Say(Texts.T('analysis.graphStopped', Texts.Host(text)), true)
        return
      end
      scores[k] = ok and Analysis.Lead(text) or scores[k - 1]
      if self.panel.IsOpen() then self:DrawGraph(scores, total, k) end
      if k == total then
        scores.done = true
        Analysis.cache[key] = scores
        Analysis.SaveGraph(key, scores)
        self.graphing = false
        self:ShowCachedGraph() -- the player may have gone on to another line meanwhile
      else
        more(k + Analysis.GraphAhead)
      end
    end, 60)
  end
  for _, c in ipairs(cmds) do send(c, nil) end
  more(Analysis.GraphAhead)
  Analysis.cache[key] = scores
  self:DrawGraph(scores, total)
end

-- Draws the bars of the scores known so far (black's lead up, white's down), the swings in red,
-- the move shown in blue, and the progress while it runs. With only, just that move's bar changed
-- (an estimate came in): the rest stays as drawn.
function Analysis:DrawGraph(scores, total, only)
  if not self.panel.IsOpen() then return end
  self.scores, self.graphTotal = scores, total
  local from, to = 0, total
  if only then from, to = only, only end
  for k = from, to do self:DrawBar(scores, total, k) end
  if not only then
    -- a shorter line than the one drawn before
    for k, bar in pairs(self.bars) do
      if k > total then
        Ui.Show(bar.obj, false)
        bar.base = nil
      end
    end
  end
  local known = 0
  for k = 0, total do if scores[k] ~= nil then known = known + 1 end end
  local text
  if known < total + 1 then
    local done = math.floor(100 * known / (total + 1))
    text = Texts.Plural('analysis.graphProgress', total, math.max(0, known - 1), total, done)
  else
    local big = Analysis.Swings(scores, 3)
    local parts = {}
    for i, sw in ipairs(big) do
      local key = sw.change > 0 and 'analysis.swingBlack' or 'analysis.swingWhite'
      parts[i] = Texts.T(key, sw.move, string.format('%.0f', math.abs(sw.change)))
    end
    local swings = table.concat(parts, Texts.T('analysis.listComma'))
    text = #parts > 0 and Texts.T('analysis.graphSwings', swings) or Texts.T('analysis.graphDone')
    if self.graphOn and not self.graphOn[self.panel.study.node] then
      text = Texts.T('analysis.graphOtherLine')
    end
  end
  Ui.SetText(self.graphLabel, text)
end

function Analysis:DrawBar(scores, total, k)
  local v = scores[k]
  local bar = self.bars[k]
  if v == nil then
    if bar then Ui.Show(bar.obj, false) end
    return
  end
  local rt = self.graphObj.Transform
  local w, h = rt.SizeDelta.x, rt.SizeDelta.y
  local barW = math.max(1, w / (math.max(1, total) + 1))
  if bar == nil then
    -- the whole height of the graph takes the click, so a move whose bar is short is as easy to hit
    local square = Ui.Find(self.panel.view.protos, 'SquareProto')
    local o = Ui.Clone(square, self.graphObj, 'Bar' .. k)
    local hit = o:GetComponent('Image')
    hit.RaycastTarget = true
    hit.Color = Brenmark.Color.New(1, 1, 1, 0.01)
    local fill = Ui.Clone(square, o, 'Fill')
    local img = fill:GetComponent('Image')
    img.RaycastTarget = false
    bar = { obj = o, fill = fill, img = img }
    self.bars[k] = bar
    o:AddComponent(typeof(Brenmark.UI.Button))
    Ui.OnClick(self.obj, 'Side/Graph/Bar' .. k, function() self:GoToLineMove(k) end)
  end
  local c = math.max(-1, math.min(1, v / Analysis.GraphClamp))
  local bh = math.max(2, math.abs(c) * (h / 2 - 4))
  Ui.Place(bar.obj, -w / 2 + (k + 0.5) * barW, 0, math.max(1, barW), h)
  Ui.Place(bar.fill, 0, c >= 0 and bh / 2 or -bh / 2, math.max(1, barW - 0.5), bh)
  local colour = c >= 0 and { 0.1, 0.1, 0.1, 0.9 } or { 0.95, 0.95, 0.95, 0.95 }
  local before = scores[k - 1]
  if before and math.abs(v - before) >= Analysis.SwingPoints then colour = { 0.85, 0.15, 0.1, 1 } end
  bar.base = colour
  if k == self:GraphAt() then colour = AT end
  bar.img.Color = Brenmark.Color.New(colour[1], colour[2], colour[3], colour[4])
  Ui.Show(bar.obj, true)
end

-- Shows move k of the line the graph is of (a click on the graph).
function Analysis:GoToLineMove(k)
  local count, target = 0, self.panel.study.root
  for _, node in ipairs(self.graphLine or self:Line()) do
    if node.props.B or node.props.W then count = count + 1 end
    if count > k then break end
    target = node
  end
  self.panel.GoNode(target)
end

-- Marks the move shown on the graph.
function Analysis:MarkGraphAt()
  local at = self:GraphAt()
  for k, bar in pairs(self.bars) do
    if bar.base then
      local c = k == at and AT or bar.base
      bar.img.Color = Brenmark.Color.New(c[1], c[2], c[3], c[4])
    end
  end
end

function Analysis:Stop()
  self.graphToken = nil
  self.token = self.token + 1
  if self.engine then
    pcall(self.engine.Stop, self.engine)
    self.engine = nil
  end
  local key = self.scores and self.scores.done ~= true and self.graphLine and self:LineKey(self.graphLine)
  if key and Analysis.cache[key] == self.scores then Analysis.cache[key] = nil end -- unfinished, made again next time
end

return Analysis

-- The game: the board, both players with their ranks, captures and clocks, pass and resign (each
-- asked again), takebacks (at once against the computer, asked of the other player between people),
-- free handicap placement, the server's refusals in words, scoring with territory and dead groups,
-- the result with the rating changes, chat. Watchers see the same screen without the controls.
GamePanel = GamePanel or {}

require('Logic.Ranks')
require('Logic.RulesCheck')

-- The screen's texts, the last few kept with their keys, so that the notice showing when the language
-- changes is said again in the new one (its arguments too when they were texts of the screen's).
local made = {}

local function T(key, ...)
  local text = Texts.T(key, ...)
  table.insert(made, 1, { text = text, key = key, n = select('#', ...), ... })
  if #made > 16 then table.remove(made) end
  return text
end
GamePanel.T = T

-- What a text just made was made of: its key and arguments, or nil for words of no key.
local function madeOf(text, depth)
  if type(text) ~= 'string' or text == '' or (depth or 0) > 2 then return nil end
  for _, m in ipairs(made) do
    if m.text == text then
      local spec = { key = m.key, n = m.n }
      for i = 1, m.n do spec[i] = madeOf(m[i], (depth or 0) + 1) or m[i] end
      return spec
    end
  end
end

local function sayAgain(spec)
  local args = {}
  for i = 1, spec.n do args[i] = type(spec[i]) == 'table' and sayAgain(spec[i]) or spec[i] end
  return Texts.T(spec.key, unpack(args, 1, spec.n))
end

-- The server's reasons for refusing a move, as text keys.
local reasons = {
  turn = 'game.reason.turn', offboard = 'game.reason.offboard', occupied = 'game.reason.occupied',
  suicide = 'game.reason.suicide', ko = 'game.reason.ko', ['not-playing'] = 'game.reason.notPlaying',
  ['not-seated'] = 'game.reason.notSeated',
}

local endReasons = { score = 'game.end.score', resign = 'game.end.resign', time = 'game.end.time',
  abandoned = 'game.end.abandoned', engine = 'game.end.engine' }

local function sideWords(colour) return T(colour == 1 and 'game.side.1' or 'game.side.2') end

function GamePanel.IsOpen() return GamePanel.obj ~= nil and not GamePanel.obj.IsDestroyed end

function GamePanel.Shows(id) return GamePanel.IsOpen() and GamePanel.game ~= nil and GamePanel.game.id == id end

-- What in a game's values (already of the right kinds and ranges, see Calls) does not fit its own
-- board: a handicap the size has no points for, a move off the board; nil when all fits.
function GamePanel.Misfit(info)
  local size, handicap = info.size, info.handicap
  if GamePanel.Shows(info.id) and (GamePanel.game.size ~= size or GamePanel.game.handicap ~= handicap) then
    local g = GamePanel.game
    return string.format('game %s on screen has %d lines and %d handicap stones', tostring(info.id), g.size, g.handicap)
  end
  if handicap ~= 0 and GoBoard.HandicapPoints(size, handicap) == nil then
    return string.format('a handicap of %s on %s lines', tostring(handicap), tostring(size))
  end
  local placed = info.handicapPoints
  if placed ~= nil and #placed > 0 then
    if #placed ~= handicap then return string.format('%d handicap points for a handicap of %s', #placed, tostring(handicap)) end
    for _, p in ipairs(placed) do
      if p[1] < 0 or p[2] < 0 or p[1] >= size or p[2] >= size then
        return string.format('the handicap point (%d, %d) is off a board of %s lines', p[1], p[2], tostring(size))
      end
    end
  end
  for k, m in ipairs(info.moves or {}) do
    local pass = m[2] == -1 and m[3] == -1
    if (m[1] ~= 1 and m[1] ~= 2) or not (pass or (m[2] >= 0 and m[3] >= 0 and m[2] < size and m[3] < size)) then
      return string.format('move %d (%s, %s) is off a board of %s lines', k, tostring(m[2]), tostring(m[3]), tostring(size))
    end
  end
end

-- info: the values of OnGameStart or OnGameState. A second call for the open game restores it.
function GamePanel.Open(info)
  local misfit = GamePanel.Misfit(info)
  if misfit then return Calls.Drop(info.call or 'OnGameState', misfit) end
  if GamePanel.IsOpen() and GamePanel.game and GamePanel.game.id == info.id then
    GamePanel.Restore(info)
    return true
  end
  if GamePanel.IsOpen() then GamePanel.Close() end
  if not (GamePanel.pending and GamePanel.pending.id == info.id) then GamePanel.queued = {} end
  GamePanel.pending = info
  if GamePanel.opening then return true end
  GamePanel.opening = true
  if LobbyPanel.IsOpen() then LobbyPanel.Close() end
  if ReviewPanel.IsOpen() then ReviewPanel.Close() end
  Ui.OpenPanel('main', 'Game', GamePanel.Build)
  return true
end

-- A call about the game whose screen is being built: it runs once the screen is there.
function GamePanel.Later(id, handler, ...)
  local p = GamePanel.pending
  if p == nil or p.id ~= id or GamePanel.IsOpen() then return end
  local queued = GamePanel.queued or {}
  queued[#queued + 1] = { id = id, handler = handler, n = select('#', ...), ... }
  GamePanel.queued = queued
end

function GamePanel.Close()
  if GamePanel.view then GamePanel.view = nil end
  Ui.ClosePanel('main', 'Game')
  GamePanel.obj, GamePanel.game = nil, nil
end

function GamePanel.Awake() end
function GamePanel.Start() end

function GamePanel.Build(obj)
  GamePanel.opening = false
  GamePanel.obj = nil
  local side = Ui.Find(obj, 'Side')
  local ui = {
    side = side, info = Ui.Text(side, 'Info'), notice = Ui.Text(side, 'Notice'),
    chatLog = Ui.Text(side, 'Chat/ChatLog/Lines'), chatScroll = Ui.Component(side, 'Chat/ChatLog', 'ScrollRect'),
    chatBar = Ui.Find(side, 'Chat/ChatLog/Scrollbar'),
    chatInput = Ui.Component(side, 'Chat/ChatInput', 'InputField'),
    pass = Ui.Find(side, 'PassBtn'), resign = Ui.Find(side, 'ResignBtn'), accept = Ui.Find(side, 'AcceptBtn'),
    save = Ui.Find(side, 'SaveBtn'), review = Ui.Find(side, 'ReviewBtn'),
    takeback = Ui.Find(side, 'TakebackBtn'), place = Ui.Find(side, 'PlaceBtn'), terms = Ui.Text(side, 'Terms'),
  }
  for i, prefix in ipairs({ 'Black', 'White' }) do
    local card = Ui.Find(side, prefix .. 'Card')
    ui[i] = {
      name = Ui.Text(card, prefix .. 'Name'), captures = Ui.Text(card, prefix .. 'Captures'),
      clock = Ui.Text(card, prefix .. 'Clock'), periods = Ui.Text(card, prefix .. 'Periods'),
      turn = Ui.Find(card, prefix .. 'Turn'),
    }
  end
  ui.noticeLine = Ui.NoticeLine(ui.notice)
  GamePanel.ui = ui
  Ui.Show(ui.chatBar, false) -- shown once the talk outgrows its box
  Ui.OnClick(obj, 'Side/PassBtn', GamePanel.AskPass)
  Ui.OnClick(obj, 'Side/ResignBtn', GamePanel.AskResign)
  Ui.OnClick(obj, 'Side/AcceptBtn', GamePanel.Accept)
  Ui.OnClick(obj, 'Side/TakebackBtn', function() Takeback.Ask() end)
  Ui.OnClick(obj, 'Side/PlaceBtn', function() Placement.Send() end)
  Ui.OnClick(obj, 'Side/NumbersBtn', GamePanel.ToggleNumbers)
  Ui.OnClick(obj, 'Side/SaveBtn', GamePanel.Save)
  Ui.OnClick(obj, 'Side/ReviewBtn', GamePanel.Review)
  Ui.OnClick(obj, 'Side/LeaveBtn', GamePanel.Leave)
  Ui.OnClick(obj, 'Side/EstimateBtn', function() Analysis.EstimateGame(GamePanel) end)
  Ui.OnClick(obj, 'Side/HintBtn', function() Analysis.HintGame(GamePanel) end)
  Ui.OnClick(obj, 'Side/Chat/ChatSendBtn', GamePanel.SendChat)
  ui.chatInput.onEndEdit:AddListener(Ui.Guard('chat submit', function()
    if Brenmark.Input.GetKeyDown(Brenmark.KeyCode.Return) or Brenmark.Input.GetKeyDown(Brenmark.KeyCode.KeypadEnter) then
      GamePanel.SendChat()
      GamePanel.chatRefocus = true -- Enter sends and the field stays ready for the next line
    end
  end))
  GamePanel.obj = obj
  GamePanel.Setup(GamePanel.pending)
  GamePanel.pending = nil
  local queued = GamePanel.queued or {}
  GamePanel.queued = {}
  for _, call in ipairs(queued) do
    if GamePanel.Shows(call.id) then Ui.Try('game call ' .. call.handler, GamePanel[call.handler], call.id, unpack(call, 1, call.n)) end
  end
  Motion.SlideIn(ui.side)
  Vasquill.Util.Log('GamePanel shown')
end

-- A fresh game model and board for info.
function GamePanel.Setup(info)
  local size = Wire.Int(info.size, 19)
  local g = {
    id = info.id, size = size, komi = Wire.Number(info.komi, 0), handicap = Wire.Int(info.handicap, 0),
    black = Wire.Text(info.black, ''), white = Wire.Text(info.white, ''), state = info.state or 'playing',
    dead = {}, chat = {}, accepted = {},
    rated = Wire.Int(info.rated, 0) == 1, placement = info.placement == 'free' and 'free' or 'fixed',
    ranks = { Wire.Text(info.blackRank, ''), Wire.Text(info.whiteRank, '') },
  }
  g.computer = g.black == GamePanel.ComputerName or g.white == GamePanel.ComputerName
  Placement.NewBoard(g, info.handicapPoints, #(info.moves or {}))
  g.mine = (g.black == Client.user and 1) or (g.white == Client.user and 2) or 0
  g.clock = Clock.New({ system = info.clock, main = Wire.Number(info.main, 0), byo = Wire.Number(info.byo, 0),
    periods = Wire.Int(info.periods, 0), increment = Wire.Number(info.increment, 0), cap = Wire.Number(info.cap, 0),
    stones = Wire.Int(info.stones, 0) })
  GamePanel.game = g
  local obj = GamePanel.obj
  if GamePanel.view then GamePanel.view:Destroy() end
  GamePanel.view = BoardView.New(Ui.Find(obj, 'Board'), size, {
    click = GamePanel.OnBoardClick, hover = GamePanel.OnBoardHover, leave = function() end,
  })
  GamePanel.ShowNames()
  GamePanel.Replay(info.moves or {})
  GamePanel.SyncClocks(info)
  GamePanel.Refresh()
  Takeback.Show(Wire.Int(info.takeback, 0))
  Analysis.GameHelp(GamePanel)
end

GamePanel.ComputerName = 'GNU Go'   -- the computer's name in a game's players

-- The players' names with their ranks, and the game's terms below the cards.
function GamePanel.ShowNames()
  local g = GamePanel.game
  for c, name in ipairs({ g.black, g.white }) do
    -- the server's rank ("5k?") in the language's words; none yet ("?") shows the name alone
    Ui.SetText(GamePanel.ui[c].name, Ranks.Named(name, g.ranks[c]) .. (g.mine == c and T('game.me') or ''))
  end
  Ui.SetText(GamePanel.ui.terms, GamePanel.TermsText(g))
end

-- The game's terms in one line: rated or free, the clock, komi, the handicap and its placement.
function GamePanel.TermsText(g)
  local parts = { T(g.rated and 'game.rated' or 'game.free'), Clock.Describe(g.clock), T('game.komi', Texts.Number(g.komi)) }
  if g.handicap > 0 then
    parts[#parts + 1] = T(g.placement == 'free' and 'game.handicapFree' or 'game.handicap', g.handicap)
  end
  return table.concat(parts, T('game.termsJoin'))
end

-- Plays a move list ({colour, col, row}, pass as -1, -1) onto the game's board.
function GamePanel.Replay(moves)
  local board = GamePanel.game.board
  for _, m in ipairs(moves) do
    if m[1] ~= board:ToMove() then board:Pass(board:ToMove()) end
    if m[2] < 0 then board:Pass(m[1]) else board:Play(m[1], m[2], m[3]) end
  end
end

-- OnGameState for the game already shown: after a lost link, or a watcher's fresh start.
function GamePanel.Restore(info)
  local g = GamePanel.game
  local moves = info.moves or {}
  local ended = info.state == 'ended' and g.state ~= 'ended'
  if info.state then g.state = info.state end
  local placed = info.handicapPoints
  if #moves ~= g.board:MoveCount() or (placed ~= nil and #placed ~= #g.board:Handicap()) then
    Placement.NewBoard(g, placed, #moves)
    GamePanel.Replay(moves)
  end
  g.sent = false
  GamePanel.SyncClocks(info)
  GamePanel.Refresh()
  if info.takeback ~= nil then Takeback.Show(Wire.Int(info.takeback, 0)) end
  if ended then GamePanel.AskResult(g) end
end

-- After a lost link: the game on screen, if it was still going, is asked for again (Watch answers
-- with its state, ended or not).
function GamePanel.Resume()
  local g = GamePanel.IsOpen() and GamePanel.game
  if g and g.state ~= 'ended' then Client.Send('Watch', g.id) end
end

local reasonOf = { R = 'resign', T = 'time', F = 'abandoned' }

-- A game's state says it ended, but not how: its record has the result.
function GamePanel.AskResult(g)
  Client.GetRecord(g.id, function(id, sgf)
    if not GamePanel.Shows(id) or GamePanel.game.result ~= nil then return end
    local result = sgf:match('RE%[([^%]]*)%]') or ''
    local how = result:match('^[BW]%+(.*)$')
    GamePanel.OnGameEnd(id, result, reasonOf[how or ''] or ((how and tonumber(how)) and 'score') or '')
  end)
end

function GamePanel.SyncClocks(info)
  local g = GamePanel.game
  local t = Time.time
  if info.seconds then
    -- a Canadian clock's count is the stones still to play in the period
    local counts = g.clock.system == 'canadian' and (info.stonesLeft or {}) or info.periodsLeft
    for c = 1, 2 do g.clock:Sync(c, Wire.Number(info.seconds[c], 0), Wire.Int(counts[c], 0), t) end
  end
  g.clock:Run(g.state == 'playing' and (Wire.Int(info.toMove, g.board:ToMove())) or 0, t)
end

-- Whether colour has a move (or pass) on the board to take back: the last of its moves is near the end.
function GamePanel.HasMoveOf(colour)
  local board = GamePanel.game.board
  for k = board:MoveCount(), math.max(1, board:MoveCount() - 2), -1 do
    local m = board:Move(k)
    if m and m.colour == colour then return true end
  end
  return false
end

-- Everything that follows from the model: stones, marks, names, buttons and the info line.
function GamePanel.Refresh()
  local g, view, ui = GamePanel.game, GamePanel.view, GamePanel.ui
  local board = g.board
  view:Show(Placement.Preview(g) or board)
  local last = board:LastMove()
  if last and not last.pass then view:MarkLast(last.col, last.row) else view:MarkLast(nil) end
  view:MarkKo(g.state == 'playing' and board:Ko() or nil)
  if not (last and last.pass) then view:ShowPass(nil) GamePanel.passUntil = nil end
  view:ShowNumbers(view.numbersOn, board)
  view:Ghost(nil)
  for c = 1, 2 do
    Ui.SetText(ui[c].captures, T('game.captures', board:Captures(c)))
  end
  local playing = g.state == 'playing'
  local scoring = g.state == 'scoring'
  local seated = g.mine ~= 0
  local placing = playing and g.placing
  local myPlacing = placing and g.mine == 1
  Ui.Show(ui.pass, seated and playing and not placing)
  Ui.Show(ui.resign, seated and playing and not myPlacing)
  Ui.Show(ui.accept, seated and scoring)
  Ui.Show(ui.place, myPlacing)
  if myPlacing then Ui.SetButton(GamePanel.obj, 'Side/PlaceBtn', nil, #g.placed == g.handicap and not g.sent) end
  Ui.Show(ui.takeback, seated and (playing or scoring) and not placing)
  if seated then Ui.SetButton(GamePanel.obj, 'Side/TakebackBtn', nil, GamePanel.HasMoveOf(g.mine)) end
  if seated and scoring then GamePanel.ShowAccept() end
  Ui.Show(ui.review, g.state == 'ended')
  -- counting, and the final position of a counted game, show the territory and the dead stones
  if scoring or (g.state == 'ended' and g.reason == 'score') then
    local owner = board:Territory(g.dead)
    view:ShowTerritory(owner, g.dead)
  else
    view:ShowTerritory(nil)
  end
  Ui.SetText(ui.info, GamePanel.InfoText())
end

function GamePanel.InfoText()
  local g = GamePanel.game
  if g.state == 'ended' then return T('game.ended', GamePanel.ResultText(g.result, g.reason)) end
  if g.state == 'scoring' then
    local b, w, text = g.board:Score(g.komi, g.dead)
    return T('game.counting', Texts.Number(b), Texts.Number(w), Texts.Result(text))
  end
  if g.state == 'open' then return T('game.waitingJoin') end
  if g.placing then
    if g.mine == 1 then return T('game.placeYours', g.handicap, #g.placed) end
    return T('game.placing', g.handicap)
  end
  local toMove = g.board:ToMove()
  local n = g.board:MoveCount()
  local who = T(toMove == 1 and 'game.colour.1' or 'game.colour.2')
  local last = g.board:LastMove()
  local passed = (last and last.pass) and T('game.passedLine', sideWords(last.colour)) or ''
  if g.mine == toMove then return T('game.yourTurn', passed, n + 1, who) end
  if g.mine == 0 then return T('game.watching', passed, n + 1, sideWords(toMove)) end
  return T('game.theirTurn', passed, n + 1, who)
end

function GamePanel.ResultText(result, reason)
  local short = Texts.Result(result)
  local why = endReasons[reason or '']
  if why and reason ~= 'resign' and reason ~= 'time' and reason ~= 'score' then short = T('game.withReason', short, T(why)) end
  return short
end

-- The line under the board (see Ui.NoticeLine): refusals, failures and a lost link in red, news in ink.
function GamePanel.Notice(text, kind, seconds)
  if not GamePanel.IsOpen() then return end
  GamePanel.said = { text = text, spec = madeOf(text) }
  GamePanel.ui.noticeLine:Show(text, kind, seconds)
end

-- A refusal or a mistake, in red, for a few seconds.
function GamePanel.Warn(text)
  if not GamePanel.IsOpen() then return end
  GamePanel.said = { text = text, spec = madeOf(text) }
  GamePanel.ui.noticeLine:Warn(text)
end

function GamePanel.OnLink(state)
  if not GamePanel.IsOpen() then return end
  if state == 'offline' or state == 'connecting' then
    GamePanel.Notice(T('game.linkLost'), 'warn')
    GamePanel.game.clockFrozen = true
  elseif state == 'online' then
    GamePanel.Notice(T('game.linkBack'), 'info', Ui.NoticeSeconds)
    GamePanel.game.clockFrozen = false
  end
end

-- ---- the board ----------------------------------------------------------------------------------

function GamePanel.MyTurn()
  local g = GamePanel.game
  return g.state == 'playing' and g.mine ~= 0 and g.board:ToMove() == g.mine and Client.state == 'online'
end

function GamePanel.OnBoardHover(col, row)
  local g = GamePanel.game
  if g.placing then
    if Placement.Free(g, col, row) then GamePanel.view:Ghost(col, row, 1) else GamePanel.view:Ghost(nil) end
    return
  end
  if GamePanel.MyTurn() and not g.sent and g.board:IsLegal(g.mine, col, row) then
    GamePanel.view:Ghost(col, row, g.mine)
  else
    GamePanel.view:Ghost(nil)
  end
end

function GamePanel.OnBoardClick(col, row)
  local g = GamePanel.game
  if g.state == 'scoring' then
    if g.mine ~= 0 and g.board:Get(col, row) ~= 0 then Client.Send('MarkDead', g.id, col, row) end
    return
  end
  if g.placing then Placement.Click(col, row) return end
  if not GamePanel.MyTurn() then
    if g.state == 'playing' and g.mine ~= 0 then GamePanel.Warn(T(reasons.turn)) end
    return
  end
  if g.sent then return end
  local ok, reason = g.board:IsLegal(g.mine, col, row)
  if not ok then GamePanel.Warn(reasons[reason] and T(reasons[reason]) or tostring(reason)) return end
  g.sent = true
  GamePanel.view:Ghost(nil)
  Client.Send('Move', g.id, col, row)
end

-- ---- server calls -------------------------------------------------------------------------------

function GamePanel.OnMove(id, colour, col, row, number, captured, bs, ws, bp, wp, bStones, wStones)
  local g = GamePanel.game
  colour, col, row = Wire.Int(colour, 0), Wire.Int(col, -1), Wire.Int(row, -1)
  if col >= g.size or row >= g.size or (col < 0) ~= (row < 0) then
    Calls.Drop('OnMove', string.format('the point (%d, %d) is off a board of %d lines', col, row, g.size))
    return
  end
  g.sent = false
  if g.state == 'scoring' then g.state, g.dead = 'playing', {} end
  local board = g.board
  if colour ~= board:ToMove() then board:Pass(board:ToMove()) end
  if col < 0 then
    board:Pass(colour)
    GamePanel.ShowPass(colour)
  else
    local ok, taken = board:Play(colour, col, row)
    if not ok then
      Ui.LogError('GamePanel: the server\'s move ' .. col .. ',' .. row .. ' does not fit this board (' .. tostring(taken) .. ')')
      Client.Send('Watch', id)
      return
    end
    RulesCheck.Captures(id, captured, taken)
    GamePanel.Refresh()
    GamePanel.view:Drop(col, row)
    Sounds.Play(#taken > 0 and 'capture' or 'stone')
  end
  GamePanel.SyncClocks({ seconds = { bs, ws }, periodsLeft = { bp, wp }, stonesLeft = { bStones, wStones }, toMove = board:ToMove() })
  GamePanel.Notice('')
  GamePanel.Refresh()
end

function GamePanel.OnPass(id, colour, number)
  local g = GamePanel.game
  colour = Wire.Int(colour, 0)
  g.sent = false
  if colour ~= g.board:ToMove() then g.board:Pass(g.board:ToMove()) end
  g.board:Pass(colour)
  g.clock:Run(g.board:ToMove(), Time.time)
  GamePanel.Refresh()
  GamePanel.ShowPass(colour)
end

GamePanel.PassSeconds = 3   -- how long the pass notice stays on the board

-- A side passed: the pass sound, the notice on the board for a few seconds and in the notice line
-- (the info line keeps saying so until the next move).
function GamePanel.ShowPass(colour)
  Sounds.Play('pass')
  GamePanel.view:ShowPass(colour)
  GamePanel.passUntil = Time.time + GamePanel.PassSeconds
  GamePanel.Notice(T('game.passes', sideWords(colour)))
end

function GamePanel.OnScoring(id, dead)
  local g = GamePanel.game
  local marked = Wire.Points(dead)
  for _, p in ipairs(marked) do
    if p[1] < 0 or p[2] < 0 or p[1] >= g.size or p[2] >= g.size then
      Calls.Drop('OnScoring', string.format('the dead point (%d, %d) is off a board of %d lines', p[1], p[2], g.size))
      return
    end
  end
  local first = g.state ~= 'scoring'   -- the call that starts the counting carries the server's proposal
  g.state = 'scoring'
  g.dead = marked
  g.accepted = {}
  g.clock:Run(0, Time.time)
  Vasquill.Util.Log('GamePanel: game ' .. tostring(id) .. ' scoring, ' .. #g.dead .. ' dead')
  -- the server's proposal (GNU Go's view of the dead stones) is said to be one, so players check it
  local proposed = first and #marked > 0
  GamePanel.Notice(T(g.mine == 0 and 'game.bothCounting' or (proposed and 'game.deadProposed' or 'game.markDead')))
  GamePanel.Refresh()
end

function GamePanel.OnScoreAccepted(id, colour)
  local g = GamePanel.game
  colour = Wire.Int(colour, 0)
  g.accepted[colour] = true
  if g.mine == colour then
    GamePanel.Notice(T('game.acceptedWait'))
  elseif g.mine ~= 0 then
    GamePanel.Notice(T('game.acceptedYours', sideWords(colour)))
  else
    GamePanel.Notice(T('game.acceptedBy', sideWords(colour)))
  end
  GamePanel.ShowAccept()
end

-- The accept button says whether this side has accepted (then it waits for the other side).
function GamePanel.ShowAccept()
  local g = GamePanel.game
  if g.mine == 0 then return end
  local mine = g.accepted[g.mine] == true
  Ui.SetButton(GamePanel.obj, 'Side/AcceptBtn', T(mine and 'game.acceptedBtn' or 'game.accept'), not mine)
end

function GamePanel.OnGameEnd(id, result, reason, blackRank, whiteRank, blackChange, whiteChange)
  local g = GamePanel.game
  g.state, g.result, g.reason = 'ended', Wire.Text(result, ''), Wire.Text(reason, '')
  g.away, g.takeback, g.placing = nil, nil, false
  Takeback.CloseQuestion()
  if blackRank ~= nil then
    g.ranksAfter = { Wire.Text(blackRank, ''), Wire.Text(whiteRank, '') }
    g.changes = { Wire.Number(blackChange, 0), Wire.Number(whiteChange, 0) }
  end
  g.clock:Run(0, Time.time)
  -- lost on time: that clock shows nothing left, whatever this side had counted down to
  local winner = g.result:match('^([BW])%+T')
  if winner then
    g.lostOnTime = winner == 'B' and 2 or 1
    -- (a Canadian clock keeps the stones that were still to play)
    local stones = g.clock.system == 'canadian' and select(2, g.clock:Left(g.lostOnTime, Time.time)) or 0
    g.clock:Sync(g.lostOnTime, 0, stones, Time.time)
  end
  g.sent = false
  RulesCheck.Result(id, g.board, g.komi, g.dead, g.result, g.reason)
  Sounds.Play('game_end')
  GamePanel.Notice('')
  Vasquill.Util.Log('GamePanel: game ' .. tostring(id) .. ' ended ' .. g.result .. ' (' .. g.reason .. ')')
  GamePanel.Refresh()
  local text = GamePanel.ResultText(g.result, g.reason)
  if g.reason == 'score' then text = text .. '\n' .. T('game.byCount') end
  local ratings = GamePanel.RatingText(g)
  if ratings then text = text .. '\n' .. ratings end
  DialogPanel.Ask({
    title = T('game.overTitle'), message = text, ok = T('game.review'), cancel = T('game.close'),
    answer = function(ok) if ok then GamePanel.Review() end end,
  })
end

GamePanel.ChatLines = 200   -- kept for scrolling back

-- A chat line: the log follows the newest line unless the player has scrolled back to read.
function GamePanel.OnChat(id, name, text)
  local g, ui = GamePanel.game, GamePanel.ui
  name = Wire.Text(name, '?')
  g.chat[#g.chat + 1] = T('game.chatLine', name, Wire.Text(text, ''))
  while #g.chat > GamePanel.ChatLines do table.remove(g.chat, 1) end
  -- a log that still fits its view stands at its top: that is no reading back
  local long = ui.chatLog.Transform.Size.y > ui.chatScroll.Transform.Size.y
  local reading = long and ui.chatScroll.VerticalNormalizedPosition > 0.02 and name ~= Client.user
  Ui.SetText(ui.chatLog, table.concat(g.chat, '\n'))
  -- the log's height follows its text at the next layout; the scroll moves to the end after it
  if not reading then GamePanel.chatToEnd = 2 end
end

-- The other side's link dropped: the notice counts down the seconds the server keeps the seat.
function GamePanel.OnPlayerAway(id, colour, seconds)
  local g = GamePanel.game
  if colour == g.mine or g.state == 'ended' then return end
  g.away = { colour = colour, untilT = Time.time + seconds }
  GamePanel.ShowAway(Time.time)
end

function GamePanel.OnPlayerBack(id, colour)
  local g = GamePanel.game
  if colour == g.mine or g.away == nil or g.away.colour ~= colour then return end
  g.away = nil
  GamePanel.Notice(T('game.back', sideWords(colour)), 'info', Ui.NoticeSeconds)
end

-- The away notice for the seconds left (changes once a second).
function GamePanel.ShowAway(t)
  local away = GamePanel.game.away
  local left = math.max(0, math.ceil(away.untilT - t))
  if away.shown ~= left then
    away.shown = left
    away.text = T('game.away', sideWords(away.colour), left)
  end
  -- it stays while the seat is kept, also over the passing notices of moves
  if GamePanel.ui.notice.Content ~= away.text then GamePanel.Notice(away.text, 'warn') end
end

-- The server's refusals of this screen's own calls, in words.
local refusals = {
  ['you do not play in this game'] = 'game.reason.notSeated',
  ['the game is not in play'] = 'game.reason.notPlaying',
  ['there is no move of yours to take back'] = 'game.reason.noTakeback',
  ['a takeback request is already open'] = 'game.reason.takebackOpen',
  ['you asked to take back this move already'] = 'game.reason.takebackAgain',
  ['there is no takeback request to answer'] = 'game.reason.noRequest',
  ['only black places the handicap stones'] = 'game.reason.onlyBlackPlaces',
  ['the handicap stones are already placed'] = 'game.reason.placedAlready',
}

-- A refusal from the server while the game is on screen: a call of this screen's waits no longer.
function GamePanel.OnError(call, reason, text)
  local g = GamePanel.game
  if g and (call == 'PlaceHandicap' or call == 'Move' or call == 'Pass') then g.sent = false GamePanel.Refresh() end
  if call == 'TakeBack' and g then g.takeback = nil end
  GamePanel.Warn(refusals[reason] and T(refusals[reason]) or text)
end

function GamePanel.OnMoveRejected(id, reason)
  GamePanel.game.sent = false
  local key = reasons[Wire.Text(reason, '')]
  GamePanel.Warn(key and T(key) or T('game.reason.moveRefused', tostring(reason)))
end

-- The ranks after a rated game and the points each side gained or lost; nil for a free game.
function GamePanel.RatingText(g)
  if not g.rated or g.ranksAfter == nil then return nil end
  local lines = {}
  for c, name in ipairs({ g.black, g.white }) do
    local before, after, change = g.ranks[c], g.ranksAfter[c], g.changes[c]
    if after ~= '' then
      local rank = (before ~= '' and before ~= after) and T('game.rankChange', Ranks.Said(before), Ranks.Said(after))
        or Ranks.Said(after)
      lines[#lines + 1] = T('game.rating', name, rank, string.format('%+.1f', change))
    end
  end
  return #lines > 0 and table.concat(lines, '\n') or nil
end


-- Takebacks (Takeback) and black's free handicap placement (Placement) have modules of their own.
function GamePanel.OnTakeBackRequest(id, colour) Takeback.OnRequest(id, colour) end
function GamePanel.OnTakeBack(id, colour, moves) Takeback.OnDone(id, colour, moves) end
function GamePanel.OnTakeBackDeclined(id, colour, reason) Takeback.OnDeclined(id, colour, reason) end
function GamePanel.OnHandicapPlaced(id, points) Placement.OnPlaced(id, points) end

-- ---- controls -----------------------------------------------------------------------------------

function GamePanel.AskPass()
  if not GamePanel.MyTurn() then GamePanel.Warn(T(reasons.turn)) return end
  local id = GamePanel.game.id
  DialogPanel.Ask({ title = T('game.passTitle'), message = T('game.passAsk'), ok = T('game.pass'), cancel = T('game.cancel'),
    answer = function(ok) if ok and GamePanel.Shows(id) then Client.Send('Pass', id) end end })
end

function GamePanel.AskResign()
  local g = GamePanel.game
  if g.state ~= 'playing' or g.mine == 0 then return end
  local id = g.id
  DialogPanel.Ask({ title = T('game.resignTitle'), message = T('game.resignAsk'), ok = T('game.resign'), cancel = T('game.playOn'),
    answer = function(ok) if ok and GamePanel.Shows(id) then Client.Send('Resign', id) end end })
end

function GamePanel.Accept()
  local g = GamePanel.game
  if g.state == 'scoring' and g.mine ~= 0 and not g.accepted[g.mine] then
    if not Client.Send('AcceptScore', g.id) then return end
    g.accepted[g.mine] = true
    GamePanel.Notice(T('game.acceptedWait'))
    GamePanel.ShowAccept()
  end
end

-- Whether the player is writing in the chat (the game's keys are letters there).
function GamePanel.Typing()
  local input = GamePanel.ui and GamePanel.ui.chatInput
  return input ~= nil and input.IsFocused
end

function GamePanel.ToggleNumbers() GamePanel.view:ToggleNumbers(GamePanel.game.board) end

function GamePanel.ShowCoords(on) if GamePanel.view then GamePanel.view:ShowCoords(on) end end

function GamePanel.SendChat()
  local input = GamePanel.ui.chatInput
  local text = (input.Text or ''):gsub('^%s+', ''):gsub('%s+$', '')
  if text == '' then return end
  input.Text = ''
  Client.Send('Chat', GamePanel.game.id, text)
end

-- The record as the game stands (with the result once it is over).
function GamePanel.Record()
  return Sgf.Write(Records.OfGame(GamePanel.game))
end

function GamePanel.Save()
  if not GamePanel.IsOpen() then return end
  Records.Save(GamePanel.Record(), GamePanel.game, function(text, failed)
    GamePanel.Notice(text, failed and 'warn' or 'info', 2 * Ui.NoticeSeconds)
  end)
end

function GamePanel.Review()
  local g = GamePanel.game
  if g == nil then return end
  local sgf, info = GamePanel.Record(), { id = g.id, result = g.result }
  GamePanel.Close()
  ReviewPanel.Open(sgf, info)
end

function GamePanel.Leave()
  local g = GamePanel.game
  local function go()
    GamePanel.Close()
    LobbyPanel.Show()
  end
  if g.mine ~= 0 and (g.state == 'playing' or g.state == 'scoring') then
    -- only a timed game goes on counting (games against the computer have no clock)
    local message = T(g.clock.timed and 'game.leaveTimed' or 'game.leaveUntimed')
    DialogPanel.Ask({ title = T('game.leaveTitle'), message = message, ok = T('game.leave'), cancel = T('game.stay'),
      answer = function(ok) if ok then go() end end })
  else
    go()
  end
end

-- ---- per frame ----------------------------------------------------------------------------------

-- The line below a clock, set smaller when its words are wider than their place (once per change).
function GamePanel.FitLine(text, words)
  GamePanel.lineFont = GamePanel.lineFont or text.FontSize
  Ui.ShrinkToFit(text, words, GamePanel.lineFont, 14, text.Transform.Size.x)
end

local shown = { {}, {} }

-- Another language: the texts made from the game's state are made again (the clocks' at the next frame).
Texts.OnChange(function()
  if not (GamePanel.IsOpen() and GamePanel.game ~= nil and GamePanel.ui ~= nil) then return end
  GamePanel.ShowNames()
  GamePanel.Refresh()
  GamePanel.ShowAccept()
  shown[1], shown[2] = {}, {}
  -- the notice still showing, in the new words (its colour and its time left kept)
  local said, notice = GamePanel.said, GamePanel.ui.notice
  if said and said.spec and notice.Content == said.text then
    said.text = sayAgain(said.spec)
    Ui.SetText(notice, said.text)
  end
end)

function GamePanel.Update()
  local g, ui = GamePanel.game, GamePanel.ui
  if g == nil or ui == nil then return end
  local t = Time.time
  -- a new window size: the board fitted again, the clocks' texts made again
  if GamePanel.view:FitBeside(ui.side) then shown[1], shown[2] = {}, {} end
  GamePanel.view:Tick()
  if GamePanel.chatRefocus then
    GamePanel.chatRefocus = nil
    ui.chatInput:ActivateInputField()
  end
  if GamePanel.chatToEnd then
    -- only a log taller than its view scrolls (and shows its bar); a short one stays at the top
    local long = ui.chatLog.Transform.Size.y > ui.chatScroll.Transform.Size.y
    Ui.Show(ui.chatBar, long)
    if long then ui.chatScroll.VerticalNormalizedPosition = 0 end
    GamePanel.chatToEnd = GamePanel.chatToEnd > 1 and GamePanel.chatToEnd - 1 or nil
  end
  ui.noticeLine:Tick(t)
  if g.away then GamePanel.ShowAway(t) end
  if GamePanel.passUntil and t >= GamePanel.passUntil then
    GamePanel.passUntil = nil
    GamePanel.view:ShowPass(nil)
  end
  local clock = g.clock
  local running = g.clockFrozen and 0 or clock.running
  for c = 1, 2 do
    local s = shown[c]
    -- texts change once a second: only then are they formatted and handed to the host
    local seconds, periods, inByo = clock:Left(c, t)
    local whole = math.ceil(seconds - 1e-6)
    if s.whole ~= whole or s.periods ~= periods or s.inByo ~= inByo or s.lost ~= g.lostOnTime then
      s.whole, s.periods, s.inByo, s.lost = whole, periods, inByo, g.lostOnTime
      local text, extra = clock:Text(c, t)
      ui[c].clock.Content = text
      if s.extra ~= extra then s.extra = extra GamePanel.FitLine(ui[c].periods, extra) end
      -- red in the last seconds, and for good once that side has lost on time (players and watchers alike)
      local urgent = (clock:Urgent(c, t) and not g.clockFrozen) or g.lostOnTime == c
      if urgent and g.mine == c then Sounds.Play((whole <= 3 or periods <= 1) and 'tick_last' or 'tick', 0.8) end
      if s.urgent ~= urgent then
        s.urgent = urgent
        ui[c].clock.Color = urgent and Brenmark.Color.New(0.85, 0.1, 0.1, 1) or Brenmark.Color.New(0.15, 0.12, 0.08, 1)
      end
    end
    local turn = running == c
    if s.turn ~= turn then s.turn = turn Ui.Show(ui[c].turn, turn) end
  end
end

return GamePanel

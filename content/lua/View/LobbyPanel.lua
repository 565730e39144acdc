-- The lobby: open games and games in progress, the players online and the player's own finished
-- games, each in a recycling list; create a game, play the computer, join, watch, review; the open
-- games filtered and sorted, ranks beside the names, a player's page and a challenge to a player.
LobbyPanel = LobbyPanel or {}

require('Logic.Ranks')
require('Logic.OpenGames')
require('View.PlayerPanel')
require('View.ChallengePanel')

-- The lists are asked for again this often: a game opened, joined or ended elsewhere shows within
-- a second (they are taken in place, so an unchanged list costs nothing on screen). The player's
-- own history changes only with the player's games, which refresh it when they end.
LobbyPanel.RefreshSeconds = 0.8
LobbyPanel.HistorySeconds = 10

function LobbyPanel.IsOpen() return LobbyPanel.obj ~= nil and not LobbyPanel.obj.IsDestroyed end

function LobbyPanel.Show()
  if LobbyPanel.IsOpen() then LobbyPanel.Refresh() return end
  Ui.OpenPanel('main', 'Lobby', LobbyPanel.Build)
end

function LobbyPanel.Awake() end
function LobbyPanel.Start() end

local T = function(...) return Texts.T(...) end

-- A span of seconds in words ("10分", "30秒"; "10m", "30s"): whole minutes as minutes.
function LobbyPanel.Span(s)
  s = tonumber(s) or 0
  if s >= 60 and s % 60 == 0 then return T('lobby.minutes', s / 60) end
  return T('lobby.seconds', s)
end

-- The clock of a game in words ("10分+30秒×3", "5分+10秒/手"), from its main seconds, byo-yomi seconds
-- and periods and its system (with the increment and cap of Fischer and the stones of Canadian); nil
-- from a server that sends no time settings. A game from a server before the clock systems has byo-yomi
-- with periods, absolute time with main time only, and no clock with neither.
function LobbyPanel.ClockWords(main, byo, periods, clock, increment, cap, stones)
  main, byo, periods = tonumber(main), tonumber(byo), tonumber(periods)
  if main == nil or byo == nil or periods == nil then return nil end
  increment, cap, stones = tonumber(increment) or 0, tonumber(cap) or 0, tonumber(stones) or 0
  clock = LobbyPanel.ClockOf(main, byo, periods, clock)
  if clock == 'none' then return T('lobby.clock.none') end
  local words = main > 0 and LobbyPanel.Span(main) or ''
  local tail
  if clock == 'byoyomi' then
    tail = T('lobby.clock.byoyomi', LobbyPanel.Span(byo), periods)
  elseif clock == 'fischer' then
    tail = cap > 0 and T('lobby.clock.fischerCap', LobbyPanel.Span(increment), LobbyPanel.Span(cap))
      or T('lobby.clock.fischer', LobbyPanel.Span(increment))
  elseif clock == 'canadian' then
    tail = T('lobby.clock.canadian', stones, LobbyPanel.Span(byo))
  elseif clock == 'absolute' then
    tail = T('lobby.clock.absolute')
    return words ~= '' and (words .. tail) or tail
  else
    tail = tostring(clock)
  end
  return words ~= '' and (words .. '+' .. tail) or tail
end

local clocks = { none = true, byoyomi = true, fischer = true, canadian = true, absolute = true }

-- The clock system of a game: as the server names it, else as older servers' games have it.
function LobbyPanel.ClockOf(main, byo, periods, clock)
  if type(clock) == 'string' and clocks[clock] then return clock end
  if (tonumber(periods) or 0) > 0 and (tonumber(byo) or 0) > 0 then return 'byoyomi' end
  if (tonumber(main) or 0) > 0 then return 'absolute' end
  return 'none'
end

-- One player's thinking time over 60 moves past the main time, to sort the quick games first: a
-- byo-yomi period, a Fischer increment or a Canadian period's share per move.
LobbyPanel.SortMoves = 60

local function thinkingSeconds(g)
  local main, byo, periods = tonumber(g[9]) or 0, tonumber(g[10]) or 0, tonumber(g[11]) or 0
  local clock = LobbyPanel.ClockOf(main, byo, periods, g[12])
  local n = LobbyPanel.SortMoves
  if clock == 'none' then return nil end
  if clock == 'byoyomi' then return main + n * byo end
  if clock == 'fischer' then return main + n * (tonumber(g[13]) or 0) end
  if clock == 'canadian' then return main + n * byo / math.max(1, tonumber(g[15]) or 1) end
  return main
end

-- The list's values by name (a game of the list: id, state, size, black, white, moves, komi,
-- handicap, main, byo-yomi, periods, clock, increment, cap, stones, rated, placement, black rank,
-- white rank, watchers; the later ones only from servers that send them).
local function creatorOf(g)
  local black = g[4]
  if black ~= nil and black ~= '' then return black, g[18], true end
  return g[5], g[19], false
end

function LobbyPanel.Describe(g)
  local _, rank = creatorOf(g)
  return { id = g[1], size = g[3], clock = LobbyPanel.ClockOf(g[9], g[10], g[11], g[12]),
    rank = Ranks.Value(rank), seconds = thinkingSeconds(g), entry = g }
end

-- A player's name in a row (a part the row may shorten) with the rank after it; the player's own
-- games say so (watching one's own game goes back to playing it).
local function nameWords(name, rank)
  if name == nil or name == '' then return { '?' }, '' end
  local r = Ranks.Words(rank)
  return { name }, (r ~= '' and (' ' .. r) or '') .. (name == Client.user and T('lobby.me') or '')
end

local function komiWords(k)
  if type(k) ~= 'number' then return nil end
  if k == 0 then return T('lobby.noKomi') end
  return T('lobby.komi', (k == math.floor(k)) and string.format('%d', k) or string.format('%.1f', k))
end

local function gameWords(g)
  local size, black, white, moves = g[3], g[4], g[5], g[6]
  if g[2] == 'open' then
    -- the creator sits on the side that has a name; the joiner takes the other
    local creator, rank, creatorBlack = creatorOf(g)
    local terms = { ' ' .. T(creatorBlack and 'lobby.takesBlack' or 'lobby.takesWhite') }
    local komi = komiWords(g[7])
    if komi then terms[#terms + 1] = komi end
    if tonumber(g[8]) and g[8] > 0 then terms[#terms + 1] = T(g[17] == 'free' and 'lobby.handicapFree' or 'lobby.handicap', g[8]) end
    if g[16] == 1 then terms[#terms + 1] = T('lobby.rated') end
    local side = T('lobby.size', size or 19) .. ' ' .. (LobbyPanel.ClockWords(g[9], g[10], g[11], g[12], g[13], g[14], g[15]) or '')
    local name, me = nameWords(creator, rank)
    return { string.format('#%s ', tostring(g[1])), name, me, table.concat(terms, ' ') }, side
  end
  local b, bMe = nameWords(black, g[18])
  local w, wMe = nameWords(white, g[19])
  local side = T('lobby.progress', size or 19, moves or 0)
  local watchers = tonumber(g[20])
  if watchers and watchers > 0 then side = side .. T('lobby.watchers', watchers) end
  return { string.format('#%s ', tostring(g[1])), b, bMe, T('lobby.versus'), w, wMe }, side
end

local function playerWords(p)
  local r = Ranks.Words(p[3])
  return { { tostring(p[1]) }, r ~= '' and (' ' .. r) or '' }, T(p[2] == 'playing' and 'lobby.busy' or 'lobby.idle')
end

local function historyWords(h)
  local date = tostring(h[5] or ''):sub(6, 10)
  return { date .. '  ', { tostring(h[2]) }, T('lobby.versus'), { tostring(h[3]) } }, LobbyPanel.ResultCompact(h[4])
end
LobbyPanel.HistoryWords = historyWords

-- A result in words ("黑中盘胜", "B+R" as "Black wins by resignation"), shared by the game and review screens.
function LobbyPanel.ResultShort(re) return Texts.Result(re) end

-- A result as short as a list's row needs it: the words in Chinese, the record's own form in English
-- ("W+R", "B+12.5"), which is how players there read it.
function LobbyPanel.ResultCompact(re)
  re = tostring(re or '')
  local who, how = re:match('^([BW])%+(.*)$')
  if who == nil then return Texts.Result(re) end
  local side = T(who == 'B' and 'lobby.short.black' or 'lobby.short.white')
  if how == 'R' or how == 'Resign' then return T('lobby.short.resign', side) end
  if how == 'T' or how == 'Time' then return T('lobby.short.time', side) end
  if how == 'F' or how == 'Forfeit' then return T('lobby.short.forfeit', side) end
  if how == '' then return T('lobby.short.win', side) end
  local margin = tonumber(how)
  if margin == nil then return re end
  return T('lobby.short.margin', side, Texts.Number(margin))
end

-- ---- the open games' filters and sort ----------------------------------------------------------

local filterKey = 'Korvane_LobbyFilter_'
local filterButtons = { size = 'SizeFilter', clock = 'ClockFilter', rank = 'RankFilter', sort = 'SortBtn' }

-- The player's filters, kept across launches (a kept value no longer offered is "all").
function LobbyPanel.Filter()
  if LobbyPanel.filter == nil then
    local f = {}
    for name, list in pairs(OpenGames.Choices) do
      local kept = Brenmark.Settings.GetString(filterKey .. name, '')
      f[name] = list[1]
      for _, c in ipairs(list) do
        if tostring(c) == kept then f[name] = c end
      end
    end
    LobbyPanel.filter = f
  end
  return LobbyPanel.filter
end

function LobbyPanel.StepFilter(name)
  local f = LobbyPanel.Filter()
  f[name] = OpenGames.Next(name, f[name])
  Brenmark.Settings.SetString(filterKey .. name, tostring(f[name]))
  LobbyPanel.ShowFilter()
  LobbyPanel.ShowOpen()
end

function LobbyPanel.FilterWords(name, value)
  return T('lobby.filter.' .. name .. '.' .. tostring(value))
end

function LobbyPanel.ShowFilter()
  if not LobbyPanel.IsOpen() then return end
  local f = LobbyPanel.Filter()
  for name, path in pairs(filterButtons) do
    Ui.SetButton(LobbyPanel.obj, 'Body/OpenList/' .. path, LobbyPanel.FilterWords(name, f[name]))
  end
end

-- The open games as the filters and the sort have them.
function LobbyPanel.ShowOpen()
  if not LobbyPanel.IsOpen() then return end
  local described = {}
  for i, g in ipairs(LobbyPanel.openGames or {}) do described[i] = LobbyPanel.Describe(g) end
  local filter = LobbyPanel.Filter()
  local shown = {}
  for i, d in ipairs(OpenGames.Apply(described, filter, Ranks.Value(LobbyPanel.myRank))) do shown[i] = d.entry end
  local list = LobbyPanel.open
  list.opts.empty = T((#described > 0 and not OpenGames.All(filter)) and 'lobby.noneFiltered' or 'lobby.noOpen')
  list:Set(shown)
  list:Shown()
end

function LobbyPanel.Build(obj)
  LobbyPanel.obj = nil
  local function id(e) return e[1] end
  local function gone(e) LobbyPanel.Hint(T('lobby.gone', tostring(e[1]))) end
  local function list(path, describe, opts)
    return LobbyList.New(Ui.Find(obj, 'Body/' .. path), describe, id, opts)
  end
  LobbyPanel.open = list('OpenList', gameWords, { empty = T('lobby.noOpen'), gone = gone, action = function() LobbyPanel.Join() end })
  LobbyPanel.playing = list('PlayingList', gameWords,
    { empty = T('lobby.noPlaying'), gone = gone, action = function() LobbyPanel.Watch() end })
  LobbyPanel.players = list('PlayerList', playerWords, { action = function(p) PlayerPanel.Open(p[1]) end })
  LobbyPanel.history = list('HistoryList', historyWords, { empty = T('lobby.noHistory'), action = function() LobbyPanel.Review() end })
  LobbyPanel.notice = Ui.NoticeLine(Ui.Text(obj, 'Notice'), { 1, 0.55, 0.45 })
  LobbyPanel.userLabel = Ui.Text(obj, 'TopBar/UserLabel')
  LobbyPanel.ShowUser()
  Ui.OnClick(obj, 'TopBar/RefreshBtn', LobbyPanel.Refresh)
  Ui.OnClick(obj, 'TopBar/SettingsBtn', function() SettingsPanel.Open() end)
  Ui.OnClick(obj, 'TopBar/LogoutBtn', LobbyPanel.Logout)
  Ui.OnClick(obj, 'Body/CreateBtn', function() NewGamePanel.Open('create') end)
  Ui.OnClick(obj, 'Body/ComputerBtn', function() NewGamePanel.Open('computer') end)
  Ui.OnClick(obj, 'Body/JoinBtn', LobbyPanel.Join)
  Ui.OnClick(obj, 'Body/WatchBtn', LobbyPanel.Watch)
  Ui.OnClick(obj, 'Body/ReviewBtn', LobbyPanel.Review)
  Ui.OnClick(obj, 'Body/OpenBtn', function() RecordsPanel.Open() end)
  Ui.OnClick(obj, 'Body/PlayerBtn', LobbyPanel.ShowPlayer)
  Ui.OnClick(obj, 'Body/ChallengeBtn', LobbyPanel.Challenge)
  for name, path in pairs(filterButtons) do
    Ui.OnClick(obj, 'Body/OpenList/' .. path, function() LobbyPanel.StepFilter(name) end)
  end
  LobbyPanel.obj = obj
  LobbyPanel.ApplyTexts()
  Motion.SlideIn(obj)
  LobbyPanel.Refresh()
  Vasquill.Util.Log('LobbyPanel shown')
end

-- The words put together here (rows, filters, the header) again in the player's language; the
-- template's own are bound to their keys.
function LobbyPanel.ApplyTexts()
  if not LobbyPanel.IsOpen() then return end
  LobbyPanel.open.opts.empty = T('lobby.noOpen')
  LobbyPanel.playing.opts.empty = T('lobby.noPlaying')
  LobbyPanel.history.opts.empty = T('lobby.noHistory')
  LobbyPanel.ShowFilter()
  LobbyPanel.ShowUser()
  -- the rows again in the new words
  for _, l in ipairs({ LobbyPanel.open, LobbyPanel.playing, LobbyPanel.players, LobbyPanel.history }) do l:Reset(l.data) l:Shown() end
  LobbyPanel.ShowOpen()
end

function LobbyPanel.Refresh()
  LobbyPanel.Poll(true)
end

-- The lists again; the history only when asked for or when it is due.
function LobbyPanel.Poll(all)
  local t = Time.time
  LobbyPanel.refreshedAt = t
  Client.Send('ListGames')
  Client.Send('ListPlayers')
  if all or t - (LobbyPanel.historyAt or -math.huge) >= LobbyPanel.HistorySeconds then
    LobbyPanel.historyAt = t
    Client.Send('History')
  end
end

function LobbyPanel.Update()
  if LobbyPanel.notice ~= nil then LobbyPanel.notice:Tick(Time.time) end
  if Client.state == 'online' and Time.time - (LobbyPanel.refreshedAt or 0) >= LobbyPanel.RefreshSeconds then
    LobbyPanel.Poll(false)
  end
end

-- The line above the buttons (see Ui.NoticeLine): hints and refusals pass, the link's state stays.
function LobbyPanel.Notice(text, kind, seconds)
  if LobbyPanel.IsOpen() then LobbyPanel.notice:Show(text, kind, seconds) end
end

function LobbyPanel.Hint(text) LobbyPanel.Notice(text, 'info', Ui.NoticeSeconds) end

function LobbyPanel.Warn(text)
  if LobbyPanel.IsOpen() then LobbyPanel.notice:Warn(text) end
end

-- The header names the player (with the rank); while the link is down it says so instead of showing
-- an empty name.
function LobbyPanel.ShowUser()
  if LobbyPanel.userLabel == nil then return end
  local text
  if Client.user ~= nil then
    text = T('lobby.user', Ranks.Named(tostring(Client.user), LobbyPanel.myRank))
  else
    local who = Client.pending and Client.pending.name
    text = who and T('lobby.reconnecting', tostring(who)) or T('lobby.signedOut')
  end
  Ui.SetText(LobbyPanel.userLabel, text)
end

function LobbyPanel.OnLink(state)
  if state ~= 'online' then ChallengePanel.OnLinkLost() end
  if not LobbyPanel.IsOpen() then return end
  LobbyPanel.ShowUser()
  if state == 'online' then
    LobbyPanel.Notice('')
    LobbyPanel.Refresh()
  else
    LobbyPanel.Notice(Client.StatusText())
  end
end

function LobbyPanel.OnGameList(list)
  if not LobbyPanel.IsOpen() then return end
  local open, playing = {}, {}
  for _, g in ipairs(list) do
    if g[2] == 'open' then open[#open + 1] = g elseif g[2] == 'playing' or g[2] == 'scoring' then playing[#playing + 1] = g end
  end
  LobbyPanel.openGames = open
  LobbyPanel.ShowOpen()
  LobbyPanel.playing:Set(playing)
end

function LobbyPanel.OnPlayerList(list)
  if not LobbyPanel.IsOpen() then return end
  -- the player's own rank comes with the list (the header shows it, "near my rank" filters by it)
  for _, p in ipairs(list) do
    if p[1] == Client.user then
      if p[3] ~= LobbyPanel.myRank then
        LobbyPanel.myRank = p[3]
        LobbyPanel.ShowUser()
        LobbyPanel.ShowOpen()
      end
      break
    end
  end
  LobbyPanel.players:Set(list)
end

function LobbyPanel.OnHistory(list)
  if LobbyPanel.IsOpen() then LobbyPanel.history:Set(list) end
end

function LobbyPanel.OnGameCreated(id)
  LobbyPanel.waiting = id
  LobbyPanel.Notice(T('lobby.created', tostring(id)))
  LobbyPanel.Refresh()
end

function LobbyPanel.Join()
  local g = LobbyPanel.open and LobbyPanel.open.selected
  if g == nil then LobbyPanel.Hint(T('lobby.pickOpen')) return end
  if g[4] == Client.user or g[5] == Client.user then LobbyPanel.Hint(T('lobby.ownGame')) return end
  Client.Send('JoinGame', g[1])
end

function LobbyPanel.Watch()
  local g = LobbyPanel.playing and LobbyPanel.playing.selected
  if g == nil then LobbyPanel.Hint(T('lobby.pickPlaying')) return end
  Client.Send('Watch', g[1])
end

function LobbyPanel.Review()
  local h = LobbyPanel.history and LobbyPanel.history.selected
  if h == nil then LobbyPanel.Hint(T('lobby.pickHistory')) return end
  Client.GetRecord(h[1], function(id, sgf)
    ReviewPanel.Open(sgf, { id = id, result = h[4] })
  end)
end

-- The page of the player picked in the list, else the player's own.
function LobbyPanel.ShowPlayer()
  local p = LobbyPanel.players and LobbyPanel.players.selected
  PlayerPanel.Open(p and p[1] or Client.user)
end

-- A challenge to the player picked in the list, with the settings of a new game.
function LobbyPanel.Challenge()
  local p = LobbyPanel.players and LobbyPanel.players.selected
  if p == nil then LobbyPanel.Hint(T('lobby.pickPlayer')) return end
  ChallengePanel.Ask(p[1], p[3])
end

function LobbyPanel.Close()
  PlayerPanel.Close()
  ChallengePanel.CloseSent()
  Ui.ClosePanel('main', 'Lobby')
  LobbyPanel.obj = nil
end

function LobbyPanel.Logout()
  LobbyPanel.Close()
  ChallengePanel.Reset()
  LobbyPanel.myRank = nil
  Client.SignOut()
  LoginPanel.Show()
end

if not LobbyPanel.listening then
  LobbyPanel.listening = true
  Texts.OnChange(function() LobbyPanel.ApplyTexts() end)
end

return LobbyPanel

-- The lobby: open games and games in progress, the players online and the player's own finished
-- games, each in a recycling list; create a game, play the computer, join, watch, review.
LobbyPanel = LobbyPanel or {}

LobbyPanel.RefreshSeconds = 5

function LobbyPanel.IsOpen() return LobbyPanel.obj ~= nil and not LobbyPanel.obj.IsDestroyed end

function LobbyPanel.Show()
  if LobbyPanel.IsOpen() then LobbyPanel.Refresh() return end
  Ui.OpenPanel('main', 'Lobby', LobbyPanel.Build)
end

function LobbyPanel.Close()
  Ui.ClosePanel('main', 'Lobby')
  LobbyPanel.obj = nil
end

function LobbyPanel.Awake() end
function LobbyPanel.Start() end

-- A recycling list over a Lua array; describe(entry) gives the row's two texts.
local function makeList(panel, path, describe, empty)
  local root = Ui.Find(panel, 'Body/' .. path)
  local grid = Ui.Component(root, 'View/Content', 'GridAndLoop')
  local list = { root = root, grid = grid, data = {}, selected = nil }
  list.emptyText = Ui.Text(root, 'Empty')
  list.emptyWords = empty
  grid:onAddCallFun(function(item, _, index)
    local entry = list.data[index + 1]
    if entry == nil then Ui.Show(item, false) return nil end
    local main, side = describe(entry)
    Ui.SetText(Ui.Text(item, 'Main'), main)
    Ui.SetText(Ui.Text(item, 'Side'), side or '')
    Ui.Show(item, true)
    return index
  end, nil)
  grid:onAddClickEvent(function(index)
    if list.data[index + 1] ~= nil then list.selected = list.data[index + 1] end
  end)
  return list
end

-- New rows for a list; the row the player picked stays picked when it is still there.
local function setData(list, data)
  local keep = list.selected and list.selected[1]
  list.data = data
  list.selected = nil
  list.grid:onClear()
  list.grid:onSetDataLength(#data)
  list.grid:onUpdateView(0)
  Ui.SetText(list.emptyText, #data == 0 and list.emptyWords or '')
  if keep == nil then return end
  for i, entry in ipairs(data) do
    if entry[1] == keep then
      list.grid:onMoveToIndex(i - 1)
      list.selected = entry
      return
    end
  end
end

-- The time settings of a listed game ("10分+30秒×3"), or nil from a server that does not send them.
local function timeWords(g)
  local main, byo, periods = tonumber(g[9]), tonumber(g[10]), tonumber(g[11])
  if main == nil or byo == nil or periods == nil then return nil end
  if main <= 0 and (byo <= 0 or periods <= 0) then return '不限时' end
  local words = main <= 0 and '' or (main % 60 == 0 and string.format('%d分', main / 60) or string.format('%d秒', main))
  if byo > 0 and periods > 0 then words = words .. (words ~= '' and '+' or '') .. string.format('%d秒×%d', byo, periods) end
  return words
end

-- A player's name in a row; the player's own games say so (watching one's own game goes back to playing it).
local function nameWords(name)
  if name == nil or name == '' then return '？' end
  return name == Client.user and (name .. '（我）') or name
end

local function gameWords(g)
  local size, black, white, moves = g[3], g[4], g[5], g[6]
  local names = nameWords(black) .. ' 对 ' .. nameWords(white)
  if g[2] == 'open' then
    local who = nameWords(black ~= '' and black or white)
    return string.format('#%s  %s  %d路', tostring(g[1]), who, size or 19), timeWords(g) or '等待对手'
  end
  return string.format('#%s  %s', tostring(g[1]), names), string.format('%d路 · 第%d手', size or 19, moves or 0)
end

local function playerWords(p)
  return tostring(p[1]), p[2] == 'playing' and '对局中' or '空闲'
end

local function historyWords(h)
  local date = tostring(h[5] or ''):sub(6, 10)
  return string.format('%s  %s 对 %s', date, tostring(h[2]), tostring(h[3])), LobbyPanel.ResultShort(h[4])
end

function LobbyPanel.ResultShort(re)
  re = tostring(re or '')
  if re == 'Draw' or re == '0' then return '和棋' end
  local who, how = re:match('^([BW])%+(.*)$')
  if who == nil then return re end
  local side = who == 'B' and '黑' or '白'
  if how == 'R' or how == 'Resign' then return side .. '中盘胜' end
  if how == 'T' or how == 'Time' then return side .. '超时胜' end
  if how == 'F' or how == 'Forfeit' then return side .. '不战胜' end
  if how == '' then return side .. '胜' end
  return side .. '胜 ' .. how .. ' 目'
end

function LobbyPanel.Build(obj)
  LobbyPanel.obj = nil
  LobbyPanel.open = makeList(obj, 'OpenList', gameWords, '暂无等待中的对局')
  LobbyPanel.playing = makeList(obj, 'PlayingList', gameWords, '暂无进行中的对局')
  LobbyPanel.players = makeList(obj, 'PlayerList', playerWords, '')
  LobbyPanel.history = makeList(obj, 'HistoryList', historyWords, '还没有下完的对局')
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
  LobbyPanel.obj = obj
  Motion.SlideIn(obj)
  LobbyPanel.Refresh()
  Vasquill.Util.Log('LobbyPanel shown')
end

function LobbyPanel.Refresh()
  LobbyPanel.refreshedAt = Time.time
  Client.Send('ListGames')
  Client.Send('ListPlayers')
  Client.Send('History')
end

function LobbyPanel.Update()
  if LobbyPanel.notice ~= nil then LobbyPanel.notice:Tick(Time.time) end
  if Client.state == 'online' and Time.time - (LobbyPanel.refreshedAt or 0) >= LobbyPanel.RefreshSeconds then
    LobbyPanel.Refresh()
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

-- The header names the player; while the link is down it says so instead of showing an empty name.
function LobbyPanel.ShowUser()
  if LobbyPanel.userLabel == nil then return end
  local text
  if Client.user ~= nil then
    text = '棋手：' .. tostring(Client.user)
  else
    local who = Client.pending and Client.pending.name
    text = who and ('棋手：' .. tostring(who) .. '（重新连接中…）') or '未登录'
  end
  Ui.SetText(LobbyPanel.userLabel, text)
end

function LobbyPanel.OnLink(state)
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
  setData(LobbyPanel.open, open)
  setData(LobbyPanel.playing, playing)
end

function LobbyPanel.OnPlayerList(list)
  if LobbyPanel.IsOpen() then setData(LobbyPanel.players, list) end
end

function LobbyPanel.OnHistory(list)
  if LobbyPanel.IsOpen() then setData(LobbyPanel.history, list) end
end

function LobbyPanel.OnGameCreated(id)
  LobbyPanel.waiting = id
  LobbyPanel.Notice(string.format('对局 #%s 已创建，等待对手加入…', tostring(id)))
  LobbyPanel.Refresh()
end

function LobbyPanel.Join()
  local g = LobbyPanel.open and LobbyPanel.open.selected
  if g == nil then LobbyPanel.Hint('请先在“等待对手”中选择一个对局') return end
  if g[4] == Client.user or g[5] == Client.user then LobbyPanel.Hint('这是你自己创建的对局，正在等待对手') return end
  Client.Send('JoinGame', g[1])
end

function LobbyPanel.Watch()
  local g = LobbyPanel.playing and LobbyPanel.playing.selected
  if g == nil then LobbyPanel.Hint('请先在“正在对局”中选择一个对局') return end
  Client.Send('Watch', g[1])
end

function LobbyPanel.Review()
  local h = LobbyPanel.history and LobbyPanel.history.selected
  if h == nil then LobbyPanel.Hint('请先在“我的棋谱”中选择一局') return end
  Client.GetRecord(h[1], function(id, sgf)
    ReviewPanel.Open(sgf, { id = id, result = h[4] })
  end)
end

function LobbyPanel.Logout()
  LobbyPanel.Close()
  Client.SignOut()
  LoginPanel.Show()
end

return LobbyPanel

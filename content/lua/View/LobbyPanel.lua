-- The lobby: open games and games in progress, the players online and the player's own finished
-- games, each in a recycling list; create a game, play the computer, join, watch, review.
LobbyPanel = LobbyPanel or {}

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

function LobbyPanel.Close()
  Ui.ClosePanel('main', 'Lobby')
  LobbyPanel.obj = nil
end

function LobbyPanel.Awake() end
function LobbyPanel.Start() end

-- The time settings of a listed game ("10分+30秒×3"), or nil from a server that does not send them.
local function timeWords(g)
  local main, byo, periods = tonumber(g[9]), tonumber(g[10]), tonumber(g[11])
  if main == nil or byo == nil or periods == nil then return nil end
  if main <= 0 and (byo <= 0 or periods <= 0) then return '不限时' end
  local words = main <= 0 and '' or (main % 60 == 0 and string.format('%d分', main / 60) or string.format('%d秒', main))
  if byo > 0 and periods > 0 then words = words .. (words ~= '' and '+' or '') .. string.format('%d秒×%d', byo, periods) end
  return words
end

-- A player's name in a row (a part the row may shorten); the player's own games say so (watching
-- one's own game goes back to playing it).
local function nameWords(name)
  if name == nil or name == '' then return { '？' } end
  return { name }, name == Client.user and '（我）' or ''
end

local function komiWords(k)
  if type(k) ~= 'number' then return nil end
  if k == 0 then return '不贴' end
  return '贴' .. ((k == math.floor(k)) and string.format('%d', k) or string.format('%.1f', k))
end

local function gameWords(g)
  local size, black, white, moves = g[3], g[4], g[5], g[6]
  if g[2] == 'open' then
    -- the creator sits on the side that has a name; the joiner takes the other
    local creatorBlack = black ~= nil and black ~= ''
    local terms = { creatorBlack and ' 执黑' or ' 执白' }
    local komi = komiWords(g[7])
    if komi then terms[#terms + 1] = komi end
    if tonumber(g[8]) and g[8] > 0 then terms[#terms + 1] = string.format('让%d子', g[8]) end
    local side = string.format('%d路', size or 19) .. ' ' .. (timeWords(g) or '')
    local creator, me = nameWords(creatorBlack and black or white)
    return { string.format('#%s ', tostring(g[1])), creator, me, table.concat(terms, ' ') }, side
  end
  local b, bMe = nameWords(black)
  local w, wMe = nameWords(white)
  return { string.format('#%s ', tostring(g[1])), b, bMe, ' 对 ', w, wMe },
    string.format('%d路 · 第%d手', size or 19, moves or 0)
end

local function playerWords(p)
  return { { tostring(p[1]) } }, p[2] == 'playing' and '对局中' or '空闲'
end

local function historyWords(h)
  local date = tostring(h[5] or ''):sub(6, 10)
  return { date .. '  ', { tostring(h[2]) }, ' 对 ', { tostring(h[3]) } }, LobbyPanel.ResultShort(h[4])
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
  -- the server counts by area: the margin is in stones (子), not in points of territory (目)
  return side .. '胜 ' .. how .. ' 子'
end

function LobbyPanel.Build(obj)
  LobbyPanel.obj = nil
  local function id(e) return e[1] end
  local function gone(e) LobbyPanel.Hint(string.format('你选的对局 #%s 已不在列表中', tostring(e[1]))) end
  local function list(path, describe, opts)
    return LobbyList.New(Ui.Find(obj, 'Body/' .. path), describe, id, opts)
  end
  LobbyPanel.open = list('OpenList', gameWords, { empty = '暂无等待中的对局', gone = gone, action = function() LobbyPanel.Join() end })
  LobbyPanel.playing = list('PlayingList', gameWords, { empty = '暂无进行中的对局', gone = gone, action = function() LobbyPanel.Watch() end })
  LobbyPanel.players = list('PlayerList', playerWords, {})
  LobbyPanel.history = list('HistoryList', historyWords, { empty = '还没有下完的对局', action = function() LobbyPanel.Review() end })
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
  LobbyPanel.open:Set(open)
  LobbyPanel.playing:Set(playing)
end

function LobbyPanel.OnPlayerList(list)
  if LobbyPanel.IsOpen() then LobbyPanel.players:Set(list) end
end

function LobbyPanel.OnHistory(list)
  if LobbyPanel.IsOpen() then LobbyPanel.history:Set(list) end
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

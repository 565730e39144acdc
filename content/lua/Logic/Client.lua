-- The client's session: the link to the game server, signing in, coming back after a lost link,
-- and which screen shows what the server says.
Client = Client or {}

Client.ReconnectSeconds = 2      -- between attempts while the link is down
Client.SignInFallback = 2        -- sign in this long after connecting when no greeting came

Client.state = Client.state or 'connecting'   -- connecting, linked, online, offline
Client.user = Client.user or nil               -- the signed-in name
Client.games = Client.games or {}              -- game id -> last OnGameState/OnGameStart values

local function now() return Time and Time.time or 0 end

function Client.Send(...)
  if Client.state == 'offline' or Client.state == 'connecting' then return false end
  Network.Send(...)
  return true
end

-- The words for the link's state, shown on the sign-in screen and in the game.
function Client.StatusText()
  local s = Client.state
  if s == 'connecting' then return '正在连接服务器…' end
  if s == 'offline' and Client.lostReason then return Client.lostReason .. '，正在重新连接…' end
  if s == 'offline' then return '与服务器的连接已断开，正在重新连接…' end
  if s == 'linked' then return Client.welcome or '已连接服务器' end
  return '已登录：' .. tostring(Client.user)
end

local function tellStatus()
  if LoginPanel and LoginPanel.SetStatus then LoginPanel.SetStatus(Client.StatusText()) end
  if GamePanel and GamePanel.OnLink then GamePanel.OnLink(Client.state) end
  if LobbyPanel and LobbyPanel.OnLink then LobbyPanel.OnLink(Client.state) end
end

-- Sign-in requested by the player (or kept for the return after a lost link).
function Client.SignIn(name, password)
  Client.pending = { name = name, password = password or '' }
  -- only once the server has greeted: before that the host may not have sent its login call yet, and a
  -- sign-in ahead of it is taken for the login (OnGreeting, or the fallback in Update, sends it then)
  if Client.state == 'linked' and Client.greeted then Client.SendSignIn() end
end

function Client.SendSignIn()
  local p = Client.pending
  if p == nil or Client.signing then return end
  Client.signing = true
  local held = Client.guestToken
  if p.password == '' and held ~= nil and held.name == p.name then
    Network.Send('SignIn', p.name, p.password, held.token)
  else
    Network.Send('SignIn', p.name, p.password)
  end
end

-- A guest's seats belong to the token the server hands out with the guest's sign-in: it is kept for
-- this name and sent back with the guest's next sign-ins, so a lost link does not lose the seats.
function Client.OnGuestToken(token)
  local p = Client.pending
  if type(token) ~= 'string' or #token == 0 or #token > 128 or p == nil then return end
  Client.guestToken = { name = p.name, token = token }
end

function Client.SignOut()
  Client.pending, Client.user, Client.signing = nil, nil, false
  Client.games = {}
  -- the server has no sign-out call: a fresh connection is a fresh session
  Client.Reconnect()
end

-- ---- link events ------------------------------------------------------------------------------

function Client.OnConnected()
  Client.state = 'linked'
  Client.linkedAt = now()
  Client.greeted = false
  tellStatus()
end

function Client.OnGreeting(text)
  Client.greeted = true
  Client.welcome = text
  if Client.pending ~= nil and Client.user == nil then Client.SendSignIn() end
  if LoginPanel and LoginPanel.SetStatus and Client.user == nil then LoginPanel.SetStatus(text) end
end

function Client.OnLost()
  -- a refusal the host can name (the server's certificate did not verify) is said as it is
  local net = Vasquill.LuaHelper.GetNetManager()
  local reason = net ~= nil and net.LostReason or nil
  Client.lostReason = (type(reason) == 'string' and reason ~= '') and reason or nil
  local wasOnline = Client.state == 'online'
  Client.state = 'offline'
  Client.signing = false
  if wasOnline then Client.resume = true end
  Client.user = nil
  Client.retryAt = now() + Client.ReconnectSeconds
  tellStatus()
end

function Client.Reconnect()
  local net = Vasquill.LuaHelper.GetNetManager()
  Client.state = 'connecting'
  Client.signing = false
  Client.retryAt = now() + Client.ReconnectSeconds * 3
  if net ~= nil then
    net:Unload()
    net:SendConnect()
  end
end

-- Per frame: the sign-in fallback and the reconnection timer.
function Client.Update()
  local t = now()
  if Client.state == 'linked' and not Client.greeted and Client.pending ~= nil and Client.user == nil
      and t - (Client.linkedAt or t) >= Client.SignInFallback then
    Client.greeted = true
    Client.SendSignIn()
  end
  if (Client.state == 'offline' or Client.state == 'connecting') and Client.retryAt and t >= Client.retryAt then
    Client.retryAt = t + Client.ReconnectSeconds
    local net = Vasquill.LuaHelper.GetNetManager()
    if net ~= nil then
      Client.state = 'connecting'
      net:SendConnect()
    end
  end
end

-- ---- server calls -----------------------------------------------------------------------------

function Client.OnSignIn(ok, text)
  Client.signing = false
  if ok == 1 then
    Client.user = Wire.Text(text, Client.pending and Client.pending.name or '')
    Client.state = 'online'
    tellStatus()
    local resumed = Client.resume
    Client.resume = false
    if LoginPanel and LoginPanel.OnSignedIn then LoginPanel.OnSignedIn(Client.user, Client.pending) end
    -- back after a lost link with a game on screen: its state is asked for, since a game that ended
    -- meanwhile is not among the unfinished ones the server sends by itself
    if resumed and GamePanel and GamePanel.Resume then GamePanel.Resume() end
    if not (resumed and GamePanel and GamePanel.IsOpen and GamePanel.IsOpen()) then
      if not (ReviewPanel and ReviewPanel.IsOpen and ReviewPanel.IsOpen()) then LobbyPanel.Show() end
    end
    return
  end
  local reason = Wire.Text(text, '')
  Client.pending = nil
  Client.resume = false
  if GamePanel and GamePanel.IsOpen and GamePanel.IsOpen() then GamePanel.Close() end
  if LobbyPanel and LobbyPanel.IsOpen and LobbyPanel.IsOpen() then LobbyPanel.Close() end
  LoginPanel.Show()
  -- no longer signing in: the line above the reason says the link's state again
  LoginPanel.SetStatus(Client.StatusText())
  LoginPanel.SetReason(Client.SignInReason(reason))
end

local signInReasons = {
  ['bad name'] = '名字不合要求：1 到 20 个字，不能以空格开头或结尾',
  ['password too long'] = '密码太长',
  ['wrong password'] = '密码错误',
  ['name taken'] = '这个名字已被使用',
  ['already signed in'] = '已经登录',
}

function Client.SignInReason(reason)
  return signInReasons[reason] or ('登录失败：' .. tostring(reason))
end

local errorTexts = {
  ['not signed in'] = '请先登录',
  ['no computer opponent on this server'] = '这台服务器没有电脑棋手',
  ['signed in elsewhere'] = '你的账号在别处登录了',
}

function Client.OnError(call, reason)
  call, reason = Wire.Text(call, '?'), Wire.Text(reason, '')
  Ui.Log('server refused ' .. call .. ': ' .. reason)
  local text = errorTexts[reason] or (call .. '：' .. reason)
  if call == 'SignIn' and reason == 'signed in elsewhere' then
    Client.pending, Client.user = nil, nil
    if GamePanel and GamePanel.IsOpen and GamePanel.IsOpen() then GamePanel.Close() end
    if LobbyPanel and LobbyPanel.IsOpen and LobbyPanel.IsOpen() then LobbyPanel.Close() end
    LoginPanel.Show()
    LoginPanel.SetReason(text)
    return
  end
  if GamePanel and GamePanel.IsOpen and GamePanel.IsOpen() then GamePanel.Warn(text) return end
  if LobbyPanel and LobbyPanel.IsOpen and LobbyPanel.IsOpen() then LobbyPanel.Warn(text) return end
  if LoginPanel and LoginPanel.SetReason then LoginPanel.SetReason(text) end
end

-- Calls about one game go to the game screen when it shows that game; while its screen is still
-- being built (the computer may answer OnGameStart with its first move at once) they wait for it.
local function toGame(handler)
  return function(id, ...)
    if GamePanel == nil then return end
    if GamePanel.Shows and GamePanel.Shows(id) then
      GamePanel[handler](id, ...)
    elseif GamePanel.Later then
      GamePanel.Later(id, handler, ...)
    end
  end
end

Client.OnMove = toGame('OnMove')
Client.OnPass = toGame('OnPass')
Client.OnScoring = toGame('OnScoring')
Client.OnScoreAccepted = toGame('OnScoreAccepted')
Client.OnChat = toGame('OnChat')
Client.OnMoveRejected = toGame('OnMoveRejected')
Client.OnPlayerAway = toGame('OnPlayerAway')
Client.OnPlayerBack = toGame('OnPlayerBack')

local gameEnd = toGame('OnGameEnd')

function Client.OnGameEnd(id, result, reason)
  gameEnd(id, result, reason)
  if LobbyPanel and LobbyPanel.IsOpen and LobbyPanel.IsOpen() then LobbyPanel.Refresh() end
end

function Client.OnGameStart(id, size, komi, handicap, black, white, main, byo, periods)
  local opened = GamePanel.Open({
    call = 'OnGameStart', id = id, state = 'playing', size = size, komi = komi, handicap = handicap, black = black, white = white,
    main = main, byo = byo, periods = periods, moves = {}, toMove = (Wire.Int(handicap, 0) > 0) and 2 or 1,
  })
  if opened then Sounds.Play('game_start') end
end

-- The time settings come last (a server that does not send them gives a game shown untimed).
function Client.OnGameState(id, state, size, komi, handicap, black, white, moves, bs, ws, bp, wp, toMove, main, byo, periods)
  GamePanel.Open({
    id = id, state = state, size = size, komi = komi, handicap = handicap, black = black, white = white,
    moves = Wire.Moves(moves), seconds = { bs, ws }, periodsLeft = { bp, wp }, toMove = toMove,
    main = main, byo = byo, periods = periods,
  })
end

function Client.OnGameCreated(id)
  if LobbyPanel and LobbyPanel.OnGameCreated then LobbyPanel.OnGameCreated(id) end
end

function Client.OnGameList(list)
  if LobbyPanel and LobbyPanel.OnGameList then LobbyPanel.OnGameList(Wire.List(list)) end
end

function Client.OnPlayerList(list)
  if LobbyPanel and LobbyPanel.OnPlayerList then LobbyPanel.OnPlayerList(Wire.List(list)) end
end

function Client.OnHistory(list)
  if LobbyPanel and LobbyPanel.OnHistory then LobbyPanel.OnHistory(Wire.List(list)) end
end

function Client.OnRecord(id, sgf)
  if Client.onRecord ~= nil then
    local f = Client.onRecord
    Client.onRecord = nil
    f(id, Wire.Text(sgf, ''))
  end
end

-- Asks for a game's record; fn(id, sgf) runs when it arrives.
function Client.GetRecord(id, fn)
  Client.onRecord = fn
  Client.Send('GetRecord', id)
end

return Client

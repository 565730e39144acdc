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
  if s == 'connecting' then return Texts.T('client.connecting') end
  if s == 'offline' and Client.lostReason then return Texts.T('client.lostBecause', Client.lostReason) end
  if s == 'offline' then return Texts.T('client.lost') end
  if s == 'linked' then return Client.welcome or Texts.T('client.linked') end
  return Texts.T('client.signedIn', tostring(Client.user))
end

local function tellStatus()
  if LoginPanel and LoginPanel.SetStatus then LoginPanel.SetStatus(Client.StatusText()) end
  if GamePanel and GamePanel.OnLink then GamePanel.OnLink(Client.state) end
  if LobbyPanel and LobbyPanel.OnLink then LobbyPanel.OnLink(Client.state) end
end

-- Sign-in requested by the player (or kept for the return after a lost link).
function Client.SignIn(name, password)
  Client.pending = { name = name, password = password or '' }
  if Client.state == 'linked' then Client.SendSignIn() end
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
  LoginPanel.SetReason(function() return Client.SignInReason(reason) end)
end

-- the server's refusals (fixed English phrases in the protocol) and the keys of their words
local signInReasons = {
  ['bad name'] = 'client.badName',
  ['password too long'] = 'client.passwordTooLong',
  ['wrong password'] = 'client.wrongPassword',
  ['name taken'] = 'client.nameTaken',
  ['already signed in'] = 'client.alreadySignedIn',
}

function Client.SignInReason(reason)
  local key = signInReasons[reason]
  return key and Texts.T(key) or Texts.T('client.signInFailed', tostring(reason))
end

local errorTexts = {
  ['not signed in'] = 'client.notSignedIn',
  ['no computer opponent on this server'] = 'client.noComputer',
  ['signed in elsewhere'] = 'client.signedInElsewhere',
}

function Client.OnError(call, reason)
  call, reason = Wire.Text(call, '?'), Wire.Text(reason, '')
  Ui.Log('server refused ' .. call .. ': ' .. reason)
  local text = errorTexts[reason] and Texts.T(errorTexts[reason]) or Texts.T('client.refused', call, reason)
  if call == 'SignIn' and reason == 'signed in elsewhere' then
    Client.pending, Client.user = nil, nil
    if GamePanel and GamePanel.IsOpen and GamePanel.IsOpen() then GamePanel.Close() end
    if LobbyPanel and LobbyPanel.IsOpen and LobbyPanel.IsOpen() then LobbyPanel.Close() end
    LoginPanel.Show()
    LoginPanel.SetReason(text)
    return
  end
  if GamePanel and GamePanel.IsOpen and GamePanel.IsOpen() then GamePanel.OnError(call, reason, text) return end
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
-- games: takebacks and free handicap placement
Client.OnTakeBackRequest = toGame('OnTakeBackRequest')
Client.OnTakeBack = toGame('OnTakeBack')
Client.OnTakeBackDeclined = toGame('OnTakeBackDeclined')
Client.OnHandicapPlaced = toGame('OnHandicapPlaced')

local gameEnd = toGame('OnGameEnd')

function Client.OnGameEnd(id, result, reason, ...)
  gameEnd(id, result, reason, ...)
  if LobbyPanel and LobbyPanel.IsOpen and LobbyPanel.IsOpen() then LobbyPanel.Refresh() end
end

-- The game's settings at the end of OnGameStart and OnGameState (a server that does not send them
-- leaves them nil: the clock then follows from the periods, the game is free, the placement fixed).
local function settings(info, clock, increment, cap, stones, rated, placement, blackRank, whiteRank)
  info.clock, info.increment, info.cap, info.stones = clock, increment, cap, stones
  info.rated, info.placement, info.blackRank, info.whiteRank = rated, placement, blackRank, whiteRank
  return info
end

function Client.OnGameStart(id, size, komi, handicap, black, white, main, byo, periods, ...)
  local info = settings({
    call = 'OnGameStart', id = id, state = 'playing', size = size, komi = komi, handicap = handicap, black = black, white = white,
    main = main, byo = byo, periods = periods, moves = {},
  }, ...)
  -- with a handicap white moves first, unless black still has the stones to place
  info.toMove = (Wire.Int(handicap, 0) > 0 and info.placement ~= 'free') and 2 or 1
  local opened = GamePanel.Open(info)
  if opened then Sounds.Play('game_start') end
end

-- The time settings come after the moves (a server that does not send them gives a game shown
-- untimed), then the game's settings, the handicap stones as they stand, the Canadian stones left
-- and the colour of an open takeback request.
function Client.OnGameState(id, state, size, komi, handicap, black, white, moves, bs, ws, bp, wp, toMove, main, byo, periods,
    clock, increment, cap, stones, rated, placement, blackRank, whiteRank, handicapPoints, bStones, wStones, takeback)
  GamePanel.Open(settings({
    id = id, state = state, size = size, komi = komi, handicap = handicap, black = black, white = white,
    moves = Wire.Moves(moves), seconds = { bs, ws }, periodsLeft = { bp, wp }, toMove = toMove,
    main = main, byo = byo, periods = periods,
    handicapPoints = handicapPoints ~= nil and Wire.Points(handicapPoints) or nil,
    stonesLeft = { bStones, wStones }, takeback = takeback,
  }, clock, increment, cap, stones, rated, placement, blackRank, whiteRank))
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

-- ---- lobby: the player's page and direct challenges ------------------------------------------

function Client.OnPlayer(name, rank, rating, deviation, rated, history, games)
  if PlayerPanel and PlayerPanel.OnPlayer then
    PlayerPanel.OnPlayer(name, rank, rating, deviation, rated, Wire.List(history), Wire.List(games))
  end
end

function Client.OnChallengeSent(id, name)
  if ChallengePanel then ChallengePanel.OnSent(id, name) end
end

function Client.OnChallenge(id, from, rank, ...)
  if ChallengePanel then ChallengePanel.OnChallenge(id, from, rank, ...) end
end

function Client.OnChallengeDeclined(id, name, reason)
  if ChallengePanel then ChallengePanel.OnDeclined(id, name, reason) end
end

function Client.OnChallengeWithdrawn(id, from)
  if ChallengePanel then ChallengePanel.OnWithdrawn(id, from) end
end

-- Refusals of these calls are said where they were asked (the page, the challenge's dialog).
local lobbyError = Client.OnError
function Client.OnError(call, reason, ...)
  local c, r = Wire.Text(call, '?'), Wire.Text(reason, '')
  if c == 'GetPlayer' and PlayerPanel and PlayerPanel.asked then
    Ui.Log('server refused ' .. c .. ': ' .. r)
    PlayerPanel.OnRefused(r)
    return
  end
  if ChallengePanel and ChallengePanel.OnRefused and (c == 'Challenge' or c == 'AnswerChallenge' or c == 'WithdrawChallenge') then
    Ui.Log('server refused ' .. c .. ': ' .. r)
    if ChallengePanel.OnRefused(c, r) then return end
  end
  return lobbyError(call, reason, ...)
end

-- A game that starts ends the player's open challenges on the server; their dialog goes with them.
local lobbyGameStart = Client.OnGameStart
function Client.OnGameStart(...)
  if ChallengePanel and ChallengePanel.OnGameStart then ChallengePanel.OnGameStart() end
  return lobbyGameStart(...)
end

return Client

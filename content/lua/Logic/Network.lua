-- The network module: the host's network manager calls these with socket events and server calls.
-- Server calls are handed to the client's session (Client); a call this content does not know is
-- logged once and otherwise ignored.
Network = Network or {}

require('Logic.Ui')
require('Logic.Calls')

-- where the development game server listens unless the settings say otherwise
local defaultHost, defaultPort = '127.0.0.1', 8611

-- the server's calls this client handles, each passed on to Client under the same name
local calls = {
  'OnSignIn', 'OnGameList', 'OnPlayerList', 'OnGameCreated', 'OnGameStart', 'OnGameState', 'OnMove',
  'OnMoveRejected', 'OnPass', 'OnScoring', 'OnScoreAccepted', 'OnGameEnd', 'OnChat', 'OnRecord',
  'OnHistory', 'OnError', 'OnPlayerAway', 'OnPlayerBack', 'OnGuestToken',
}
-- games: takebacks and free handicap placement
for _, name in ipairs({ 'OnTakeBackRequest', 'OnTakeBack', 'OnTakeBackDeclined', 'OnHandicapPlaced' }) do
  calls[#calls + 1] = name
end

local function relay(name)
  return function(...)
    local handler = Client and Client[name]
    if handler == nil or not Calls.Fits(name, ...) then return end
    Ui.Try('Network.' .. name, handler, ...)
  end
end

for _, name in ipairs(calls) do Network[name] = relay(name) end
-- lobby: the player's page and direct challenges
for _, name in ipairs({ 'OnPlayer', 'OnChallengeSent', 'OnChallenge', 'OnChallengeDeclined', 'OnChallengeWithdrawn' }) do
  Network[name] = relay(name)
end

-- Unknown calls: the host looks the name up here; the first time it is logged, later it is quiet.
local reported = {}
local function ignore() end
setmetatable(Network, {
  __index = function(_, name)
    if type(name) ~= 'string' or not name:match('^%u') then return nil end
    if not reported[name] then
      reported[name] = true
      Vasquill.Util.LogWarning('Network: the server call ' .. name .. ' is not known here; ignored')
    end
    return ignore
  end,
})

function Network.Start()
  Vasquill.AppConst.SocketAddress = Brenmark.Settings.GetString('Korvane_GameHost', defaultHost)
  Vasquill.AppConst.SocketPort = Brenmark.Settings.GetInt('Korvane_GamePort', defaultPort)
  local net = Vasquill.LuaHelper.GetNetManager()
  if net ~= nil then net:SendConnect() end
end

function Network.OnSocket(code, buffer)
  Network.lastEvent = code
  if code == 101 then
    Vasquill.Util.Log('Network connected')
    if Client then Ui.Try('Client.OnConnected', Client.OnConnected) end
  elseif code == 102 or code == 103 then
    Vasquill.Util.Log('Network lost (' .. tostring(code) .. ')')
    if Client then Ui.Try('Client.OnLost', Client.OnLost) end
  end
end

-- the server's greeting, its first call after the login
function Network.OnWelcome(text)
  if not Calls.Fits('OnWelcome', text) then return end
  Network.welcome = text
  Vasquill.Util.Log('Network.OnWelcome ' .. tostring(text))
  if Client then Ui.Try('Client.OnGreeting', Client.OnGreeting, text) end
end

function Network.OnEcho() end

function Network.PING() end

function Network.TimerUpdate() end

function Network.OnApplicationPause() end

function Network.Send(...)
  local net = Vasquill.LuaHelper.GetNetManager()
  if net ~= nil then net:TosServer(net:CreateCmd(false, ...)) end
end

function Network.Unload()
  Vasquill.Util.Log('Network.Unload')
end

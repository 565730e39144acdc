-- What each call of the game server may carry. A call whose values do not fit is dropped before any
-- screen sees it, with one log line (after a few of one name, quiet), so a broken or hostile server
-- cannot make the client build a board of a billion points, replay a million moves or keep a
-- megabyte of chat. The screens check what depends on the game they show (a point on its board).
Calls = Calls or {}

require('Logic.Wire')
require('Logic.GoBoard')

Calls.MaxText = 4096         -- reasons, chat lines (bytes)
Calls.MaxName = 256          -- a player's name (the server allows 20 characters)
Calls.MaxRecord = 1048576    -- one game record (bytes)
Calls.MaxEntries = 2000      -- entries of one lobby, player or history list
Calls.MaxMoves = 4000        -- moves of one game's state
Calls.MaxSeconds = 1e7       -- clock seconds, main time and byo-yomi
Calls.MaxLogged = 10         -- dropped calls of one name logged, then one line more and quiet

local floor = math.floor

local function show(v)
  local s = type(v) == 'string' and ('"' .. v .. '"') or tostring(v)
  if #s > 40 then s = s:sub(1, 40) .. '…' end
  return s
end

-- Each check takes a value and answers nil when it fits, else the words of what is wrong.
local function int(lo, hi)
  return function(v)
    if type(v) ~= 'number' or v ~= floor(v) then return 'not a whole number' end
    if v < lo or v > hi then return 'out of range' end
  end
end

local function number(lo, hi)
  return function(v)
    if type(v) ~= 'number' or v ~= v then return 'not a number' end
    if v < lo or v > hi then return 'out of range' end
  end
end

local function text(max)
  return function(v)
    if type(v) ~= 'string' then return 'not a text' end
    if #v > max then return 'too long' end
  end
end

local function oneOf(...)
  local set = {}
  for _, s in ipairs({ ... }) do set[s] = true end
  return function(v)
    if type(v) ~= 'string' or not set[v] then return 'not one of the known words' end
  end
end

-- A value that servers before a change of the protocol do not send.
local function optional(check)
  return function(v)
    if v ~= nil then return check(v) end
  end
end

-- A list (a host list or a Lua array) of at most max items, each fitting item.
local function list(max, item)
  return function(v)
    local n = Wire.Count(v)
    if n == nil then return 'not a list' end
    if n > max then return 'a list of ' .. n .. ' items, more than ' .. max end
    for i = 1, n do
      local why = item(Wire.Item(v, i))
      if why then return 'item ' .. i .. ': ' .. why end
    end
  end
end

-- A list whose items are checked by their place (an entry of the lobby list); items past the checks
-- are ignored, as later additions to the protocol would be.
local function entry(checks)
  return function(v)
    local n = Wire.Count(v)
    if n == nil then return 'not a list' end
    if n > #checks + 16 then return 'an entry of ' .. n .. ' items' end
    for i, check in ipairs(checks) do
      -- values past the entry's end are absent (an older server's entry), never read
      local item
      if i <= n then item = Wire.Item(v, i) end
      local why = check(item)
      if why then return 'value ' .. i .. ': ' .. why end
    end
  end
end

local id = int(-2147483648, 2147483647)
local size = int(GoBoard.MIN_SIZE, GoBoard.MAX_SIZE)
local komi = number(-1000, 1000)
local handicap = int(0, 9)
local name = text(Calls.MaxName)
local words = text(Calls.MaxText)
local seconds = number(0, Calls.MaxSeconds)
local periods = int(0, 1000)
local colour = int(1, 2)
local coordinate = int(-1, GoBoard.MAX_SIZE - 1)
local count = int(0, 1000000)
local state = oneOf('open', 'playing', 'scoring', 'ended')
local points = list(2 * GoBoard.MAX_SIZE * GoBoard.MAX_SIZE, coordinate)

local shapes = {
  OnSignIn = { int(0, 1), words },
  OnGameList = { list(Calls.MaxEntries, entry({ id, state, size, name, name, count,
    optional(komi), optional(handicap), optional(seconds), optional(seconds), optional(periods) })) },
  OnPlayerList = { list(Calls.MaxEntries, entry({ name, words })) },
  OnHistory = { list(Calls.MaxEntries, entry({ id, name, name, words, words })) },
  OnGameCreated = { id },
  OnGameStart = { id, size, komi, handicap, name, name, optional(seconds), optional(seconds), optional(periods) },
  OnGameState = { id, state, size, komi, handicap, name, name, list(3 * Calls.MaxMoves, int(-1, GoBoard.MAX_SIZE - 1)),
    seconds, seconds, periods, periods, int(0, 2), optional(seconds), optional(seconds), optional(periods) },
  OnMove = { id, colour, coordinate, coordinate, count, points, seconds, seconds, periods, periods },
  OnMoveRejected = { id, words },
  OnPass = { id, colour, count },
  OnScoring = { id, points },
  OnScoreAccepted = { id, colour },
  OnPlayerAway = { id, colour, seconds },
  OnPlayerBack = { id, colour },
  OnGameEnd = { id, words, words },
  OnChat = { id, name, words },
  OnRecord = { id, text(Calls.MaxRecord) },
  OnError = { words, words },
  OnWelcome = { words },
}

-- games: the settings at the end of a game's calls (clock, increment, cap, stones, rated, placement,
-- ranks), takebacks, free handicap placement, ranks and rating changes at the end
do
  local rank = text(16)
  local settings = { optional(oneOf('none', 'byoyomi', 'fischer', 'canadian', 'absolute')), optional(seconds),
    optional(seconds), optional(periods), optional(int(0, 1)), optional(oneOf('fixed', 'free')), optional(rank),
    optional(rank) }
  local function extend(call, more)
    for _, check in ipairs(more) do shapes[call][#shapes[call] + 1] = check end
  end
  extend('OnGameStart', settings)
  extend('OnGameState', settings)
  extend('OnGameState', { optional(points), optional(periods), optional(periods), optional(int(0, 2)) })
  extend('OnMove', { optional(periods), optional(periods) })
  extend('OnGameEnd', { optional(rank), optional(rank), optional(number(-10000, 10000)), optional(number(-10000, 10000)) })
  shapes.OnHandicapPlaced = { id, points }
  shapes.OnTakeBackRequest = { id, colour }
  shapes.OnTakeBack = { id, colour, int(0, Calls.MaxMoves) }
  shapes.OnTakeBackDeclined = { id, colour, words }
end

-- lobby: ranks, the clock systems and watchers in the lists, the player's page, direct challenges
local rank = text(32)
local clockName = text(32)
local flag = int(0, 1)
local placement = text(16)
local gameEntry = entry({ id, state, size, name, name, count,
  optional(komi), optional(handicap), optional(seconds), optional(seconds), optional(periods),
  optional(clockName), optional(seconds), optional(seconds), optional(int(0, 1000)), optional(flag), optional(placement),
  optional(rank), optional(rank), optional(count) })
shapes.OnGameList = { list(Calls.MaxEntries, gameEntry) }
shapes.OnPlayerList = { list(Calls.MaxEntries, entry({ name, words, optional(rank) })) }
shapes.OnPlayer = { name, rank, number(-1e6, 1e6), number(0, 1e6), count,
  list(Calls.MaxEntries, entry({ words, number(-1e6, 1e6), rank })),
  list(Calls.MaxEntries, entry({ id, name, name, words, words, optional(size), optional(flag), optional(rank), optional(rank) })) }
shapes.OnChallengeSent = { id, name }
shapes.OnChallenge = { id, name, rank, size, komi, handicap, seconds, seconds, periods, int(0, 2), clockName,
  seconds, seconds, int(0, 1000), flag, placement }
shapes.OnChallengeDeclined = { id, name, words }
shapes.OnChallengeWithdrawn = { id, name }

local dropped = {}

local function drop(call, why)
  local n = (dropped[call] or 0) + 1
  dropped[call] = n
  if n <= Calls.MaxLogged then
    Vasquill.Util.LogWarning('Network: dropped the server call ' .. call .. ': ' .. why)
  elseif n == Calls.MaxLogged + 1 then
    Vasquill.Util.LogWarning('Network: further bad ' .. call .. ' calls are dropped without a line')
  end
  return false
end

-- Whether the server's call fits its shape; a call that does not is logged (see drop).
function Calls.Fits(call, ...)
  local shape = shapes[call]
  if shape == nil then return true end
  local n = select('#', ...)
  if n > #shape + 16 then return drop(call, n .. ' values') end
  for i, check in ipairs(shape) do
    local v = (select(i, ...))
    local why = check(v)
    if why then return drop(call, 'value ' .. i .. ' (' .. show(v) .. ') ' .. why) end
  end
  return true
end

-- A call that fits its shape but not the screen it is for (a point off the board on screen).
function Calls.Drop(call, why) return drop(call, why) end

return Calls

-- The two players' clocks of a game, in one of the time systems:
--   none       no clock
--   byoyomi    main time, then periods of byo seconds; a move within a period starts it again
--   fischer    main time; every move adds increment seconds, up to cap seconds on the clock (0: no cap)
--   canadian   main time, then periods of byo seconds in which stones moves must be played
--   absolute   main time only
-- The server is the authority and sends what is left with every move; between its updates the side
-- to move counts down here, so the display runs smoothly. Plain Lua: the caller passes the time
-- (seconds, any origin).
Clock = Clock or {}
Clock.__index = Clock

require('Logic.Texts')
local T = function(...) return Texts.T(...) end

Clock.Systems = { 'none', 'byoyomi', 'fischer', 'canadian', 'absolute' }
local known = { none = true, byoyomi = true, fischer = true, canadian = true, absolute = true }

local function num(v) v = tonumber(v) return (v and v == v and v >= 0) and v or 0 end

-- The settings table of a game, filled and made consistent: a system with nothing to count is none.
-- Accepts Clock.Settings(main, byo, periods) for byo-yomi as well.
function Clock.Settings(s, byo, periods)
  if type(s) ~= 'table' then s = { main = s, byo = byo, periods = periods } end
  local t = {
    main = num(s.main), byo = num(s.byo), periods = math.floor(num(s.periods)),
    increment = num(s.increment), cap = num(s.cap), stones = math.floor(num(s.stones)),
  }
  local system = s.system
  if not known[system] then system = (t.main > 0 or t.periods > 0) and 'byoyomi' or 'none' end
  if system == 'byoyomi' and (t.byo <= 0 or t.periods <= 0) then t.byo, t.periods = 0, 0 end
  if system == 'canadian' and (t.byo <= 0 or t.stones <= 0) then system = 'absolute' end
  if system == 'byoyomi' and t.periods == 0 then system = 'absolute' end
  if system == 'absolute' and t.main <= 0 then system = 'none' end
  if system == 'fischer' and t.main <= 0 and t.increment <= 0 then system = 'none' end
  t.system = system
  -- only what the system uses is kept, so two settings compare by their fields
  if system ~= 'byoyomi' then t.periods = 0 end
  if system ~= 'byoyomi' and system ~= 'canadian' then t.byo = 0 end
  if system ~= 'canadian' then t.stones = 0 end
  if system ~= 'fischer' then t.increment, t.cap = 0, 0 end
  if system == 'none' then t.main = 0 end
  return t
end

-- Clock.New(settings) or Clock.New(main, byo, periods) for byo-yomi.
function Clock.New(s, byo, periods)
  local c = setmetatable(Clock.Settings(s, byo, periods), Clock)
  c.timed = c.system ~= 'none'
  c.side = {}
  for colour = 1, 2 do
    local side = { seconds = c.main, periods = c.periods, inByo = false }
    if c.main <= 0 and c.system == 'byoyomi' then side.inByo, side.seconds = true, c.byo end
    if c.system == 'canadian' then
      side.periods = 0
      if c.main <= 0 then side.inByo, side.seconds, side.periods = true, c.byo, c.stones end
    end
    c.side[colour] = side
  end
  c.running, c.since = 0, 0
  return c
end

-- What the server said is left for one colour at time now: the seconds (main time while it lasts,
-- then those of the current period) and the count beside them (byo-yomi: periods left, the current
-- one counted; Canadian: stones still to play in the period, 0 during main time). The byo-yomi wire
-- does not say which of main time and a period the seconds are, so byo-yomi counts as begun once
-- this clock has seen main time run out.
function Clock:Sync(colour, seconds, periods, now)
  local s = self.side[colour]
  if s == nil then return end
  local predicted = select(3, self:Left(colour, now or self.since))
  s.seconds, s.periods = seconds or 0, periods or 0
  if self.system == 'byoyomi' then
    s.inByo = s.inByo or predicted or s.periods < self.periods or self.main <= 0
  elseif self.system == 'canadian' then
    s.inByo = s.periods > 0
  else
    s.inByo, s.periods = false, 0
  end
  if colour == self.running then self.since = now or self.since end
end

-- Starts counting for colour (0: nobody) from now.
function Clock:Run(colour, now)
  self:Settle(now)
  self.running, self.since = colour or 0, now
end

-- Folds the time counted since the last update into the running side's values.
function Clock:Settle(now)
  local colour = self.running
  if colour == 0 or not self.timed then self.since = now return end
  local left, periods, inByo = self:Left(colour, now)
  local s = self.side[colour]
  s.seconds, s.periods, s.inByo = left, periods, inByo
  self.since = now
end

-- Seconds left, the count beside them (periods or stones) and whether overtime has begun, for
-- colour at time now.
function Clock:Left(colour, now)
  local s = self.side[colour]
  if s == nil then return 0, 0, false end
  local seconds, periods, inByo = s.seconds, s.periods, s.inByo
  if colour ~= self.running or not self.timed then return seconds, periods, inByo end
  seconds = seconds - (now - self.since)
  if seconds > 0 then return seconds, periods, inByo end
  if self.system == 'canadian' then
    if inByo then return 0, periods, true end
    -- main time ran out: the overflow goes into the first period
    seconds = seconds + self.byo
    if seconds <= 0 then return 0, self.stones, true end
    return seconds, self.stones, true
  end
  if self.system ~= 'byoyomi' then return 0, 0, false end
  if not inByo then
    inByo = true
    seconds = seconds + self.byo
  end
  while seconds <= 0 and periods > 1 do
    periods = periods - 1
    seconds = seconds + self.byo
  end
  if seconds <= 0 then return 0, 0, true end
  return seconds, periods, inByo
end

-- True in the last ten seconds of the running side's time: of a byo-yomi period, of a Canadian
-- period, or of time with nothing after it.
function Clock:Urgent(colour, now)
  if not self.timed or colour ~= self.running then return false end
  local seconds, _, inByo = self:Left(colour, now)
  if seconds > 10 then return false end
  if self.system == 'byoyomi' or self.system == 'canadian' then return inByo end
  return true
end

-- "12:34", or "1:02:03" from an hour up.
function Clock.Format(seconds)
  local s = math.max(0, math.ceil((seconds or 0) - 1e-6))
  if s >= 3600 then
    return string.format('%d:%02d:%02d', math.floor(s / 3600), math.floor(s % 3600 / 60), s % 60)
  end
  return string.format('%d:%02d', math.floor(s / 60), s % 60)
end

local function fmt(v) return (string.format('%.2f', v):gsub('%.?0+$', '')) end

-- A span in words: "10分", "30秒", "1分30秒" ("10 min", "30 s", "1 min 30 s").
local function span(seconds)
  seconds = math.floor(seconds + 0.5)
  if seconds >= 60 and seconds % 60 == 0 then return T('clock.min', seconds / 60) end
  if seconds > 60 then return T('clock.minSec', math.floor(seconds / 60), seconds % 60) end
  return T('clock.sec', seconds)
end

-- The settings in a few words, for the lobby, the new-game box and the game screen:
-- "10分+30秒×3", "10分 每手+10秒", "10分+5分/25手", "包干 10分", "不限时".
function Clock.Describe(settings)
  local s = Clock.Settings(settings)
  if s.system == 'none' then return T('clock.none') end
  local main = s.main > 0 and span(s.main) or ''
  local function plus(more) return main ~= '' and T('clock.plus', main, more) or more end
  if s.system == 'byoyomi' then return plus(T('clock.byoyomi', fmt(s.byo), s.periods)) end
  if s.system == 'canadian' then return plus(Texts.Plural('clock.canadian', s.stones, span(s.byo), s.stones)) end
  if s.system == 'fischer' then
    local words = main ~= '' and T('clock.fischerMain', main, fmt(s.increment)) or T('clock.fischer', fmt(s.increment))
    if s.cap > 0 then words = T('clock.fischerCap', words, span(s.cap)) end
    return words
  end
  return T('clock.absolute', main)
end

-- The text shown for colour: the clock ("12:34") and the line below it (periods, stones, the
-- increment), so a player sees which system runs.
function Clock:Text(colour, now)
  if not self.timed then return T('clock.none'), '' end
  local seconds, periods, inByo = self:Left(colour, now)
  local text = Clock.Format(seconds)
  local system = self.system
  if system == 'byoyomi' then
    if inByo then return text, Texts.Plural('clock.periodsLeft', periods, periods) end
    return text, T('clock.periods', self.periods, fmt(self.byo))
  end
  if system == 'canadian' then
    if inByo then return text, Texts.Plural('clock.stonesLeft', periods, periods) end
    return text, T('clock.canadianNext', span(self.byo), self.stones)
  end
  if system == 'fischer' then return text, T('clock.fischer', fmt(self.increment)) end
  return text, T('clock.suddenDeath')
end

-- The time settings as a record's TM (main seconds) and OT (overtime) in the server's forms ("5x30
-- byo-yomi", "25/300 Canadian", "Fischer 10 cap 600"), nothing for an untimed game.
function Clock.RecordSettings(settings)
  local s = Clock.Settings(settings)
  if s.system == 'none' then return nil, nil end
  if s.system == 'byoyomi' then return s.main, string.format('%dx%s byo-yomi', s.periods, fmt(s.byo)) end
  if s.system == 'canadian' then return s.main, string.format('%d/%s Canadian', s.stones, fmt(s.byo)) end
  if s.system == 'fischer' then
    local ot = 'Fischer ' .. fmt(s.increment)
    if s.cap > 0 then ot = ot .. ' cap ' .. fmt(s.cap) end
    return s.main, ot
  end
  return s.main, nil
end

return Clock

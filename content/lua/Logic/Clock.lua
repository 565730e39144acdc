-- The two players' clocks of a game: main time, then byo-yomi periods. The server is the authority
-- and sends what is left with every move; between its updates the side to move counts down here, so
-- the display runs smoothly. Plain Lua: the caller passes the time (seconds, any origin).
Clock = Clock or {}
Clock.__index = Clock

-- main: seconds of main time; byo: seconds per period; periods: number of periods.
function Clock.New(main, byo, periods)
  local c = setmetatable({ main = main or 0, byo = byo or 0, periods = periods or 0 }, Clock)
  c.timed = c.main > 0 or c.periods > 0
  c.side = {}
  for colour = 1, 2 do
    c.side[colour] = { seconds = c.main, periods = c.periods, inByo = c.main <= 0 and c.periods > 0 }
    if c.side[colour].inByo then c.side[colour].seconds = c.byo end
  end
  c.running, c.since = 0, 0
  return c
end

-- What the server said is left for one colour at time now. Seconds are main time while it lasts,
-- then the seconds of the current period; the periods count the current one. The wire does not say
-- which of the two it is, so byo-yomi counts as begun once this clock has seen main time run out.
function Clock:Sync(colour, seconds, periods, now)
  local s = self.side[colour]
  if s == nil then return end
  local predicted = select(3, self:Left(colour, now or self.since))
  s.seconds, s.periods = seconds or 0, periods or 0
  s.inByo = self.periods > 0 and (s.inByo or predicted or s.periods < self.periods or self.main <= 0)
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

-- Seconds left, periods left and whether byo-yomi has begun, for colour at time now.
function Clock:Left(colour, now)
  local s = self.side[colour]
  if s == nil then return 0, 0, false end
  local seconds, periods, inByo = s.seconds, s.periods, s.inByo
  if colour ~= self.running or not self.timed then return seconds, periods, inByo end
  seconds = seconds - (now - self.since)
  if seconds > 0 then return seconds, periods, inByo end
  if not inByo then
    -- main time ran out: the overflow goes into the periods
    if self.periods <= 0 then return 0, 0, false end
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

-- True in the last ten seconds of the running side's time (of main time with no periods, or of the
-- last or any byo-yomi period).
function Clock:Urgent(colour, now)
  if not self.timed or colour ~= self.running then return false end
  local seconds, _, inByo = self:Left(colour, now)
  if seconds > 10 then return false end
  return inByo or self.periods <= 0
end

-- The text shown for colour: "12:34", or the period's seconds and the periods left.
function Clock:Text(colour, now)
  if not self.timed then return '不限时', '' end
  local seconds, periods, inByo = self:Left(colour, now)
  local s = math.max(0, math.ceil(seconds - 1e-6))
  local text = string.format('%d:%02d', math.floor(s / 60), s % 60)
  if math.floor(s / 3600) > 0 then
    text = string.format('%d:%02d:%02d', math.floor(s / 3600), math.floor(s % 3600 / 60), s % 60)
  end
  if inByo then return text, string.format('读秒 %d 次', periods) end
  if self.periods > 0 then return text, string.format('读秒 %d×%d秒', self.periods, self.byo) end
  return text, ''
end

return Clock

-- Starting a game: against a person (size, komi, handicap and its placement, colour, rated or free,
-- the clock), against the computer (the same with the computer's level, the clock optional), or the
-- settings of a challenge to one player. The clock offers each time system with a few presets and a
-- custom setting. The last choices are kept, per mode.
NewGamePanel = NewGamePanel or {}

require('Logic.Clock')

local T = function(...) return Texts.T(...) end

-- An entry's words: [2] is a text key, or a key and its arguments; a preset describes its clock.
local function words(entry)
  if entry.clock then return Clock.Describe(entry.clock) end
  local label = entry[2]
  if type(label) == 'table' then return T(unpack(label)) end
  return T(label)
end

local function span(s) return s % 60 == 0 and { 'newgame.minutes', s / 60 } or { 'newgame.seconds', s } end

-- Each list runs from the least to the most (the arrows step along it and stop at its ends); the
-- entry marked default is where a first game starts.
local options = {
  Size = { { 9, { 'newgame.lines', 9 } }, { 13, { 'newgame.lines', 13 } }, { 19, { 'newgame.lines', 19 }, default = true } },
  Komi = {},   -- 0 to 10 by halves, below
  Handicap = { { 0, 'newgame.noHandicap', default = true } },
  Placement = { { 'fixed', 'newgame.fixed', default = true }, { 'free', 'newgame.free' } },
  Colour = { { 0, 'newgame.random', default = true }, { 1, 'newgame.black' }, { 2, 'newgame.white' } },
  Rated = { { 0, 'newgame.unrated', default = true }, { 1, 'newgame.rated' } },
  Level = { { 1, 'newgame.weakest' }, { 3, { 'newgame.level', 3 } }, { 5, { 'newgame.level', 5 }, default = true },
    { 8, { 'newgame.level', 8 } }, { 10, 'newgame.strongest' } },
  Clock = { { 'none', 'newgame.clock.none' }, { 'byoyomi', 'newgame.clock.byoyomi', default = true },
    { 'fischer', 'newgame.clock.fischer' }, { 'canadian', 'newgame.clock.canadian' }, { 'absolute', 'newgame.clock.absolute' } },
  -- the custom setting's values
  MainTime = { { 0, 'newgame.none' } },
  Byo = {},
  Periods = {},
  Stones = {},
  Increment = {},
  Cap = { { 0, 'newgame.noCap' } },
}
for k = 0, 20 do
  local v = k / 2
  options.Komi[#options.Komi + 1] = { v, v == 0 and 'newgame.noKomi' or { 'newgame.komi', v }, default = v == 7.5 or nil }
end
for n = 2, 9 do options.Handicap[#options.Handicap + 1] = { n, { 'newgame.stones', n } } end
for _, s in ipairs({ 60, 120, 180, 300, 600, 900, 1200, 1800, 2700, 3600, 5400 }) do
  options.MainTime[#options.MainTime + 1] = { s, span(s), default = s == 600 or nil }
end
for _, s in ipairs({ 10, 20, 30, 40, 60, 120, 180, 300, 600 }) do
  options.Byo[#options.Byo + 1] = { s, span(s), default = s == 30 or nil }
end
for _, n in ipairs({ 1, 2, 3, 5, 7, 10 }) do
  options.Periods[#options.Periods + 1] = { n, { 'newgame.times', n }, default = n == 3 or nil }
end
for _, n in ipairs({ 5, 10, 15, 20, 25 }) do
  options.Stones[#options.Stones + 1] = { n, { 'newgame.moves', n }, default = n == 25 or nil }
end
for _, s in ipairs({ 1, 2, 3, 5, 10, 15, 20, 30, 60 }) do
  options.Increment[#options.Increment + 1] = { s, { 'newgame.seconds', s }, default = s == 10 or nil }
end
for _, s in ipairs({ 60, 120, 180, 300, 600, 1200, 1800, 2400, 3600 }) do options.Cap[#options.Cap + 1] = { s, span(s) } end

-- The presets of each time system (the first default), then the custom setting.
local presets = {
  byoyomi = { { main = 300, byo = 30, periods = 3 }, { main = 600, byo = 30, periods = 3, default = true },
    { main = 1200, byo = 30, periods = 5 }, { main = 1800, byo = 60, periods = 5 }, { main = 0, byo = 30, periods = 5 } },
  fischer = { { main = 60, increment = 2, cap = 180 }, { main = 300, increment = 5, cap = 600 },
    { main = 600, increment = 10, cap = 1200, default = true }, { main = 1200, increment = 20, cap = 2400 } },
  canadian = { { main = 300, byo = 180, stones = 15 }, { main = 600, byo = 300, stones = 25, default = true },
    { main = 1200, byo = 300, stones = 20 } },
  absolute = { { main = 300 }, { main = 600 }, { main = 1200, default = true }, { main = 1800 }, { main = 3600 } },
}
local presetLists = {}
for system, list in pairs(presets) do
  local entries = {}
  for _, p in ipairs(list) do
    p.system = system
    local clock = Clock.Settings(p)
    local id = string.format('%s:%g:%g:%d:%d:%g:%g', system, clock.main, clock.byo, clock.periods, clock.stones,
      clock.increment, clock.cap)
    entries[#entries + 1] = { id, '', default = p.default, clock = clock }
  end
  entries[#entries + 1] = { 'custom', 'newgame.custom' }
  presetLists[system] = entries
end

-- With a handicap black has had the stones: the usual komi is then half a point.
local HANDICAP_KOMI, EVEN_KOMI = 0.5, 7.5

-- The rows of the two columns, in order; which of them show follows the mode and the choices.
local columns = { { 'Size', 'Komi', 'Handicap', 'Placement', 'Colour', 'Rated', 'Level' },
  { 'Clock', 'Preset', 'MainTime', 'Byo', 'Periods', 'Stones', 'Increment', 'Cap' } }
local order = {}
for _, column in ipairs(columns) do for _, name in ipairs(column) do order[#order + 1] = name end end

-- The custom rows of each system.
local customRows = {
  byoyomi = { MainTime = true, Byo = true, Periods = true },
  fischer = { MainTime = true, Increment = true, Cap = true },
  canadian = { MainTime = true, Byo = true, Stones = true },
  absolute = { MainTime = true },
}

local forMode = {
  create = { Size = true, Komi = true, Handicap = true, Placement = true, Colour = true, Rated = true, Clock = true },
  computer = { Size = true, Komi = true, Handicap = true, Placement = true, Colour = true, Rated = true, Level = true,
    Clock = true },
}
forMode.challenge = forMode.create

-- Where a mode's first game starts when it differs from the list's default.
local modeDefaults = { computer = { Clock = 'none' } }

local titles = { create = 'newgame.create', computer = 'newgame.computer', challenge = 'newgame.challenge' }

NewGamePanel.choice = NewGamePanel.choice or {}

function NewGamePanel.IsOpen() return NewGamePanel.obj ~= nil and not NewGamePanel.obj.IsDestroyed end

-- Opens the box for mode 'create' (a game in the lobby) or 'computer'.
function NewGamePanel.Open(mode)
  NewGamePanel.Show({ mode = mode })
end

-- Opens the box; opts.mode is 'create', 'computer' or 'challenge'; opts.onOk(settings) takes the
-- choices instead of the box sending them (a challenge), opts.title names the box.
function NewGamePanel.Show(opts)
  NewGamePanel.mode = opts.mode or 'create'
  NewGamePanel.onOk, NewGamePanel.title = opts.onOk, opts.title
  NewGamePanel.Remember()
  if NewGamePanel.IsOpen() then NewGamePanel.Fill() return end
  Ui.RaiseTips()
  Ui.OpenPanel('tip', 'NewGame', NewGamePanel.Build)
end

function NewGamePanel.Close()
  if NewGamePanel.IsOpen() then Ui.Destroy(NewGamePanel.obj) end
  NewGamePanel.obj = nil
end

function NewGamePanel.Awake() end
function NewGamePanel.Start() end

-- The list a row steps along, and the name its choice is kept under (a preset per system).
local customNames = { MainTime = true, Byo = true, Periods = true, Stones = true, Increment = true, Cap = true }
local mainTimeOnly = {}   -- main time without "none", for the systems that need some
for k = 2, #options.MainTime do mainTimeOnly[k - 1] = options.MainTime[k] end

-- Each system keeps a custom setting of its own.
local function listOf(name)
  if name == 'Preset' then
    local system = NewGamePanel.Value('Clock')
    return presetLists[system] or { { 'custom', 'newgame.custom' } }, 'Preset_' .. system
  end
  if customNames[name] then
    local system = NewGamePanel.Value('Clock')
    if name == 'MainTime' and (system == 'fischer' or system == 'absolute') then return mainTimeOnly, name .. '_' .. system end
    return options[name], name .. '_' .. system
  end
  return options[name], name
end

-- The choice is kept as its value, so a list that grows or is put in another order keeps it.
local function key(mode, name) return 'Korvane_NewGame_' .. mode .. '_' .. name end

local function valueKey(v) return tostring(v) end

local function index(name)
  local mode = NewGamePanel.mode
  local list, kept = listOf(name)
  local i = NewGamePanel.choice[mode .. kept]
  if i ~= nil and list[i] ~= nil then return i end
  i = nil
  local stored = Brenmark.Settings.GetString(key(mode, kept), '')
  local fallback = (modeDefaults[mode] or {})[name]
  for k, entry in ipairs(list) do
    if valueKey(entry[1]) == stored then i = k end
  end
  for k, entry in ipairs(list) do
    if i == nil and fallback ~= nil and entry[1] == fallback then i = k end
  end
  for k, entry in ipairs(list) do
    if i == nil and fallback == nil and entry.default then i = k end
  end
  i = i or 1
  NewGamePanel.choice[mode .. kept] = i
  return i
end

function NewGamePanel.Value(name)
  local list = listOf(name)
  return list[index(name)][1]
end

local function choose(name, i)
  local list, kept = listOf(name)
  NewGamePanel.choice[NewGamePanel.mode .. kept] = i
  Brenmark.Settings.SetString(key(NewGamePanel.mode, kept), valueKey(list[i][1]))
end

local function find(name, value)
  for k, entry in ipairs((listOf(name))) do
    if entry[1] == value then return k end
  end
end

-- The clock the choices make.
function NewGamePanel.ClockSettings()
  local system = NewGamePanel.Value('Clock')
  if system == 'none' then return Clock.Settings({ system = 'none' }) end
  local list = listOf('Preset')
  local preset = list[index('Preset')]
  if preset.clock then return preset.clock end
  local v = NewGamePanel.Value
  local main, cap = v('MainTime'), v('Cap')
  -- a cap below the main time caps the clock at what it starts with
  if system == 'fischer' and cap > 0 and cap < main then cap = main end
  return Clock.Settings({ system = system, main = main, byo = v('Byo'), periods = v('Periods'),
    stones = v('Stones'), increment = v('Increment'), cap = cap })
end

-- Guests play free games only (the server refuses them rated ones).
local function guest() return Client.pending == nil or (Client.pending.password or '') == '' end

-- Whether a row shows for the mode and the choices made.
function NewGamePanel.Shown(name)
  local v = NewGamePanel.Value
  if customNames[name] then
    local rows = customRows[v('Clock')]
    return rows ~= nil and rows[name] == true and v('Preset') == 'custom'
  end
  if name == 'Preset' then return v('Clock') ~= 'none' end
  if not (forMode[NewGamePanel.mode] or forMode.create)[name] then return false end
  if name == 'Placement' then return v('Handicap') > 0 end
  if name == 'Rated' then return not guest() end
  return true
end

function NewGamePanel.Build(obj)
  NewGamePanel.obj = nil
  for _, name in ipairs(order) do
    local row = 'Box/' .. name .. 'Row/'
    Ui.OnClick(obj, row .. name .. 'Prev', function() NewGamePanel.Step(name, -1) end)
    Ui.OnClick(obj, row .. name .. 'Next', function() NewGamePanel.Step(name, 1) end)
  end
  Ui.OnClick(obj, 'Box/OkBtn', NewGamePanel.Confirm)
  Ui.OnClick(obj, 'Box/CancelBtn', NewGamePanel.Cancel)
  NewGamePanel.obj = obj
  NewGamePanel.Fill()
end

-- Choosing the custom setting starts it from the clock chosen before, so a small change is a step or two.
local function startCustom(from)
  if from == nil then return end
  for name, field in pairs({ MainTime = 'main', Byo = 'byo', Periods = 'periods', Stones = 'stones',
    Increment = 'increment', Cap = 'cap' }) do
    local k = find(name, from[field])
    if k and customRows[from.system][name] then choose(name, k) end
  end
end

function NewGamePanel.Step(name, d)
  local list = listOf(name)
  local before = index(name)
  local i = math.max(1, math.min(#list, before + d))
  local previous = name == 'Preset' and list[before].clock or nil
  choose(name, i)
  if name == 'Preset' and list[i][1] == 'custom' then startCustom(previous) end
  -- a handicap brings the komi that goes with it (the player may still change it), none brings back the even one
  if name == 'Handicap' then
    local komi = NewGamePanel.Value('Komi')
    if list[i][1] > 0 and komi ~= HANDICAP_KOMI then choose('Komi', find('Komi', HANDICAP_KOMI)) end
    if list[i][1] == 0 and komi == HANDICAP_KOMI then choose('Komi', find('Komi', EVEN_KOMI)) end
  end
  NewGamePanel.Fill()
end

-- Every kept choice: the rows' and each system's preset.
local function keptLists()
  local all = {}
  for _, name in ipairs(order) do if name ~= 'Preset' and not customNames[name] then all[name] = options[name] end end
  for system, list in pairs(presetLists) do
    all['Preset_' .. system] = list
    for name in pairs(customRows[system]) do
      all[name .. '_' .. system] = (name == 'MainTime' and (system == 'fischer' or system == 'absolute')) and mainTimeOnly
        or options[name]
    end
  end
  return all
end

-- The choices as the box opened with them, for Cancel.
function NewGamePanel.Remember()
  local mode, kept = NewGamePanel.mode, {}
  for _, name in ipairs(order) do index(name) end
  local clock = NewGamePanel.choice[mode .. 'Clock']
  for _, entry in ipairs(options.Clock) do
    -- each system's preset and custom setting as they stand
    NewGamePanel.choice[mode .. 'Clock'] = find('Clock', entry[1])
    if presetLists[entry[1]] then
      index('Preset')
      for name in pairs(customRows[entry[1]]) do index(name) end
    end
  end
  NewGamePanel.choice[mode .. 'Clock'] = clock
  for k in pairs(keptLists()) do kept[k] = NewGamePanel.choice[mode .. k] end
  NewGamePanel.kept = { mode = mode, choices = kept }
end

-- Closes the box with the choices it opened with.
function NewGamePanel.Cancel()
  local kept, mode = NewGamePanel.kept, NewGamePanel.mode
  if kept ~= nil and kept.mode == mode then
    for k, list in pairs(keptLists()) do
      local i = kept.choices[k]
      if i ~= nil and NewGamePanel.choice[mode .. k] ~= i then
        NewGamePanel.choice[mode .. k] = i
        Brenmark.Settings.SetString(key(mode, k), valueKey(list[i][1]))
      end
    end
  end
  NewGamePanel.Close()
end

NewGamePanel.RowGap = 85
NewGamePanel.ValueFont = 34   -- a value too long for its row is set smaller

-- Sets a value's words, a smaller size when they are wider than the value's place (a long preset, English).
local function fitText(text, content)
  if text.Content == content then return end
  Ui.ShrinkToFit(text, content, NewGamePanel.ValueFont, 20, text.Transform.SizeDelta.x)
end

-- Another language: the box's words made again.
Texts.OnChange(function() if NewGamePanel.IsOpen() then NewGamePanel.Fill() end end)

function NewGamePanel.Fill()
  local obj, mode = NewGamePanel.obj, NewGamePanel.mode
  Ui.SetText(Ui.Text(obj, 'Box/Title'), NewGamePanel.title or T(titles[mode] or titles.create))
  local lowest = -160
  for c, column in ipairs(columns) do
    local y = -160
    for _, name in ipairs(column) do
      local row = Ui.Find(obj, 'Box/' .. name .. 'Row')
      local shown = NewGamePanel.Shown(name)
      Ui.Show(row, shown)
      if shown then
        row.Transform.AnchoredPosition = Brenmark.Vector2.New(c == 1 and -400 or 400, y)
        y = y - NewGamePanel.RowGap
        local list, i = listOf(name), index(name)
        fitText(Ui.Text(row, name .. 'Value'), words(list[i]))
        -- an arrow at the end of its list is greyed out
        Ui.SetButton(row, name .. 'Prev', nil, i > 1)
        Ui.SetButton(row, name .. 'Next', nil, i < #list)
      end
    end
    lowest = math.min(lowest, y)
  end
  -- the box is as tall as the most rows the mode can show, so a row that comes or goes with a choice
  -- moves no other row from under the pointer; the buttons a row's gap below
  local most = 0
  for name, on in pairs(forMode[mode] or forMode.create) do
    if on and (name ~= 'Rated' or not guest()) then most = most + 1 end
  end
  most = math.max(most - 1, 5)   -- the clock's row is in the second column: Clock, Preset and three custom rows
  lowest = math.min(lowest, -160 - NewGamePanel.RowGap * most)
  local box = Ui.Find(obj, 'Box').Transform
  box.SizeDelta = Brenmark.Vector2.New(box.SizeDelta.x, -lowest + 140)
end

-- Everything chosen, as one table: size, komi, handicap, free (placement), colour, rated, level, clock.
function NewGamePanel.Settings()
  local v = NewGamePanel.Value
  return {
    size = v('Size'), komi = v('Komi'), handicap = v('Handicap'),
    free = v('Handicap') > 0 and v('Placement') == 'free', colour = v('Colour'),
    rated = not guest() and v('Rated') == 1, level = v('Level'),
    clock = NewGamePanel.ClockSettings(),
  }
end

function NewGamePanel.Confirm()
  if not NewGamePanel.IsOpen() then return end
  local mode, onOk = NewGamePanel.mode, NewGamePanel.onOk
  local s = NewGamePanel.Settings()
  NewGamePanel.Close()
  if onOk then onOk(s) return end
  if mode == 'computer' then
    LobbyPanel.Notice(T('newgame.preparing'))
    Client.Send('PlayComputer', NewGamePanel.ComputerArgs(s))
  else
    Client.Send('CreateGame', NewGamePanel.CreateArgs(s))
  end
end

-- Whether settings say no more than the calls' first values can (a server from before the time
-- systems, ratings and free placement understands those only): byo-yomi, main time or no clock, a free
-- game, fixed placement.
local function plain(s)
  local system = s.clock.system
  return (system == 'byoyomi' or system == 'absolute' or system == 'none') and not s.rated and not s.free
end

-- CreateGame's values for settings: size, komi, handicap, main seconds, byo-yomi seconds, periods,
-- colour, then clock, increment, cap, stones, rated, placement (all 13 unless the first 7 say it all;
-- a challenge sends the 13 always: NewGamePanel.CreateArgs(s, true)).
function NewGamePanel.CreateArgs(s, all)
  local c = s.clock
  if plain(s) and not all then return s.size, s.komi, s.handicap, c.main, c.byo, c.periods, s.colour end
  return s.size, s.komi, s.handicap, c.main, c.byo, c.periods, s.colour, c.system, c.increment, c.cap, c.stones,
    s.rated and 1 or 0, s.free and 'free' or 'fixed'
end

-- PlayComputer's values: size, komi, handicap, colour, level, then main seconds, byo-yomi seconds,
-- periods, clock, increment, cap, stones, rated, placement (the first 5 alone for an untimed free game
-- with fixed placement).
function NewGamePanel.ComputerArgs(s)
  local c = s.clock
  if plain(s) and c.system == 'none' then return s.size, s.komi, s.handicap, s.colour, s.level end
  return s.size, s.komi, s.handicap, s.colour, s.level, c.main, c.byo, c.periods, c.system, c.increment, c.cap, c.stones,
    s.rated and 1 or 0, s.free and 'free' or 'fixed'
end

return NewGamePanel

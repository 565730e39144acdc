-- Starting a game: against a person (size, komi, handicap, main time, byo-yomi, colour) or against
-- the computer (size, komi, handicap, colour, level). The last choices are kept.
NewGamePanel = NewGamePanel or {}

-- Each list runs from the least to the most (the arrows step along it and stop at its ends); the
-- entry marked default is where a first game starts.
local options = {
  Size = { { 9, '9 路' }, { 13, '13 路' }, { 19, '19 路', default = true } },
  Komi = {},   -- 0 to 10 by halves, below
  Handicap = { { 0, '不让子', default = true }, { 2, '2 子' }, { 3, '3 子' }, { 4, '4 子' }, { 5, '5 子' },
    { 6, '6 子' }, { 7, '7 子' }, { 8, '8 子' }, { 9, '9 子' } },
  MainTime = { { 0, '无' }, { 60, '1 分钟' }, { 300, '5 分钟' }, { 600, '10 分钟', default = true },
    { 1200, '20 分钟' }, { 1800, '30 分钟' } },
  Byo = { { { 0, 0 }, '无' }, { { 10, 3 }, '10 秒 × 3' }, { { 20, 3 }, '20 秒 × 3' },
    { { 30, 3 }, '30 秒 × 3', default = true }, { { 60, 5 }, '60 秒 × 5' } },
  Colour = { { 0, '随机', default = true }, { 1, '执黑' }, { 2, '执白' } },
  Level = { { 1, '1 级（最弱）' }, { 3, '3 级' }, { 5, '5 级', default = true }, { 8, '8 级' }, { 10, '10 级（最强）' } },
}
for k = 0, 20 do
  local v = k / 2
  local words = v == 0 and '不贴' or string.format(k % 2 == 0 and '%d 目' or '%.1f 目', v)
  options.Komi[#options.Komi + 1] = { v, words, default = v == 7.5 or nil }
end
-- with a handicap black has had the stones: the usual komi is then half a point
local HANDICAP_KOMI, EVEN_KOMI = 0.5, 7.5

local order = { 'Size', 'Komi', 'Handicap', 'MainTime', 'Byo', 'Colour', 'Level' }
local forMode = {
  create = { Size = true, Komi = true, Handicap = true, MainTime = true, Byo = true, Colour = true },
  computer = { Size = true, Komi = true, Handicap = true, Colour = true, Level = true },
}

NewGamePanel.choice = NewGamePanel.choice or {}

function NewGamePanel.IsOpen() return NewGamePanel.obj ~= nil and not NewGamePanel.obj.IsDestroyed end

function NewGamePanel.Open(mode)
  NewGamePanel.mode = mode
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

-- The choice is kept as its value, so a list that grows or is put in another order keeps it.
local function key(mode, name) return 'Korvane_NewGame_' .. mode .. '_' .. name end

local function valueKey(v) return type(v) == 'table' and table.concat(v, 'x') or tostring(v) end

local function index(name)
  local mode, list = NewGamePanel.mode, options[name]
  local i = NewGamePanel.choice[mode .. name]
  if i ~= nil then return i end
  local kept = Brenmark.Settings.GetString(key(mode, name), '')
  for k, entry in ipairs(list) do
    if valueKey(entry[1]) == kept then i = k end
  end
  if i == nil then
    for k, entry in ipairs(list) do
      if entry.default then i = k end
    end
  end
  i = i or 1
  NewGamePanel.choice[mode .. name] = i
  return i
end

function NewGamePanel.Value(name) return options[name][index(name)][1] end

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

local function choose(name, i)
  NewGamePanel.choice[NewGamePanel.mode .. name] = i
  Brenmark.Settings.SetString(key(NewGamePanel.mode, name), valueKey(options[name][i][1]))
end

local function find(name, value)
  for k, entry in ipairs(options[name]) do
    if entry[1] == value then return k end
  end
end

function NewGamePanel.Step(name, d)
  local list = options[name]
  local i = math.max(1, math.min(#list, index(name) + d))
  choose(name, i)
  -- a handicap brings the komi that goes with it (the player may still change it), none brings back the even one
  if name == 'Handicap' then
    local komi = NewGamePanel.Value('Komi')
    if list[i][1] > 0 and komi ~= HANDICAP_KOMI then choose('Komi', find('Komi', HANDICAP_KOMI)) end
    if list[i][1] == 0 and komi == HANDICAP_KOMI then choose('Komi', find('Komi', EVEN_KOMI)) end
  end
  NewGamePanel.Fill()
end

-- The choices as the box opened with them, for Cancel.
function NewGamePanel.Remember()
  local kept = {}
  for _, name in ipairs(order) do kept[name] = index(name) end
  NewGamePanel.kept = { mode = NewGamePanel.mode, choices = kept }
end

-- Closes the box with the choices it opened with.
function NewGamePanel.Cancel()
  local kept = NewGamePanel.kept
  if kept ~= nil and kept.mode == NewGamePanel.mode then
    for name, i in pairs(kept.choices) do
      if i ~= index(name) then choose(name, i) end
    end
  end
  NewGamePanel.Close()
end

function NewGamePanel.Fill()
  local obj, mode = NewGamePanel.obj, NewGamePanel.mode
  Ui.SetText(Ui.Text(obj, 'Box/Title'), mode == 'computer' and '对战电脑' or '创建对局')
  local y = -160
  for _, name in ipairs(order) do
    local row = Ui.Find(obj, 'Box/' .. name .. 'Row')
    local shown = forMode[mode][name] == true
    Ui.Show(row, shown)
    if shown then
      row.Transform.AnchoredPosition = Brenmark.Vector2.New(0, y)
      y = y - 85
      local list, i = options[name], index(name)
      Ui.SetText(Ui.Text(row, name .. 'Value'), list[i][2])
      -- an arrow at the end of its list is greyed out
      Ui.SetButton(row, name .. 'Prev', nil, i > 1)
      Ui.SetButton(row, name .. 'Next', nil, i < #list)
    end
  end
  -- the box is as tall as its rows, with the buttons a row's gap below the last
  local box = Ui.Find(obj, 'Box').Transform
  box.SizeDelta = Brenmark.Vector2.New(box.SizeDelta.x, -y + 140)
end

function NewGamePanel.Confirm()
  if not NewGamePanel.IsOpen() then return end
  local v = NewGamePanel.Value
  local mode = NewGamePanel.mode
  NewGamePanel.Close()
  if mode == 'computer' then
    LobbyPanel.Notice('正在准备电脑对局…')
    Client.Send('PlayComputer', v('Size'), v('Komi'), v('Handicap'), v('Colour'), v('Level'))
  else
    local byo = v('Byo')
    Client.Send('CreateGame', v('Size'), v('Komi'), v('Handicap'), v('MainTime'), byo[1], byo[2], v('Colour'))
  end
end

return NewGamePanel

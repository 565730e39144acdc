-- One list of the lobby on a recycling grid: new data is taken in place (rows that went away are
-- deleted, new ones inserted where they stand, the rest refilled), so the scroll stays where the player
-- left it and the selection stays on the same game, found by its key; a row's names are shortened
-- with an ellipsis until the row fits on one line; a double click does the list's main action.
LobbyList = LobbyList or {}
LobbyList.__index = LobbyList

LobbyList.DoubleClickSeconds = 0.4
LobbyList.Gap = 24      -- between a row's main text and its side text
LobbyList.LongestName = 24

local CHAR = '[%z\1-\127\194-\244][\128-\191]*'

local function chars(s)
  local out = {}
  for c in s:gmatch(CHAR) do out[#out + 1] = c end
  return out
end

-- describe(entry) gives the row's parts and its side text: parts is a list of texts, and tables
-- { name } for the names, which are the ones shortened. key(entry) tells entries apart (a game's id).
-- opts: empty (words of an empty list), action(entry) for a double click, gone(entry) the hint when
-- the selected entry left the list.
function LobbyList.New(root, describe, key, opts)
  local self = setmetatable({
    root = root, describe = describe, key = key, opts = opts or {}, data = {}, selected = nil,
    grid = Ui.Component(root, 'View/Content', 'GridAndLoop'),
    emptyText = Ui.Text(root, 'Empty'),
    view = Ui.Find(root, 'View'), bar = Ui.Find(root, 'View/Scrollbar'),
  }, LobbyList)
  local select = self.grid._SelectImage
  self.highlight = select and select.SceneObject
  local list = self
  self.grid:onAddCallFun(function(item, _, index) return list:Fill(item, index) end, nil)
  self.grid:onAddClickEvent(function(index) list:Clicked(index) end)
  self:Reset({})
  self:Shown()
  return self
end

-- All rows again from the top (a list that had none, or a new one).
function LobbyList:Reset(data)
  local grid = self.grid
  grid:onClear()
  grid:onSetDataLength(#data)
  self.data = data
  grid:onUpdateView(0)
end

-- A row's texts: the side text as it is, the main text with its names cut until both fit the row.
function LobbyList:Fill(item, index)
  local entry = self.data[index + 1]
  if entry == nil then Ui.Show(item, false) return nil end
  local parts, side = self.describe(entry)
  local main, sideText = Ui.Text(item, 'Main'), Ui.Text(item, 'Side')
  Ui.SetText(sideText, side or '')
  if main.HorizontalOverflow ~= Brenmark.UI.HorizontalWrapMode.Overflow then
    main.HorizontalOverflow = Brenmark.UI.HorizontalWrapMode.Overflow   -- one line, never a hidden second
  end
  -- the row less its padding (20 before the text, 10 after) and the side text with its gap
  -- (a row filled before the first layout has no size yet: its own stands in)
  local rowWidth = item.Transform.Size.x
  if rowWidth <= 0 then rowWidth = item.Transform.SizeDelta.x end
  local width = rowWidth - 30 - ((side and side ~= '') and (sideText.PreferredWidth + LobbyList.Gap) or 0)
  Ui.SetText(main, LobbyList.Fit(main, parts, width))
  Ui.Show(item, true)
  return index
end

local function compose(parts, names)
  local out, k = {}, 0
  for i, p in ipairs(parts) do
    if type(p) == 'table' then
      k = k + 1
      out[i] = names[k]
    else
      out[i] = p
    end
  end
  return table.concat(out)
end

-- The parts as one line no wider than width: the longest name loses a character (and ends in "…")
-- until the line fits, or every name is down to two characters.
function LobbyList.Fit(text, parts, width)
  local names, full = {}, {}
  for _, p in ipairs(parts) do
    if type(p) == 'table' then
      local c = chars(tostring(p[1] or ''))
      full[#full + 1] = c
      -- no row holds more than this many characters of a name: longer ones start cut (the loop below
      -- then measures a few times, not once per character of a name a server made long)
      names[#names + 1] = #c > LobbyList.LongestName and (table.concat(c, '', 1, LobbyList.LongestName) .. '…') or table.concat(c)
    end
  end
  local kept = {}
  for k, c in ipairs(full) do kept[k] = math.min(#c, LobbyList.LongestName) end
  local line = compose(parts, names)
  Ui.SetText(text, line)
  while text.PreferredWidth > width do
    local longest, n = nil, 2
    for k = 1, #kept do
      if kept[k] > n then longest, n = k, kept[k] end
    end
    if longest == nil then break end
    kept[longest] = kept[longest] - 1
    names[longest] = table.concat(full[longest], '', 1, kept[longest]) .. '…'
    line = compose(parts, names)
    Ui.SetText(text, line)
  end
  return line
end

local function same(a, b)
  if type(a) ~= 'table' or type(b) ~= 'table' then return a == b end
  if #a ~= #b then return false end
  for i = 1, #a do
    if not same(a[i], b[i]) then return false end
  end
  return true
end

-- Takes new data in place. Nothing moves when nothing changed.
function LobbyList:Set(data)
  local old = self.data
  if same(old, data) then return end
  local grid, key = self.grid, self.key
  if #old == 0 or #data == 0 then
    self:Reset(data)
  else
    local wanted = {}
    for _, e in ipairs(data) do wanted[key(e)] = true end
    -- rows gone, from the end so that the indices before them stay as they are
    local keys = {}
    for i, e in ipairs(old) do keys[i] = key(e) end
    for i = #keys, 1, -1 do
      if not wanted[keys[i]] then
        grid:onDelItem(i - 1)
        table.remove(keys, i)
      end
    end
    -- new rows where the new data has them
    local have = {}
    for _, k in ipairs(keys) do have[k] = true end
    for j, e in ipairs(data) do
      local k = key(e)
      if not have[k] then
        table.insert(keys, j, k)
        have[k] = true
        grid:onAddItem(j - 1)
      end
    end
    self.data = data
    grid:onUpdateView(-1)
  end
  self:Shown()
  self:Reselect()
end

-- The words of an empty list, and the scroll bar only for a list longer than its view.
function LobbyList:Shown()
  local n = #self.data
  Ui.SetText(self.emptyText, n == 0 and (self.opts.empty or '') or '')
  -- the view's own size (its anchors meet), known before the first layout
  Ui.Show(self.bar, n * self.grid.cell_y > self.view.Transform.SizeDelta.y)
end

-- The selection follows its entry to where it stands now; when it is gone it is cleared, with a hint.
function LobbyList:Reselect()
  local chosen = self.selected
  if chosen == nil then return end
  local k = self.key(chosen)
  for i, e in ipairs(self.data) do
    if self.key(e) == k then
      self.selected = e
      -- the grid moves its selection with the rows it was told of; after a reordering it is elsewhere
      if self.highlight ~= nil then Ui.Show(self.highlight, self.grid:getSelectIndex() == i - 1) end
      return
    end
  end
  self.selected = nil
  if self.highlight ~= nil then Ui.Show(self.highlight, false) end
  if self.opts.gone then self.opts.gone(chosen) end
end

function LobbyList:Clicked(index)
  local entry = self.data[index + 1]
  if entry == nil then return end
  if self.highlight ~= nil then Ui.Show(self.highlight, true) end
  local t = Time.time
  local again = self.selected ~= nil and self.key(self.selected) == self.key(entry)
    and self.clickedAt ~= nil and t - self.clickedAt <= LobbyList.DoubleClickSeconds
  self.selected = entry
  self.clickedAt = t
  if again and self.opts.action then
    self.clickedAt = nil
    self.opts.action(entry)
  end
end

return LobbyList

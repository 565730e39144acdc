-- Opening a record: the open dialog, and the ten files opened last (kept across launches).
RecordsPanel = RecordsPanel or {}

function RecordsPanel.IsOpen() return RecordsPanel.obj ~= nil and not RecordsPanel.obj.IsDestroyed end

function RecordsPanel.Open()
  if RecordsPanel.IsOpen() then return end
  Ui.RaiseTips()
  Ui.OpenPanel('tip', 'Records', RecordsPanel.Build)
end

function RecordsPanel.Close()
  if RecordsPanel.IsOpen() then Ui.Destroy(RecordsPanel.obj) end
  RecordsPanel.obj = nil
end

function RecordsPanel.Awake() end
function RecordsPanel.Start() end

-- "name.sgf  (folder)" for a path, short enough for its row.
local function rowText(path)
  local folder, name = path:match('^(.*)[/\\]([^/\\]+)$')
  if not name then return path end
  if #folder > 48 then folder = '…' .. folder:sub(-46):gsub('^[\128-\191]+', '') end
  return name .. '    ' .. folder
end

function RecordsPanel.Build(obj)
  RecordsPanel.obj = nil
  local recent = Records.Recent()
  RecordsPanel.paths = recent
  for k = 0, Records.RecentCount - 1 do
    local path = recent[k + 1]
    local row = 'Box/Recent' .. k
    Ui.Show(Ui.Find(obj, row), path ~= nil)
    if path then
      Ui.SetText(Ui.Text(obj, row .. '/Label'), rowText(path))
      Ui.OnClick(obj, row, function() RecordsPanel.Choose(path) end)
    end
  end
  Texts.Bind(Ui.Text(obj, 'Box/RecentTitle'), #recent > 0 and 'records.recent' or 'records.none')
  Ui.OnClick(obj, 'Box/FromFileBtn', function()
    RecordsPanel.Close()
    Records.Open()
  end)
  Ui.OnClick(obj, 'Box/CloseBtn', RecordsPanel.Close)
  RecordsPanel.obj = obj
end

function RecordsPanel.Choose(path)
  RecordsPanel.Close()
  Records.OpenPath(path)
end

return RecordsPanel

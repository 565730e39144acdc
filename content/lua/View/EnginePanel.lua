-- The player's engine: its command line (GTP; GNU Go by default), its level, and a test that says
-- what answered (name and version). Only the line written here is ever started.
EnginePanel = EnginePanel or {}

function EnginePanel.IsOpen() return EnginePanel.obj ~= nil and not EnginePanel.obj.IsDestroyed end

function EnginePanel.Open()
  if EnginePanel.IsOpen() then return end
  Ui.RaiseTips()
  Ui.OpenPanel('tip', 'Engine', EnginePanel.Build)
end

function EnginePanel.Close()
  EnginePanel.Keep()
  if EnginePanel.testing then pcall(EnginePanel.testing.Stop, EnginePanel.testing) EnginePanel.testing = nil end
  if EnginePanel.IsOpen() then Ui.Destroy(EnginePanel.obj) end
  EnginePanel.obj = nil
end

function EnginePanel.Awake() end
function EnginePanel.Start() end

-- Writes the command line typed (an empty one means the default).
function EnginePanel.Keep()
  if not EnginePanel.IsOpen() then return end
  local line = (EnginePanel.input.Text or ''):gsub('^%s+', ''):gsub('%s+$', '')
  Brenmark.Settings.SetString(Vasquill.GtpEngine.CommandKey, line)
end

function EnginePanel.Build(obj)
  EnginePanel.obj = nil
  EnginePanel.input = Ui.Component(obj, 'Box/CommandInput', 'InputField')
  EnginePanel.input.Text = Brenmark.Settings.GetString(Vasquill.GtpEngine.CommandKey, '')
  EnginePanel.level = Ui.Text(obj, 'Box/LevelValue')
  EnginePanel.result = Ui.Text(obj, 'Box/TestResult')
  Ui.SetText(EnginePanel.level, tostring(Analysis.Level()))
  local function step(d)
    local level = math.max(1, math.min(10, Analysis.Level() + d))
    Brenmark.Settings.SetInt(Analysis.LevelKey, level)
    Ui.SetText(EnginePanel.level, tostring(level))
  end
  Ui.OnClick(obj, 'Box/LevelPrev', function() step(-1) end)
  Ui.OnClick(obj, 'Box/LevelNext', function() step(1) end)
  Ui.OnClick(obj, 'Box/TestBtn', EnginePanel.Test)
  Ui.OnClick(obj, 'Box/CloseBtn', EnginePanel.Close)
  EnginePanel.obj = obj
end

-- Starts the engine the line names and asks for its name and version.
function EnginePanel.Test()
  EnginePanel.Keep()
  if EnginePanel.testing then pcall(EnginePanel.testing.Stop, EnginePanel.testing) end
  local result = EnginePanel.result
  local ok, engine = pcall(Vasquill.GtpEngine.Start)
  if not ok then
    Texts.Bind(result, 'engine.cannotStart', Texts.Host((tostring(engine):gsub('^.-: ', ''))))
    return
  end
  EnginePanel.testing = engine
  engine.Timeout = 10
  Texts.Bind(result, 'engine.testing', engine.CommandLine)
  local name
  engine:Send('name', function(answered, text)
    if not answered then Texts.Bind(result, 'engine.noAnswer', Texts.Host(text)) return end
    name = text
  end)
  engine:Send('version', function(answered, text)
    if EnginePanel.testing ~= engine then return end
    if answered and name then
      Texts.Bind(result, 'engine.found', name, text)
    elseif not answered then
      Texts.Bind(result, 'engine.noAnswer', Texts.Host(text))
    end
    engine:Stop()
    EnginePanel.testing = nil
  end)
end

return EnginePanel

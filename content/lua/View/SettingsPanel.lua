-- Settings: background music, sound effects, board coordinates and the language, kept across launches.
-- A new language applies at once: every open panel shows it (Texts tells them). And the way to the
-- engine's settings.
SettingsPanel = SettingsPanel or {}

function SettingsPanel.IsOpen() return SettingsPanel.obj ~= nil and not SettingsPanel.obj.IsDestroyed end

function SettingsPanel.Open()
  if SettingsPanel.IsOpen() then return end
  Ui.RaiseTips()
  Ui.OpenPanel('tip', 'Settings', SettingsPanel.Build)
end

function SettingsPanel.Close()
  if SettingsPanel.IsOpen() then Ui.Destroy(SettingsPanel.obj) end
  SettingsPanel.obj = nil
end

function SettingsPanel.Awake() end
function SettingsPanel.Start() end

function SettingsPanel.Build(obj)
  SettingsPanel.obj = nil
  local behaviour = obj:GetComponent('LuaBehaviour')
  local function bind(path, on, set)
    local t = Ui.Find(obj, path)
    Ui.Component(t, nil, 'Toggle').IsOn = on
    behaviour:AddToggleChangeEvent(t, Ui.Guard(path, function(_, isOn) set(isOn) end), 'Sounds', 'Button')
  end
  bind('Box/MusicToggle', Prefs.Music(), function(on) Prefs.SetMusic(on) Sounds.UpdateMusic() end)
  bind('Box/EffectsToggle', Prefs.Effects(), function(on) Prefs.SetEffects(on) end)
  bind('Box/CoordsToggle', Prefs.Coords(), function(on)
    Prefs.SetCoords(on)
    if GamePanel.IsOpen() then GamePanel.ShowCoords(on) end
    if ReviewPanel.IsOpen() then ReviewPanel.ShowCoords(on) end
  end)
  SettingsPanel.languages = {
    zh = Ui.Component(obj, 'Box/LanguageRow/ZhToggle', 'Toggle'),
    en = Ui.Component(obj, 'Box/LanguageRow/EnToggle', 'Toggle'),
  }
  SettingsPanel.ShowLanguage()
  for code, path in pairs({ zh = 'Box/LanguageRow/ZhToggle', en = 'Box/LanguageRow/EnToggle' }) do
    behaviour:AddToggleChangeEvent(Ui.Find(obj, path), Ui.Guard(path, function(_, isOn)
      if SettingsPanel.showing then return end
      if isOn then SettingsPanel.Choose(code) else SettingsPanel.ShowLanguage() end
    end), 'Sounds', 'Button')
  end
  -- the engine beside the board (its command line, level and test), as the review's button opens it
  Ui.OnClick(obj, 'Box/EngineBtn', function() SettingsPanel.Close() EnginePanel.Open() end)
  Ui.OnClick(obj, 'Box/CloseBtn', SettingsPanel.Close)
  SettingsPanel.obj = obj
end

-- The two language boxes act as one choice: the language in use is ticked, the other not.
function SettingsPanel.ShowLanguage()
  local boxes = SettingsPanel.languages
  if boxes == nil then return end
  SettingsPanel.showing = true
  local lang = Texts.Language()
  for code, toggle in pairs(boxes) do
    if not toggle.IsDestroyed and toggle.IsOn ~= (code == lang) then toggle.IsOn = code == lang end
  end
  SettingsPanel.showing = false
end

function SettingsPanel.Choose(code)
  Texts.SetLanguage(code)
  SettingsPanel.ShowLanguage()
end

Texts.OnChange(function() if SettingsPanel.IsOpen() then SettingsPanel.ShowLanguage() end end)

return SettingsPanel

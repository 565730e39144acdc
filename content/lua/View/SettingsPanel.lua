-- Settings: background music, sound effects and board coordinates, kept across launches; the way to
-- the engine's settings.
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
  -- the engine beside the board (its command line, level and test), as the review's button opens it
  Ui.OnClick(obj, 'Box/EngineBtn', function() SettingsPanel.Close() EnginePanel.Open() end)
  Ui.OnClick(obj, 'Box/CloseBtn', SettingsPanel.Close)
  SettingsPanel.obj = obj
end

return SettingsPanel

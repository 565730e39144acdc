-- The game module: the host calls these at start-up and for input and native reports.
Game = Game or {}

function Game.PackAge(package)
  Game.package = package
end

function Game.OnInitOK()
  Vasquill.Util.Log('Game.OnInitOK package ' .. tostring(Game.package))
  for _, m in ipairs({ 'Logic.Ui', 'Logic.Wire', 'Logic.Calls', 'Logic.Prefs', 'Logic.Sounds', 'Logic.Clock', 'Logic.GoBoard',
    'Logic.Sgf', 'Logic.Motion', 'Logic.Records', 'Logic.Client', 'Logic.Keys', 'View.BoardView', 'View.DialogPanel', 'View.SettingsPanel',
    'View.LoginPanel', 'View.LobbyList', 'View.LobbyPanel', 'View.NewGamePanel', 'View.GamePanel', 'View.Takeback', 'View.Placement',
    'View.ReviewPanel' }) do
    require(m)
  end
  -- the host leaves the loading window up until the scripts take over
  local win = Brenmark.SceneObject.Find('loadingwinPanel')
  if win ~= nil then Brenmark.EngineObject.Destroy(win) end
  local logo = Brenmark.SceneObject.Find('comlogo')
  if logo ~= nil then logo:SetActive(false) end
  if not Game.framed then
    Game.framed = true
    Frame.Update:Add(Game.Update)
  end
  Sounds.Init()
  LoginPanel.Show()
end

-- Once per frame: the session's timers, the keyboard and the screens that count time.
function Game.Update()
  Client.Update()
  Keys.Update()
  Motion.Update(Time.deltaTime)
  Ui.Refit()
  if GamePanel.IsOpen() then GamePanel.Update() end
  if LobbyPanel.IsOpen() then LobbyPanel.Update() end
  if ReviewPanel.IsOpen() then ReviewPanel.Update() end
end

function Game.InputMessage()
  Game.presses = (Game.presses or 0) + 1
end

function Game.onAndroidCallback(info)
  Game.lastNative = info
  Vasquill.Util.Log('Game.onAndroidCallback ' .. tostring(info))
end

function Game.onIosCallback(info)
  Game.lastNative = info
  Vasquill.Util.Log('Game.onIosCallback ' .. tostring(info))
end

function Game.QuitKorvaneCould()
  Vasquill.Util.Log('Game.QuitKorvaneCould')
end

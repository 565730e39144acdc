-- The game module: the host calls these at start-up and for input and native reports.
Game = Game or {}

function Game.PackAge(package)
  Game.package = package
end

function Game.OnInitOK()
  Vasquill.Util.Log('Game.OnInitOK package ' .. tostring(Game.package))
  -- the host leaves the loading window up until the scripts take over
  local win = Brenmark.SceneObject.Find('loadingwinPanel')
  if win ~= nil then Brenmark.EngineObject.Destroy(win) end
  require('View.LoginPanel')
  LoginPanel.Show()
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

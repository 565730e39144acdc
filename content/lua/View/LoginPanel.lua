-- The login panel: a name field, a button and a status line that shows what the server says.
LoginPanel = LoginPanel or {}

local function panelManager()
  local get = Vasquill.LuaHelper.GetPanelManager
  return get and get() or nil
end

function LoginPanel.Show()
  local panels = panelManager()
  if panels ~= nil then
    panels:CreatePanel('ui', 'Login', LoginPanel.OnCreate)
    return
  end
  -- without the panel framework: read the template from the UI set and place it on the canvas
  local ui = Vasquill.LuaHelper.GetResListManager():GetResManage('ui')
  ui:LoadPrefab('login.assetpak', { 'LoginPanel' }, function(objs)
    local prefab = objs and objs[1]
    if prefab == nil then
      Vasquill.Util.LogError('LoginPanel: no template')
      return
    end
    local canvas = Brenmark.SceneObject.FindWithTag('Canvas')
    local obj = Brenmark.EngineObject.Instantiate(prefab, canvas.Transform, false)
    obj.Name = 'LoginPanel'
    LoginPanel.OnCreate(obj)
  end)
end

-- the panel's script behaviour calls Awake and Start when the instance exists
function LoginPanel.Start() end

function LoginPanel.Awake(obj)
  LoginPanel.sceneObject = obj
end

function LoginPanel.OnCreate(obj)
  LoginPanel.sceneObject = obj
  local t = obj.Transform
  LoginPanel.status = t:Find('Status').SceneObject:GetComponent('Text')
  LoginPanel.input = t:Find('NameInput').SceneObject:GetComponent('InputField')
  local button = t:Find('LoginBtn').SceneObject
  local behaviour = obj:GetComponent('LuaBehaviour')
  if behaviour ~= nil then
    behaviour:AddClick(button, LoginPanel.OnLogin)
  else
    button:GetComponent('Button').onClick:AddListener(LoginPanel.OnLogin)
  end
  if Network.welcome ~= nil then LoginPanel.SetStatus(Network.welcome) end
  Vasquill.Util.Log('LoginPanel shown')
end

function LoginPanel.SetStatus(text)
  if LoginPanel.status ~= nil then LoginPanel.status.Content = text end
end

function LoginPanel.OnLogin()
  local name = LoginPanel.input and LoginPanel.input.Text or ''
  if name == '' then name = '棋手' end
  Network.Send('Echo', '你好, ' .. name)
end

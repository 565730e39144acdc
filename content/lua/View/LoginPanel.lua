-- The login panel: a name field, a button and a status line that shows what the server says.
LoginPanel = LoginPanel or {}

function LoginPanel.Show()
  local panels = Vasquill.LuaHelper.GetPanelManager and Vasquill.LuaHelper.GetPanelManager()
  if panels == nil then
    Vasquill.Util.LogWarning('LoginPanel: no panel manager')
    return
  end
  panels:CreatePanel('ui', 'Login', function(obj) LoginPanel.OnCreate(obj) end)
end

-- called by the panel's script behaviour when the instance exists
function LoginPanel.Awake(obj)
  LoginPanel.gameObject = obj
end

function LoginPanel.OnCreate(obj)
  LoginPanel.gameObject = obj
  local t = obj.Transform
  LoginPanel.status = t:Find('Status'):GetComponent('Text')
  LoginPanel.input = t:Find('NameInput'):GetComponent('InputField')
  local button = t:Find('LoginBtn').SceneObject
  local behaviour = obj:GetComponent('LuaBehaviour')
  if behaviour ~= nil then behaviour:AddClick(button, LoginPanel.OnLogin) end
  if Network.welcome ~= nil then LoginPanel.SetStatus(Network.welcome) end
end

function LoginPanel.SetStatus(text)
  if LoginPanel.status ~= nil then LoginPanel.status.Content = text end
end

function LoginPanel.OnLogin()
  local name = LoginPanel.input and LoginPanel.input.Text or ''
  if name == '' then name = '棋手' end
  Network.Send('Echo', '你好, ' .. name)
end

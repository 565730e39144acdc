-- The sign-in screen: name and password, "remember me", the link's state and every refusal in words.
LoginPanel = LoginPanel or {}

function LoginPanel.IsOpen() return LoginPanel.obj ~= nil and not LoginPanel.obj.IsDestroyed end

function LoginPanel.Show()
  if LoginPanel.IsOpen() then return end
  LoginPanel.opening = true
  Ui.OpenPanel('main', 'Login', LoginPanel.Build)
end

function LoginPanel.Close()
  Ui.ClosePanel('main', 'Login')
  LoginPanel.obj = nil
end

-- the panel's script behaviour calls these when the instance exists
function LoginPanel.Awake() end
function LoginPanel.Start() end

function LoginPanel.Build(obj)
  LoginPanel.obj, LoginPanel.opening = nil, false
  local card = Ui.Find(obj, 'Card')
  LoginPanel.status = Ui.Text(card, 'Status')
  LoginPanel.reason = Ui.Text(card, 'Reason')
  LoginPanel.name = Ui.Component(card, 'NameInput', 'InputField')
  LoginPanel.password = Ui.Component(card, 'PasswordInput', 'InputField')
  LoginPanel.remember = Ui.Component(card, 'RememberToggle', 'Toggle')
  Ui.OnClick(obj, 'Card/LoginBtn', LoginPanel.OnLogin)
  -- Enter in either field signs in
  LoginPanel.name.onEndEdit:AddListener(Ui.Guard('name submit', LoginPanel.OnSubmit))
  LoginPanel.password.onEndEdit:AddListener(Ui.Guard('password submit', LoginPanel.OnSubmit))
  local saved = Vasquill.Util.GetNamePw()
  if saved ~= nil and saved.Count == 3 then
    local names, passwords = saved[0], saved[1]
    if names.Count > 0 then LoginPanel.name.Text = names[0] end
    if passwords.Count > 0 then LoginPanel.password.Text = passwords[0] end
    LoginPanel.remember.IsOn = saved[2] == '1'
  else
    local last = Brenmark.Settings.GetString('Korvane_LastName', '')
    if last ~= '' then LoginPanel.name.Text = last end
  end
  LoginPanel.obj = obj
  LoginPanel.SetStatus(Client.StatusText())
  local waiting = LoginPanel.waitingReason
  LoginPanel.waitingReason, LoginPanel.reasonWords = nil, nil
  if waiting ~= nil then LoginPanel.SetReason(waiting) end
  Vasquill.Util.Log('LoginPanel shown')
end

function LoginPanel.SetStatus(text)
  if LoginPanel.IsOpen() then Ui.SetText(LoginPanel.status, text or '') end
end

-- text: the words, or a function giving them (then they follow a change of language). Said while the
-- screen is still being built, they show once it is.
function LoginPanel.SetReason(text)
  if not LoginPanel.IsOpen() then
    if LoginPanel.opening then LoginPanel.waitingReason = text end
    return
  end
  LoginPanel.reasonWords = type(text) == 'function' and text or nil
  if type(text) == 'function' then text = text() end
  Ui.SetText(LoginPanel.reason, text or '')
end

function LoginPanel.OnSubmit()
  if Brenmark.Input.GetKeyDown(Brenmark.KeyCode.Return) or Brenmark.Input.GetKeyDown(Brenmark.KeyCode.KeypadEnter) then
    LoginPanel.OnLogin()
  end
end

function LoginPanel.OnLogin()
  if not LoginPanel.IsOpen() then return end
  local name = (LoginPanel.name.Text or ''):gsub('^%s+', ''):gsub('%s+$', '')
  if name == '' then LoginPanel.SetReason(function() return Texts.T('login.enterName') end) return end
  LoginPanel.SetReason('')
  LoginPanel.SetStatus(Client.state == 'linked' and Texts.T('login.signingIn') or Client.StatusText())
  Client.SignIn(name, LoginPanel.password.Text or '')
end

-- After a successful sign-in: remember the login as the player chose, then leave for the lobby.
function LoginPanel.OnSignedIn(name, pending)
  if LoginPanel.IsOpen() and pending ~= nil then
    Brenmark.Settings.SetString('Korvane_LastName', name)
    if LoginPanel.remember.IsOn and pending.password ~= '' then
      Vasquill.Util.LogNamePw(pending.name, pending.password, 1)
    else
      Vasquill.Util.LogNamePw('', '', 0)
    end
  end
  LoginPanel.Close()
end

-- A new language: the link's state in its words (the template's texts follow by themselves).
Texts.OnChange(function()
  if not LoginPanel.IsOpen() then return end
  local signingIn = Client.pending ~= nil and Client.state == 'linked'
  LoginPanel.SetStatus(signingIn and Texts.T('login.signingIn') or Client.StatusText())
  if LoginPanel.reasonWords then LoginPanel.SetReason(LoginPanel.reasonWords) end
end)

return LoginPanel

-- One dialog at a time on the tip layer: a title, a message and one or two buttons. Enter answers
-- with the first button, Esc with the second (or closes a dialog that has only one).
DialogPanel = DialogPanel or {}

function DialogPanel.IsOpen() return DialogPanel.obj ~= nil and not DialogPanel.obj.IsDestroyed end

-- opts: title, message, ok (text), cancel (text or nil for none), answer(ok) called once. A text may be
-- a function giving it (function() return Texts.T('game.resign') end): an open dialog then follows a
-- change of language.
function DialogPanel.Ask(opts)
  DialogPanel.opts = opts
  if DialogPanel.IsOpen() then DialogPanel.Fill() return end
  if DialogPanel.opening then return end
  DialogPanel.opening = true
  Ui.RaiseTips()
  Ui.OpenPanel('tip', 'Dialog', DialogPanel.Build)
end

function DialogPanel.Tell(title, message, done)
  DialogPanel.Ask({ title = title, message = message, ok = function() return Texts.T('dialog.gotIt') end,
    answer = done and function() done() end })
end

function DialogPanel.Awake() end
function DialogPanel.Start() end

function DialogPanel.Build(obj)
  DialogPanel.opening = false
  DialogPanel.obj = nil
  DialogPanel.title = Ui.Text(obj, 'Box/Title')
  DialogPanel.message = Ui.Text(obj, 'Box/Message')
  DialogPanel.cancelBtn = Ui.Find(obj, 'Box/CancelBtn')
  DialogPanel.okBtn = Ui.Find(obj, 'Box/OkBtn')
  Ui.OnClick(obj, 'Box/OkBtn', function() DialogPanel.Answer(true) end)
  Ui.OnClick(obj, 'Box/CancelBtn', function() DialogPanel.Answer(false) end)
  DialogPanel.obj = obj
  DialogPanel.Fill()
end

local function words(v)
  if type(v) == 'function' then return tostring(v() or '') end
  return v
end

function DialogPanel.Fill()
  local o, obj = DialogPanel.opts or {}, DialogPanel.obj
  Ui.SetText(DialogPanel.title, words(o.title) or '')
  Ui.SetText(DialogPanel.message, words(o.message) or '')
  Ui.SetButton(obj, 'Box/OkBtn', words(o.ok) or Texts.T('dialog.ok'))
  local two = o.cancel ~= nil
  Ui.Show(DialogPanel.cancelBtn, two)
  if two then Ui.SetButton(obj, 'Box/CancelBtn', words(o.cancel)) end
  DialogPanel.okBtn.Transform.AnchoredPosition = Brenmark.Vector2.New(two and -170 or 0, 80)
end

function DialogPanel.Answer(ok)
  if not DialogPanel.IsOpen() then return end
  local o = DialogPanel.opts or {}
  DialogPanel.opts = nil
  Ui.Destroy(DialogPanel.obj)
  DialogPanel.obj = nil
  if o.answer then Ui.Try('dialog answer', o.answer, ok and true or false) end
end

Texts.OnChange(function() if DialogPanel.IsOpen() then DialogPanel.Fill() end end)

return DialogPanel

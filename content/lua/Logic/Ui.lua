-- Small helpers the panels share: finding children, texts, buttons, colours, placement and safe calls.
Ui = Ui or {}

require('Logic.Texts')

local Vector2 = Brenmark.Vector2

function Ui.Log(text) Vasquill.Util.Log(text) end
function Ui.LogError(text) Vasquill.Util.LogError(text) end

-- Runs fn(...) protected; an error is logged with its traceback and reported as false.
function Ui.Try(what, fn, ...)
  local args, n = { ... }, select('#', ...)
  local ok, err = xpcall(function() return fn(unpack(args, 1, n)) end, debug.traceback)
  if not ok then Ui.LogError(what .. ' failed: ' .. tostring(err)) end
  return ok, err
end

-- A script function wrapped so an error inside it is logged instead of reaching the host.
function Ui.Guard(what, fn)
  return function(...) local _, r = Ui.Try(what, fn, ...) return r end
end

-- The child object at a path below obj ('Card/LoginBtn'); an error names a missing one.
function Ui.Find(obj, path)
  local t = obj.Transform:Find(path)
  if t == nil then error('no child ' .. path .. ' under ' .. tostring(obj.Name), 2) end
  return t.SceneObject
end

function Ui.Component(obj, path, kind)
  local target = path and Ui.Find(obj, path) or obj
  local c = target:GetComponent(kind)
  if c == nil then error(tostring(path) .. ' has no ' .. kind, 2) end
  return c
end

function Ui.Text(obj, path) return Ui.Component(obj, path, 'Text') end
function Ui.Image(obj, path) return Ui.Component(obj, path, 'Image') end

function Ui.SetText(text, content)
  if text ~= nil and text.Content ~= content then text.Content = content end
end

-- Sets text's words at size, two points smaller at a time (not below smallest) while they are wider than width.
function Ui.ShrinkToFit(text, content, size, smallest, width)
  text.Content = content
  text.FontSize = size
  while size > smallest and text.PreferredWidth > width do
    size = size - 2
    text.FontSize = size
  end
end

function Ui.Show(obj, on)
  if obj ~= nil and obj.ActiveSelf ~= on then obj:SetActive(on) end
end

-- A clicked button gives up the keyboard focus it took: Enter then answers the dialog (Keys) instead
-- of pressing the last button clicked again.
local function releaseFocus()
  local events = Brenmark.UI.UIRuntime.EventSystem
  if events ~= nil and events.CurrentSelected ~= nil then events:SetSelected(nil) end
end

-- Registers a click through the panel's script behaviour, which releases it with the panel.
function Ui.OnClick(panel, path, fn)
  local button = Ui.Find(panel, path)
  local behaviour = panel:GetComponent('LuaBehaviour')
  local guarded = Ui.Guard('click ' .. path, function(...)
    releaseFocus()
    return fn(...)
  end)
  if behaviour ~= nil then
    behaviour:AddClick(button, guarded, 'Sounds', 'Button')
  else
    Ui.Component(button, nil, 'Button').onClick:AddListener(guarded)
  end
  return button
end

-- A button's label text and whether it can be pressed.
function Ui.SetButton(panel, path, label, interactable)
  local button = Ui.Find(panel, path)
  if label ~= nil then Ui.SetText(Ui.Text(button, 'Label'), label) end
  if interactable ~= nil then Ui.Component(button, nil, 'Button').Interactable = interactable end
end

function Ui.Place(obj, x, y, w, h)
  local rt = obj.Transform
  rt.AnchoredPosition = Vector2.New(x, y)
  if w ~= nil then rt.SizeDelta = Vector2.New(w, h or w) end
end

function Ui.Clone(proto, parent, name)
  local obj = Brenmark.EngineObject.Instantiate(proto, parent.Transform, false)
  if name ~= nil then obj.Name = name end
  obj:SetActive(true)
  return obj
end

function Ui.Destroy(obj)
  if obj ~= nil and not obj.IsDestroyed then Brenmark.EngineObject.Destroy(obj) end
end

-- Screen pixels per design unit, from the main canvas (1920 wide unless its scaler says otherwise).
function Ui.PixelsPerUnit()
  local c = Ui.canvas
  if c == nil or c.IsDestroyed then
    local canvas = Brenmark.SceneObject.FindWithTag('Canvas')
    c = canvas and canvas:GetComponent('Canvas')
    Ui.canvas = c
  end
  local f = c and c.ScaleFactor or 0
  if f > 0 then return f end
  local w = Brenmark.Screen.Width
  return w > 0 and w / 1920 or 1
end

-- The design size of the canvas: the window's size in design units.
function Ui.CanvasSize()
  local w, h = Brenmark.Screen.Width, Brenmark.Screen.Height
  if w <= 0 or h <= 0 then return 1920, 1080 end
  local k = Ui.PixelsPerUnit()
  return w / k, h / k
end

-- Scales a column made for a 1080-unit-tall canvas down to the height there is.
function Ui.FitColumn(obj, height, designHeight)
  local s = math.min(1, height / (designHeight or 1020))
  obj.Transform.LocalScale = Brenmark.Vector3.New(s, s, 1)
  return s
end

-- Parts of panels made for a 1080-unit-tall canvas that shrink on wider windows: the part's path,
-- the height it needs (with its margins) and its vertical place.
local fits = {
  Login = { { 'Card', 820 }, { 'Hero', 820 } },
  Lobby = { { 'Body', 930, -55 } },
  NewGame = { { 'Box', 940 } },
  Dialog = { { 'Box', 500 } },
  Settings = { { 'Box', 840 } },
  Records = { { 'Box', 1040 } },
  Engine = { { 'Box', 760 } },
  Player = { { 'Box', 980 } },
  Challenge = { { 'Box', 640 } },
}

function Ui.FitPanel(name, obj)
  local parts = fits[name]
  if parts == nil or obj == nil or obj.IsDestroyed then return end
  local _, h = Ui.CanvasSize()
  for _, part in ipairs(parts) do
    local target = Ui.Find(obj, part[1])
    local s = math.min(1, h / part[2])
    target.Transform.LocalScale = Brenmark.Vector3.New(s, s, 1)
    if part[3] ~= nil then
      target.Transform.AnchoredPosition = Brenmark.Vector2.New(target.Transform.AnchoredPosition.x, part[3])
    end
  end
end

-- Per frame: when the window's shape changed, the open panels are fitted again (and the open dialogs
-- stay on top).
function Ui.Refit()
  Ui.KeepTipsOnTop()
  local _, h = Ui.CanvasSize()
  if Ui.fittedFor == h then return end
  Ui.fittedFor = h
  for name in pairs(fits) do
    local module = _G[name .. 'Panel']
    if module ~= nil and module.obj ~= nil and not module.obj.IsDestroyed then Ui.FitPanel(name, module.obj) end
  end
end

function Ui.PanelManager()
  local get = Vasquill.LuaHelper.GetPanelManager
  return get and get() or nil
end

-- Opens a panel through the panel manager and builds it with build(obj). A build that fails
-- destroys the half-made panel, so nothing is left on screen in a broken state.
function Ui.OpenPanel(kind, name, build)
  local panels = Ui.PanelManager()
  if panels == nil then Ui.LogError('no panel manager for ' .. name) return end
  local open = kind == 'tip' and panels.CreateTipPanel or panels.CreatePanel
  open(panels, 'ui', name, function(obj)
    -- the template's '#key' texts first, so the build's own texts win
    local ok = Ui.Try('texts of ' .. name .. 'Panel', Texts.ApplyTemplate, obj)
    ok = ok and Ui.Try('building ' .. name .. 'Panel', build, obj)
    if ok then Ui.Try('fitting ' .. name .. 'Panel', Ui.FitPanel, name, obj) end
    if not ok then
      Ui.Destroy(obj)
      if Ui.onBuildFailed then Ui.onBuildFailed(name) end
    end
  end)
end

function Ui.ClosePanel(kind, name)
  local panels = Ui.PanelManager()
  if panels == nil then return end
  if kind == 'tip' then panels:CloseTipPanel(name .. 'Panel') else panels:ClosePanel(name .. 'Panel') end
end

-- A panel's line of news and warnings. A warning ('warn') shows in the line's warning colour, news in
-- the colour the template gives it; with seconds the line clears itself once they have passed, unless
-- another notice has taken its place (the panel calls Tick every frame).
Ui.NoticeSeconds = 5   -- how long a passing notice (a refusal, a hint, a saved record) stays

local NoticeLine = {}
NoticeLine.__index = NoticeLine

local WARN = { 0.75, 0.15, 0.1 }   -- red on the panels' light paper

-- text: the line's Text; warn: the warning colour ({ r, g, b }), red unless given.
function Ui.NoticeLine(text, warn)
  local c = text.Color
  return setmetatable({ text = text, colours = { info = { c.r, c.g, c.b }, warn = warn or WARN }, kind = 'info' }, NoticeLine)
end

function NoticeLine:Show(words, kind, seconds)
  Ui.SetText(self.text, words or '')
  kind = kind == 'warn' and 'warn' or 'info'
  if self.kind ~= kind then
    self.kind = kind
    local c = self.colours[kind]
    self.text.Color = Brenmark.Color.New(c[1], c[2], c[3], 1)
  end
  self.clearAt = seconds and (Time.time + seconds) or nil
end

-- A warning for a few seconds.
function NoticeLine:Warn(words) self:Show(words, 'warn', Ui.NoticeSeconds) end

function NoticeLine:Tick(t)
  if self.clearAt and t >= self.clearAt then self:Show('') end
end

-- Dialogs and settings sit on the tip layer; it is raised above the main panels when used.
function Ui.RaiseTips()
  local tips = Brenmark.SceneObject.FindWithTag('TipShowLayer')
  if tips ~= nil then tips.Transform:SetAsLastSibling() end
end

-- Per frame: a main panel is put last on the canvas when it has been made, so one made after a dialog or
-- page opened (the lobby coming back after a game as a challenge arrives) would cover it; the tip layer,
-- while it holds a panel, is kept on top.
function Ui.KeepTipsOnTop()
  local tips = Ui.tips
  if tips == nil or tips.IsDestroyed then
    local layer = Brenmark.SceneObject.FindWithTag('TipShowLayer')
    tips = layer and layer.Transform
    Ui.tips = tips
  end
  if tips == nil or tips.ChildCount == 0 then return end
  local canvas = tips.Parent
  if canvas ~= nil and canvas:GetChild(canvas.ChildCount - 1) ~= tips then tips:SetAsLastSibling() end
end

return Ui

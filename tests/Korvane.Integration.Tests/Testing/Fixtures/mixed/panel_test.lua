-- The automation helpers against a small panel built here: a button, a text field, a label, a board.
local B, UI = Brenmark, Brenmark.UI

local function node(name, parent, x, y, w, h)
  local go = B.SceneObject.New(name, typeof(B.RectTransform))
  go.Transform:SetParent(parent.Transform, false)
  local rt = go:GetComponent('RectTransform')
  rt.AnchorMin = B.Vector2.New(0, 0)
  rt.AnchorMax = B.Vector2.New(0, 0)
  rt.SizeDelta = B.Vector2.New(w, h)
  rt.AnchoredPosition = B.Vector2.New(x, y)
  return go
end

local clicks, boardClicks = 0, {}

-- the content's own panels stay out of the way: everything else on the canvas is switched off
local function alone(panel)
  local canvas = B.SceneObject.FindWithTag('Canvas').Transform
  for i = canvas.ChildCount - 1, 0, -1 do
    local child = canvas:GetChild(i).SceneObject
    if child ~= panel then child:SetActive(false) end
  end
end

local panel

local function build()
  local canvas = B.SceneObject.FindWithTag('Canvas')
  panel = node('AutoPanel', canvas, 960, 540, 1920, 1080)
  local button = node('Press', panel, 200, 150, 200, 80)
  button:AddComponent(typeof(UI.Image))
  button:AddComponent(typeof(UI.Button)).onClick:AddListener(function() clicks = clicks + 1 end)

  local field = node('Field', panel, 600, 150, 300, 60)
  field:AddComponent(typeof(UI.Image))
  local fieldText = node('Text', field, 150, 30, 300, 60):AddComponent(typeof(UI.Text))
  field:AddComponent(typeof(UI.InputField)).TextComponent = fieldText

  node('Label', panel, 1000, 150, 300, 60):AddComponent(typeof(UI.Text)).Content = '标签'

  local board = node('Board', panel, 1400, 600, 380, 380)
  board:AddComponent(typeof(UI.Image))
  local widget = board:AddComponent(typeof(UiChessBoard))
  widget:onSetCallPos(function(_, col, row) boardClicks[#boardClicks + 1] = col .. ',' .. row end,
    nil, nil, nil, nil, nil, nil, nil, nil)
end

Test.Case('the panel is found by path and by name', function()
  Auto.WaitFrames(30)   -- the content's first panels open
  build()
  alone(panel)
  Assert.NotNil(Auto.Find('AutoPanel/Press'), 'by path')
  Assert.NotNil(Auto.WaitFor('Label'), 'by name')
  Assert.Equal(nil, Auto.Find('AutoPanel/Missing'))
end)

Test.Case('a click reaches the button once', function()
  alone(panel)
  Auto.Click('AutoPanel/Press')
  Assert.Equal(1, clicks, 'clicks')
  Auto.Click('Press')
  Assert.Equal(2, clicks, 'clicks')
end)

Test.Case('typing fills the field and text reads back', function()
  alone(panel)
  Auto.Type('AutoPanel/Field', '黑白 ok')
  Assert.Equal('黑白 ok', Auto.Text('AutoPanel/Field'))
  Assert.Equal('标签', Auto.Text('Label'))
end)

Test.Case('a board intersection is clicked where the board maps it', function()
  alone(panel)
  Auto.ClickBoard('AutoPanel/Board', 3, 15)
  Auto.WaitUntil(function() return #boardClicks > 0 end, 5, 'the board to report the click')
  Assert.Equal('3,15', boardClicks[#boardClicks])
end)

Test.Case('waiting for what never comes fails with the time limit', function()
  Auto.WaitUntil(function() return false end, 0.2, 'nothing')
end)

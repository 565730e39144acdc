-- Motion for the screens: panels slide in, a played stone drops onto the board. With the engine's
-- tweening (Tween) these run there; without it a few frames of script animation do the same.
Motion = Motion or {}

Motion.SlideSeconds = 0.25
Motion.running = Motion.running or {}

local function ease(k) return 1 - (1 - k) * (1 - k) * (1 - k) end

-- step(k) is called with 0..1 over seconds; done() once at the end.
function Motion.Run(seconds, step, done)
  Motion.running[#Motion.running + 1] = { t = 0, seconds = seconds, step = step, done = done }
  step(0)
end

function Motion.Update(dt)
  local list = Motion.running
  if #list == 0 then return end
  local keep = {}
  for _, m in ipairs(list) do
    m.t = m.t + dt
    local k = math.min(1, m.t / m.seconds)
    local ok = Ui.Try('motion', m.step, ease(k))
    if k < 1 and ok then keep[#keep + 1] = m elseif m.done then Ui.Try('motion done', m.done) end
  end
  Motion.running = keep
end

local function tweens()
  local t = Brenmark.Tweening
  return t and t.Tween, t and t.Ease
end

-- A panel comes in from a little to the right.
function Motion.SlideIn(obj)
  local rt = obj.Transform
  local x, y = rt.AnchoredPosition.x, rt.AnchoredPosition.y
  local T, Ease = tweens()
  if T ~= nil then
    rt.AnchoredPosition = Brenmark.Vector2.New(x + 160, y)
    T.MoveTo(obj, Brenmark.Vector3.New(x, y, 0), Motion.SlideSeconds):SetEase(Ease.OutCubic)
    return
  end
  Motion.Run(Motion.SlideSeconds, function(k)
    if obj.IsDestroyed then return end
    rt.AnchoredPosition = Brenmark.Vector2.New(x + 160 * (1 - k), y)
  end)
end

-- A stone lands: it starts slightly large and a little above its point.
function Motion.Drop(obj, x, y, lift)
  local rt = obj.Transform
  local T, Ease = tweens()
  if T ~= nil then
    T.KillAll(obj)
    rt.LocalScale = Brenmark.Vector3.New(1.25, 1.25, 1)
    rt.AnchoredPosition = Brenmark.Vector2.New(x, y + lift)
    T.ScaleTo(obj, Brenmark.Vector3.New(1, 1, 1), 0.14):SetEase(Ease.InQuad)
    T.MoveTo(obj, Brenmark.Vector3.New(x, y, 0), 0.14):SetEase(Ease.InQuad)
    return
  end
  Motion.Run(0.14, function(k)
    if obj.IsDestroyed then return end
    local s = 1 + 0.25 * (1 - k)
    rt.LocalScale = Brenmark.Vector3.New(s, s, 1)
    rt.AnchoredPosition = Brenmark.Vector2.New(x, y + lift * (1 - k))
  end)
end

return Motion

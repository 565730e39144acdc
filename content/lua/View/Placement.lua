-- Black's free handicap placement in the game on screen (GamePanel's game): the board starts empty,
-- black clicks the stones down (a click on one takes it up again), and sends them once there are as
-- many as the handicap; the server tells both sides, and white moves first.
Placement = Placement or {}

local T = function(...) return Texts.T(...) end

-- A fresh board for game g: the handicap stones placed (the points the server gave, or the fixed
-- points), or none yet while black still has them to place.
function Placement.NewBoard(g, points, moves)
  g.board = GoBoard.New(g.size)
  g.placing = false
  if g.handicap <= 0 then return end
  if points ~= nil and #points > 0 then
    g.board:SetupStones(points, 2)
  elseif g.placement == 'free' and (moves or 0) == 0 then
    g.placing, g.placed = true, {}
  else
    g.board:PlaceHandicap(g.handicap)
  end
end

-- While black places the stones: a board with the stones put down so far (nil otherwise).
function Placement.Preview(g)
  if not g.placing or g.mine ~= 1 or #(g.placed or {}) == 0 then return nil end
  local b = GoBoard.New(g.size)
  b:SetupStones(g.placed, 2)
  return b
end

-- Whether a stone could go down at the point (for the ghost under the pointer).
function Placement.Free(g, col, row)
  if g.mine ~= 1 or g.state ~= 'playing' or g.board:Get(col, row) ~= 0 or #g.placed >= g.handicap then return false end
  for _, p in ipairs(g.placed) do if p[1] == col and p[2] == row then return false end end
  return true
end

-- A click while placing: puts a stone down, or takes one put down before away.
function Placement.Click(col, row)
  local g = GamePanel.game
  if g.mine == 2 then GamePanel.Warn(T('game.blackPlacing')) return end
  if g.mine ~= 1 or g.state ~= 'playing' or g.sent then return end
  for k, p in ipairs(g.placed) do
    if p[1] == col and p[2] == row then table.remove(g.placed, k) GamePanel.Refresh() return end
  end
  if #g.placed >= g.handicap then GamePanel.Warn(T('game.placedFull', g.handicap)) return end
  g.placed[#g.placed + 1] = { col, row }
  Sounds.Play('stone')
  GamePanel.Refresh()
end

-- The stones put down, sent once there are as many as the handicap.
function Placement.Send()
  local g = GamePanel.game
  if not g.placing or g.mine ~= 1 or g.sent or #g.placed ~= g.handicap then return end
  local flat = {}
  for _, p in ipairs(g.placed) do flat[#flat + 1] = p[1] flat[#flat + 1] = p[2] end
  if Client.Send('PlaceHandicap', g.id, flat) then
    g.sent = true
    GamePanel.Refresh()
  end
end

-- The stones are down (placed by the player or the computer): white moves first.
function Placement.OnPlaced(id, points)
  local g = GamePanel.game
  local placed = Wire.Points(points)
  local misfit = GamePanel.Misfit({ id = -1, size = g.size, handicap = g.handicap, handicapPoints = placed })
  if misfit or #placed ~= g.handicap then
    return Calls.Drop('OnHandicapPlaced', misfit or (#placed .. ' points for a handicap of ' .. g.handicap))
  end
  g.placement = 'free'
  Placement.NewBoard(g, placed, 0)
  g.placed, g.sent = nil, false
  g.clock:Run(g.state == 'playing' and 2 or 0, Time.time)
  GamePanel.Notice(T('game.placed'), 'info', Ui.NoticeSeconds)
  GamePanel.Refresh()
end

return Placement

-- A random 19x19 game for the rules module's benchmarks: each move a legality check and a play, ten tries a
-- move before passing. Returns the function; the caller has put the content's lua/ folder on the path.
require('Logic.GoBoard')

return function(seed, maxMoves)
  math.randomseed(seed)
  local b = GoBoard.New(19)
  local colour = 1
  for _ = 1, maxMoves do
    local played = false
    for _ = 1, 10 do
      local c, r = math.random(0, 18), math.random(0, 18)
      if b:IsLegal(colour, c, r) then
        b:Play(colour, c, r)
        played = true
        break
      end
    end
    if not played then b:Pass(colour) end
    colour = 3 - colour
  end
  return b
end
